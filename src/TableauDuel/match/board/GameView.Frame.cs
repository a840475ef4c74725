using TableauDuel.Platform;

namespace TableauDuel.Match.Board;

public sealed partial class GameView
{
    /// <summary>The board's running order, once per frame. Keep the order: later steps read earlier ones.</summary>
    protected override void Update()
    {
        if (_model == null) return;
        var me = localPlayerInfo;

        // 1. First opening of this match by this player.
        if (me.animationsPlayed == -1)
        {
            me.animationsPlayed = 0;
            matchStartSequence.Begin(this);
            UploadLocalPlayerData();
        }
        // 2. Hints.
        hints.Track();
        // 3. Own-turn time.
        // Not while the versus intro is up: the player cannot move yet.
        if (!matchStartSequence.running) _model.AddLocalTurnTime(Time.deltaTime);
        // 4. Combo figures.
        matchHud.ShowCombos(_model);
        // 5. Diagnostics.
        matchHud.ShowDiagnostics(_manager, _gameId, me.animationsPlayed, _state.updates.moves.Count);
        // 6. Tutorial step visibility.
        tutorial.ShowStep(localPlayerTurn);
        // 7. Lay out again when nothing moves (also returns refused cards to their slots).
        if (!animating && !anyCardDragging) RefreshCardPositions(false, null);
        // 8. Opponent's emotes.
        boardSync.ShowOpponentEmote(this);
        social.ShowOpponentEmote(this);
        // 9. Clock. A timed turn starts once the versus intro is closed: behind it the player cannot move,
        // and a clock run out there discarded a hand the player never saw.
        if (!matchStartSequence.running) UpdatePlayerTimeCounter();
        // 10. Hand-over of marked records.
        UpdateDataSync();
        // 11. Card-count bars.
        UpdateHealthBars();
        // 12. Computer opponent.
        UpdateComputerOpponent();
        // 13. Match end.
        UpdateVictoryDefeat();
        // 14. Presence.
        boardSync.ShowPresence(this);
        // 15. Newer copy of the match, and the chat.
        TakeOverNewerRecord();
        boardSync.UpdateChat(this);
        social.UpdateChat(this);
        // 16. Replay.
        ReplayStep();
        // 17. Your-turn effect: the player should draw.
        matchHud.ShowYourTurnEffect(localPlayerTurn && clickableCardId != -1 && !matchOver && !watchOnly);
        // 18. Banners, the line under them and the stock badges.
        matchHud.ShowTurn();
        // 19. Heartbeat and opponent presence.
        boardSync.Heartbeat(this);
    }

    /// <summary>Runs the local turn's clock (automatic draw, time-out) and shows the opponent's clock between its uploads.</summary>
    public void UpdatePlayerTimeCounter()
    {
        if (_model == null) return;
        if (watchOnly) { matchHud.ShowClock(false, 0, 0, false); return; }
        float dt = Time.deltaTime;
        // A time-out ends a drag first, as if the card were released; the drop may add time.
        if (_model.localPlayerTurn && _model.gameTimed && _model._countingLocalPlayerTurn && !animating
            && _model.mode != MatchMode.BonusLevel && _model._currentTimeLeft - dt <= 0 && anyCardDragging)
            foreach (var c in playingCards) c.ForceEndDrag();

        var step = _model.UpdatePlayerTimeCounter(dt, animating, allMovesExecuted, botRandom, _bonusDraw);
        if (step.drawMoves.Count > 0)
        {
            ClearUndoableMoves();
            matchHud.HandDrawn();
            UploadGameUpdates();
            NextTutorialMove();
        }
        foreach (var r in step.forcedDiscards) AfterModelMove(r, animate: true, byLocalPlayer: false);
        if (step.forcedDiscards.Count(r => r.made) is var n and > 0)
        {
            ShowNotice(TurnWording.TimeUp(n), 5f);
        }
        if (step.bonusTimeExpiredNow)
        {
            matchHud.ShowTimeExpired();
            GetHint(true);
        }
        matchHud.ShowClock(step.clockVisible, _model._timePerTurn, step.shownTime, step.showingOpponentClock);
    }

