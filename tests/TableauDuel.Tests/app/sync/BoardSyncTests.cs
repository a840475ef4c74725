using TableauDuel.Match;
using TableauDuel.Match.Board;
using TableauDuel.App;
using TableauDuel.Platform;
using TableauDuel.Tests.Match.Board;

namespace TableauDuel.Tests.App.Sync;

/// <summary>Heartbeat timing and presence on one board, without a cloud: the opponent's record is set by hand.</summary>
public class BoardSyncTests
{
    const float Frame = 0.05f;

    static (BoardRig rig, BoardSync sync) Board(bool localTurn, bool timed = false, bool againstBot = false)
    {
        // Turn 0 is player one's.
        var rig = new BoardRig(isPlayerOne: localTurn, againstBot: againstBot, timed: timed, frameTime: Frame);
        rig.game.syncGameToCloud = true;
        var sync = BoardSync.Attach(rig.game, null, null, null);
        return (rig, sync);
    }

    [Theory]
    [InlineData(true, true, 1f)]
    [InlineData(true, false, 2f)]
    [InlineData(false, true, 2f)]
    public void HeartbeatsGoOutAtOnceThenEveryIntervalAndCarryTheClockOnlyOnATimedLocalTurn(bool timed, bool localTurn, float interval)
    {
        var (rig, _) = Board(localTurn, timed);
        var me = rig.game.localPlayerInfo;
        int beat = me.heartbeat;
        float attached = Time.time;
        var beats = new List<float>();
        for (int i = 0; i < 100; i++)
        {
            rig.host.Step();
            if (me.heartbeat == beat) continue;
            Assert.Equal(beat + 1, me.heartbeat);
            Assert.True(rig.game.localPlayerDataDirty, "a heartbeat marks the record for upload");
            beat = me.heartbeat;
            beats.Add(Time.time);
        }
        Assert.Equal(attached + Frame, beats[0], 3);
        for (int i = 1; i < beats.Count; i++)
        {
            float gap = beats[i] - beats[i - 1];
            Assert.True(gap > interval - 1e-3f && gap <= interval + Frame + 1e-3f, $"gap {gap} for an interval of {interval}");
        }
        Assert.True(rig.game.localPlayerTurn == localTurn);
        if (timed && localTurn)
        {
            Assert.Equal(rig.game.nturn, me.timeLeftTurnNum);
            Assert.True(me.timeLeft > 0);
        }
        else Assert.Equal(-1, me.timeLeftTurnNum);
    }

    [Fact]
    public void OpponentIsPresentFromAChangeOfItsHeartbeatUntilTwelveSecondsWithoutOneOrItsBoardCloses()
    {
        var (rig, sync) = Board(localTurn: false);
        var opp = rig.game.opponentPlayerInfo;
        opp.heartbeat = 7;
        rig.host.Step(3);
        Assert.False(sync.opponentPresent, "the value found when the board is shown is no sign of life");

        opp.heartbeat = 8;
        rig.host.Step();
        Assert.True(sync.opponentPresent);
        rig.host.Step();
        Assert.True(sync._opponentPresentObj.activeSelf && !sync._opponentAbsentObj.activeSelf);
        rig.host.StepSeconds(11.5f);
        Assert.True(sync.opponentPresent);
        rig.host.StepSeconds(0.6f);
        Assert.False(sync.opponentPresent, "twelve seconds without a change");
        rig.host.Step();
        Assert.True(sync._opponentAbsentObj.activeSelf && !sync._opponentPresentObj.activeSelf);

        opp.heartbeat = 9;
        rig.host.Step();
        Assert.True(sync.opponentPresent);
        opp.heartbeat = 0; // the opponent's board closed
        rig.host.Step();
        Assert.False(sync.opponentPresent);

        // Shown again: away until the next change, and the own heartbeat restarts from the 0 written on hiding.
        opp.heartbeat = 10;
        rig.host.Step();
        Assert.True(sync.opponentPresent);
        rig.game.sceneObject.SetActive(false);
        Assert.Equal(0, rig.game.localPlayerInfo.heartbeat);
        rig.game.sceneObject.SetActive(true);
        rig.host.Step();
        Assert.False(sync.opponentPresent);
        Assert.Equal(1, rig.game.localPlayerInfo.heartbeat);
    }

