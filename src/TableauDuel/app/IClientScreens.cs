using TableauDuel.Match;
using TableauDuel.Match.Board;
using TableauDuel.Platform;

namespace TableauDuel.App;

/// <summary>
/// The screens a client opens and closes. The client sequences the run; the screens layer builds what
/// is shown, and whoever builds the client hands it these.
/// </summary>
public interface IClientScreens
{
    /// <summary>A fresh board screen over the menus, its match sequences wired to the client; returns the board.</summary>
    GameView OpenBoard(GameClient client);
    /// <summary>Closes the board screen, if one is open.</summary>
    void CloseBoard();
    /// <summary>The games list starts drawing the games manager's matches.</summary>
    void BindGamesList(GamesManager manager);
    /// <summary>The games-list panel of a match, which plays its finish sequence; null when there is none.</summary>
    IMatchEndPanel? MatchEndPanel(string gameId);
    /// <summary>Hides the banner advert (a board was left).</summary>
    void StopBannerAd();
    /// <summary>The open board screen's menu (rules page, leave), which a guided mode may hide.</summary>
    SceneObject? boardMenu { get; }
    /// <summary>Makes the board's rematch button call <paramref name="request"/> instead of asking the client.</summary>
    void OnRematchRequest(GameView board, Action request);
}