    /// <summary>
    /// Adds seconds to the running clock of the local player's timed turn; false when no such clock
    /// runs (untimed match, the opponent's turn, the time already up).
    /// </summary>
    public bool AddTurnTime(float seconds)
    {
        if (_model == null || matchOver || !_model.localPlayerTurn || !_model.gameTimed || !_model._countingLocalPlayerTurn
            || _model._currentTimeLeft <= 0 || seconds <= 0) return false;
        _model._currentTimeLeft += seconds;
        Log.Info($"Turn clock +{seconds:0.#} s: {_model._currentTimeLeft:0.#} s left");
        return true;
    }

    /// <summary>Card counts as text and bars (24 cards is each player's full share).</summary>
    public void UpdateHealthBars()
    {
        if (_model != null) matchHud.ShowCardCounts(_model);
    }

    void UpdateComputerOpponent()
    {
        if (_bot == null || _model == null || watchOnly) return;
        if (!_model.ComputerOpponentMayAct(animating, allMovesExecuted)) return;
        var action = _bot.Think(Time.time);
        if (action == null) return;
        foreach (var r in action.moves) AfterModelMove(r, animate: true, byLocalPlayer: false);
    }

    void UpdateVictoryDefeat()
    {
        bool over = !animationsProcessing && matchOver;
        bool won = over && !opponentHasWon && localPlayerHasWon;
        matchHud.ShowMatchEnd(over, won);
        if (!over || _matchEndReported) return;
        _matchEndReported = true;
        ClearUndoableMoves();
        Log.Info(won ? "Match over: the local player won" : "Match over: the opponent won");
        try { matchEnded?.Invoke(won); }
        catch (Exception e) { Log.Exception("match end handler failed", e); }
    }

    void TakeOverNewerRecord()
    {
        if (_model == null || _manager == null || _gameId == "" || animationsProcessing) return;
        var newer = _manager.GetActiveGameInfo(_gameId);
        if (newer == null || ReferenceEquals(newer, _state)) return;
        // Counters of the moves watched here carry over: the manager never goes back below them.
        int watched = localPlayerInfo.animationsPlayed;
        if (newer.updates.moves.Count < watched)
        {
            // The manager keeps offering the same copy every frame until a newer one arrives: say it once.
            if (!ReferenceEquals(newer, _ignoredCopy))
                Log.Warn($"Ignoring a copy of match \"{_gameId}\" with {newer.updates.moves.Count} moves; {watched} already played here");
            _ignoredCopy = newer;
            return;
        }
        // Only this board writes the local player's record: the copy may be an echo from before the
        // last upload (older heartbeat, emotes or combos), so the board's own record carries over whole.
        if (_playerOnePerspective) newer.firstPlayer = localPlayerInfo;
        else newer.secondPlayer = localPlayerInfo;
        _state = newer;
        _model.ReplaceState(newer);
    }

    GameState? _ignoredCopy;

    /// <summary>Executes and animates the next recorded move this board has not shown yet.</summary>
    void ReplayStep()
    {
        var me = localPlayerInfo;
        var moves = _state.updates.moves;
        if (me.animationsPlayed >= moves.Count) return;
        if (_movesToSkip.Contains(me.animationsPlayed))
        {
            while (_movesToSkip.Remove(me.animationsPlayed)) me.animationsPlayed++;
            UploadLocalPlayerData();
            return;
        }
        var move = moves[me.animationsPlayed];
        if (!animating || move.stackMove) AnimateMove(move, localPlayerTurn);
    }

    /// <summary>A short line in the turn panel for a few seconds (a card put on your pile, time running out).</summary>
    public void ShowNotice(string text, float seconds = 4f) => matchHud.ShowNotice(text, seconds);

    /// <summary>The notice shown now, or "" (for tests and the diagnostics line).</summary>
    public string notice => matchHud.notice;

    /// <summary>The your-turn banner has been raised for the running local turn.</summary>
    public bool hasShownYourTurn => matchHud.hasShownYourTurn;

    public void ShowYourTurnVisuals() => matchHud.ShowYourTurnVisuals();

    public void ShowOppnentTurnVisuals() => matchHud.ShowOpponentTurnVisuals();
}
