using System.Numerics;
using TableauDuel.Match.Board;
using TableauDuel.Platform;
using TableauDuel.Screens;
using TableauDuel.App;
using TableauDuel.Presentation;

namespace TableauDuel.Screens;

/// <summary>
/// The canvas one open board lives on: the board itself and a leave button (the match-over screens
/// come with the board's sequences). The controller creates one per opened match and destroys it
/// with the board.
/// </summary>
public sealed class BoardScreen : Component
{
    public GameClient? gameClient;
    public GameView board = null!;
    /// <summary>The board's menu (rules page, leave).</summary>
    public SceneObject? sideMenu;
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

        // The board's menu: the rules page and leaving; the tutorial hides it.
        var menu = new SceneObject("SideMenu", root);
        menu.rectTransform.Stretch();
        screen.sideMenu = menu;
        var leave = Widgets.CreateButton(menu, "Leave", "Leave", new Vector2(110, 40), screen.Leave).sceneObject;
        var lr = leave.rectTransform;
        lr.anchorMin = lr.anchorMax = new Vector2(1, 0);
        lr.anchoredPosition = new Vector2(-72, 32);
        var rules = Widgets.CreateButton(menu, "HowToPlay", "How to play", new Vector2(150, 40), () => Modes.HowToPlayPage.Show(root, BoardLayout.BannerHeight)).sceneObject;
        var rr = rules.rectTransform;
        rr.anchorMin = rr.anchorMax = new Vector2(1, 0);
        rr.anchoredPosition = new Vector2(-210, 32);
        if (rules.GetComponent<Button>()?.targetGraphic is Image ri) ri.color = Color.FromHex("#2F6B8E");

        return screen;
    }

    public void Leave() => gameClient?.OnLeaveGame();

    protected override void Update()
    {
        GameView.FitCanvas(_canvas, board);
    }
}
