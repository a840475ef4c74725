using TableauDuel.App;
using TableauDuel.Match;
using TableauDuel.Match.Board;
using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.Screens;

/// <summary>The game's screens for one client: the board screen with its sequences, the games list, the banner.</summary>
public sealed class ClientScreens(GameClient client) : IClientScreens
{
    BoardScreen? _boardScreen;

    public GameView OpenBoard(GameClient c)
    {
        CloseBoard();
        _boardScreen = BoardScreen.Create(c, c._gameViewProto ?? (parent => BoardServices.Attach(GameView.Create(parent), c)));
        var board = _boardScreen.board;
        MatchSequences.Attach(board,
            new BoardMatchOver(board) { onLeaveGame = c.OnLeaveGame, startMatchCleanup = c.StartMatchCleanup }, c.RequestRematch);
        return board;
    }

    public void CloseBoard()
    {
        if (_boardScreen == null) return;
        SceneObject.Destroy(_boardScreen.sceneObject);
        _boardScreen = null;
    }

    public void BindGamesList(GamesManager manager)
    {
        if (client.gameInfoMenu is GameInfoMenu list) list.Bind(manager);
        else manager.gamesList = client.gameInfoMenu;
    }

    public IMatchEndPanel? MatchEndPanel(string gameId) =>
        (client.gameInfoMenu as GameInfoMenu)?.GetGameInfoPanel(gameId) is { } panel ? new PanelMatchEnd(panel) : null;

    public void StopBannerAd() => client.context.Get<AdsManager>()?.StopBannerAd();

    public SceneObject? boardMenu => _boardScreen?.sideMenu;

    public void OnRematchRequest(GameView board, Action request)
    {
        if (board.sceneObject.GetComponentInChildren<MatchSequences>() is { } sequences) sequences.requestRematch = request;
    }
}