    [Fact]
    public void TheComputerOpponentIsAlwaysPresentAndTheDiagnosticsLineLeadsWithThePushStatus()
    {
        var (rig, _) = Board(localTurn: true, againstBot: true);
        var sync = BoardSync.Attach(rig.game, null, new TableauDuel.App.PushMessaging(), null);
        rig.game.hud.diagnostics.SetActive(true);
        rig.host.StepSeconds(13f);
        Assert.True(sync.opponentPresent);
        // Present, yet not shown as "online": the computer is no person to be online or away.
        Assert.False(sync._opponentPresentObj.activeSelf || sync._opponentAbsentObj.activeSelf);
        var lines = rig.game.hud.diagnosticsText.text.Split('\n');
        Assert.Equal(TableauDuel.App.PushMessaging.StatusNotInitialized, lines[0]);
        Assert.Equal("Local game", lines[1]);
    }

    sealed class HoldingSync : IMatchSync
    {
        public GameState? held;
        public void PushLocalPlayerGameData(string gameId, PlayerInfo playerInfo, bool isFirstPlayer) { }
        public void PushGameUpdates(string gameId, GameUpdates updates, bool force) { }
        public GameState? GetActiveGameInfo(string gameId) => held;
        public float DBPingTime => -1;
        public float DBUpdateTime => -1;
    }

    [Fact]
    public void ANewerCopyBringsTheOpponentsChangesButNeverAStaleCopyOfTheLocalRecord()
    {
        var rig = new BoardRig(againstBot: false, frameTime: Frame);
        var manager = new HoldingSync();
        rig.game.ShowGame(manager, "g1", null, rig.state, true);
        rig.host.Step(2);
        // An echo from before the last upload: the emote and the latest heartbeat are not in it yet.
        var copy = RecordSerializer.FromJson<GameState>(RecordSerializer.ToJson(rig.state));
        var me = rig.game.localPlayerInfo;
        me.emotes.Add(new PlayerInfoEmojiEntry { emoji = 4, nturn = 0 });
        me.heartbeat = 9;
        copy.secondPlayer.heartbeat = 5;
        manager.held = copy;
        rig.host.Step();

        Assert.Same(copy, rig.game.state);
        Assert.Same(me, rig.game.localPlayerInfo);
        Assert.Equal((9, 1), (rig.game.localPlayerInfo.heartbeat, rig.game.localPlayerInfo.emotes.Count));
        Assert.Equal(5, rig.game.opponentPlayerInfo.heartbeat);
    }

    [Fact]
    public void AStaleCopyHeldForManyFramesIsReportedOnce()
    {
        var rig = new BoardRig(againstBot: false, frameTime: Frame);
        var manager = new HoldingSync();
        rig.game.ShowGame(manager, "stale-copy-match", null, rig.state, true);
        rig.host.Step(2);
        // While the cloud is being handed over the upload waits, and the manager holds the echo from before it.
        var copy = RecordSerializer.FromJson<GameState>(RecordSerializer.ToJson(rig.state));
        rig.game.localPlayerInfo.animationsPlayed = copy.updates.moves.Count + 3;
        var lines = new List<string>();
        void Seen(string line) { if (line.Contains("Ignoring a copy of match \"stale-copy-match\"")) lines.Add(line); }
        Log.LineWritten += Seen;
        try
        {
            manager.held = copy;
            rig.host.Step(60);
        }
        finally { Log.LineWritten -= Seen; }
        Assert.Single(lines);
        Assert.NotSame(copy, rig.game.state);
    }
}
