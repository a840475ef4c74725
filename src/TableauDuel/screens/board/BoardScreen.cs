using System.Numerics;
using TableauDuel.Match.Board;
using TableauDuel.Platform;
using TableauDuel.Screens;

namespace TableauDuel.App;

/// <summary>
/// The canvas one open board lives on: the board itself and a leave button (the match-over screens
/// come with the board's sequences). The controller creates one per opened match and destroys it
/// with the board.
/// </summary>
public sealed class BoardScreen : Component
{
    public GameClient? gameClient;
    public GameView board = null!;
    Canvas _canvas = null!;

    /// <summary>A fresh board from the template on its own canvas above the menus.</summary>
    public static BoardScreen Create(GameClient client, Func<SceneObject, GameView> template)
    {
        var canvas = Widgets.CreateCanvas("Board", sortOrder: 10, width: BoardLayout.size.X, height: BoardLayout.size.Y);
        var root = canvas.sceneObject;
        client.AdoptScreen(root);
        var felt = new SceneObject("Felt", root);
        felt.rectTransform.Stretch();
        felt.AddComponent(new FeltBackground());

        var screen = root.AddComponent(new BoardScreen { gameClient = client, _canvas = canvas });
        screen.board = template(root);

        var leave = Widgets.CreateButton(root, "Leave", "Leave", new Vector2(110, 40), screen.Leave).sceneObject;
        var lr = leave.rectTransform;
        lr.anchorMin = lr.anchorMax = new Vector2(1, 0);
        lr.anchoredPosition = new Vector2(-72, 32);

        return screen;
    }

    public void Leave() => gameClient?.OnLeaveGame();

    protected override void Update()
    {
        // Keep the whole board in view whatever the window's shape: match the tighter side.
        float aspect = Screen.height > 0 ? (float)Screen.width / Screen.height : 16f / 9f;
        _canvas.matchWidthOrHeight = aspect < BoardLayout.size.X / BoardLayout.size.Y ? 0f : 1f;
    }
}
