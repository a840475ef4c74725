using System.Numerics;
using TableauDuel.Match.Board;
using TableauDuel.Platform;
using TableauDuel.Screens;

namespace TableauDuel.App;

/// <summary>
/// The canvas one open board lives on: the board itself, a leave button, and once the match is over
/// who won with "Rematch" and "Leave". The controller creates one per opened match and destroys it
/// with the board.
/// </summary>
public sealed class BoardScreen : Component
{
    public GameClient? gameClient;
    public GameView board = null!;
    public SceneObject resultPanel = null!;
    public Text resultText = null!;
    public SceneObject rematchButton = null!;
    Canvas _canvas = null!;

    /// <summary>A fresh board from the template on its own canvas above the menus.</summary>
    public static BoardScreen Create(GameClient client, Func<SceneObject, GameView> template)
    {
        var canvas = Widgets.CreateCanvas("Board", sortOrder: 10, width: BoardLayout.size.X, height: BoardLayout.size.Y);
        var root = canvas.sceneObject;
        var felt = new SceneObject("Felt", root);
        felt.rectTransform.Stretch();
        felt.AddComponent(new FeltBackground());

        var screen = root.AddComponent(new BoardScreen { gameClient = client, _canvas = canvas });
        screen.board = template(root);
        screen.board.matchEnded += screen.OnMatchEnded;

        var leave = Widgets.CreateButton(root, "Leave", "Leave", new Vector2(110, 40), screen.Leave).sceneObject;
        var lr = leave.rectTransform;
        lr.anchorMin = lr.anchorMax = new Vector2(1, 0);
        lr.anchoredPosition = new Vector2(-72, 32);

        screen.resultPanel = Widgets.Object("Result", root, new Vector2(560, 120), new Vector2(-3, 110));
        screen.resultText = Widgets.CreateText(screen.resultPanel, "Text", "", 26, new Vector2(540, 40), position: new Vector2(0, -30));
        screen.rematchButton = Widgets.CreateButton(screen.resultPanel, "Rematch", "Rematch", new Vector2(220, 54), screen.Rematch, new Vector2(-120, 28)).sceneObject;
        Widgets.CreateButton(screen.resultPanel, "LeaveMatch", "Leave", new Vector2(220, 54), screen.Leave, new Vector2(120, 28));
        screen.resultPanel.SetActive(false);
        return screen;
    }

    void OnMatchEnded(bool localWon)
    {
        resultText.text = localWon ? "You emptied your cards first." : board.opponentPlayerInfo.displayName + " emptied their cards first.";
        rematchButton.SetActive(board.gameId.Length > 0);
        resultPanel.SetActive(true);
    }

    public void Leave() => gameClient?.OnLeaveGame();

    public void Rematch()
    {
        gameClient?.RequestRematch();
        Leave();
    }

    protected override void Update()
    {
        // Keep the whole board in view whatever the window's shape: match the tighter side.
        float aspect = Screen.height > 0 ? (float)Screen.width / Screen.height : 16f / 9f;
        _canvas.matchWidthOrHeight = aspect < BoardLayout.size.X / BoardLayout.size.Y ? 0f : 1f;
    }
}
