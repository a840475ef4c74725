using TableauDuel.Platform;

namespace TableauDuel.Match.Board;

/// <summary>
/// What the board's texts and indicators (<see cref="BoardHud"/>) say about the match shown: names
/// and avatars, combo figures, diagnostics, card counts, the turn banners and the line under them,
/// the stock badges and the match-end objects. The board calls each step in its frame order.
/// </summary>
public sealed class MatchHud
{
    readonly GameView _board;
    bool _hasShownYourTurn;
    string _notice = "";
    float _noticeUntil;

    internal MatchHud(GameView board) => _board = board;

    BoardHud view => _board.hud;

    /// <summary>The your-turn banner has been raised for the running local turn.</summary>
    public bool hasShownYourTurn => _hasShownYourTurn;

    /// <summary>The notice shown now, or "".</summary>
    public string notice => Time.unscaledTime < _noticeUntil ? _notice : "";

    /// <summary>A new match: both players, their pictures, the game id of the diagnostics line; no banner yet.</summary>
    public void ShowMatch(string localName, string opponentName, int opponentLevel, int localAvatar, int opponentAvatar, string gameId)
    {
        _hasShownYourTurn = false;
        view.ShowPlayers(localName, opponentName, opponentLevel);
        view.ShowAvatars(localAvatar, opponentAvatar);
        view.SetDiagnosticGameId(gameId);
    }

    public void ShowCombos(MatchBoard model) =>
        view.ShowCombos(model.playerComboLength >= 3 ? model.playerComboLength : 0, model.playerComboCount, model.playerTurnTimeTakenDisplayString);

    public void ShowDiagnostics(IMatchSync? manager, string gameId, int animationsPlayed, int moves) =>
        view.SetDiagnostics(manager == null
            ? "Local game"
            : $"Server Ping: {(int)manager.DBPingTime}ms\nDB Update Latency: {(int)manager.DBUpdateTime}ms",
            $"Game ID: {gameId}\nAnimation: {animationsPlayed}/{moves}");

    /// <summary>Card counts as text and bars (24 cards is each player's full share).</summary>
    public void ShowCardCounts(MatchBoard model)
    {
        var (p, o, pf, of, balance) = model.GetHealthBars();
        view.SetCardCounts(p, o, pf, of, balance);
    }

    /// <summary>The match-end objects: the victory or the defeat once the match is over and shown, else neither.</summary>
    public void ShowMatchEnd(bool over, bool won)
    {
        view.victory.SetActive(over && won);
        view.defeat.SetActive(over && !won);
        if (over) view.SetYourTurnEffect(false);
    }

    /// <summary>A hand was drawn: the opponent's turn is over.</summary>
    public void HandDrawn() => view.StopOpponentTurnEffect();

    /// <summary>The clock of a timed turn: hidden, or the seconds of the player's (or the opponent's) turn.</summary>
    public void ShowClock(bool visible, float totalTime, float shownTime, bool opponentsClock)
    {
        view.timer.sceneObject.SetActive(visible);
        if (visible) view.timer.SetTime(totalTime, shownTime, opponentsClock);
    }

    public void ShowTimeExpired() => view.timer.SetTimeExpired();

    /// <summary>The gold ring around the deck: the player should draw.</summary>
    public void ShowYourTurnEffect(bool on) => view.SetYourTurnEffect(on);

    /// <summary>The turn banners, the line under them and the stock badges.</summary>
    public void ShowTurn()
    {
        if (!_board.localPlayerTurn) ShowOpponentTurnVisuals();
        else if (!_hasShownYourTurn)
        {
            ShowYourTurnVisuals();
            _hasShownYourTurn = true;
        }
        view.turnHint.text = TurnHint();
        bool open = _board.localPlayerTurn && !_board.matchOver;
        view.ShowStocks(_board.hintStock, _board.undoStock, _board.openShop != null,
            hintAllowed: open && !_board.watchOnly, undoAllowed: _board.undoMoves.Count > 0 && open);
    }

    public void ShowYourTurnVisuals()
    {
        view.StopOpponentTurnEffect();
        view.ShowBanner(yourTurn: true, visible: !_board.matchOver);
    }

    public void ShowOpponentTurnVisuals()
    {
        _hasShownYourTurn = false;
        view.ShowBanner(yourTurn: false, visible: !_board.matchOver);
    }

    /// <summary>A short line in the turn panel for a few seconds (a card put on your pile, time running out).</summary>
    public void ShowNotice(string text, float seconds = 4f)
    {
        _notice = text;
        _noticeUntil = Time.unscaledTime + seconds;
        Log.Info("Board notice: " + text);
        view.turnHint.text = text;
    }

    /// <summary>What the local player should do next, in a few words; a fresh notice comes first.</summary>
    string TurnHint()
    {
        var model = _board.model;
        if (model == null || _board.matchOver || _board.watchOnly) return "";
        if (_notice.Length > 0 && Time.unscaledTime < _noticeUntil) return _notice;
        if (!_board.localPlayerTurn) return "";
        // "Discard a card" contradicted the free hints that lead the hand out once the level's clock is done.
        if (model.mode == MatchMode.BonusLevel && model._bonusLevelTimeExpired && model.CountHandCards(model.localSide) > 0)
            return TurnWording.BonusTimeUp;
        return TurnWording.StillNeeded(model.CountHandCards(model.localSide), model.haveDiscarded, _board.clickableCardId != -1);
    }
}
