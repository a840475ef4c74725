using TableauDuel.App;
using TableauDuel.Match;
using TableauDuel.Platform;
using TableauDuel.Tests.Match;

namespace TableauDuel.Tests.App;

/// <summary>
/// Records a cheating player can store despite the rules: each ends disputed on both clients, and
/// nobody's wins or losses change.
/// </summary>
public sealed class RefereeCloudTests : IDisposable
{
    const int Seed = 7;
    readonly CloudHarness _h = new();

    public void Dispose() => _h.Dispose();

    public static IEnumerable<object[]> Tampered() =>
        new[] { "illegal move", "wrong side", "rewritten move", "unreached finish", "planted match" }.Select(c => new object[] { c });

    [Theory]
    [MemberData(nameof(Tampered))]
    public void ATamperedRecordIsDisputedAndCountsForNobody(string attack)
    {
        var eve = _h.SignIn("Eve");
        var victim = _h.SignIn(attack == "planted match" ? "Stranger" : "Bob");
        var gid = CreateMatch(eve, victim);
        _h.Wait(() => victim.games.GetActiveGameInfo(gid) != null && eve.games.GetActiveGameInfo(gid) != null, "both to hold the match");

        // Real moves of this deal: the first player's whole first turn, ending when the turn passes.
        var played = RefereeTests.SimulatedRecord(Seed).updates.moves;
        var replay = MatchBoard.FromRecord(Deal(), logMoves: false);
        var firstTurn = new List<GameMove>();
        while (replay.nturn == 0)
        {
            firstTurn.Add(played[firstTurn.Count]);
            replay.ExecuteMoveInternal(played[firstTurn.Count - 1]);
        }
        var claim = new GameUpdates { gameFinished = true, winnerId = eve.uid, nturn = 1 };
        bool rewritten = false;
        switch (attack)
        {
            case "illegal move":
            {
                // After the opening draw: a hand card that is no ace onto an empty foundation.
                var board = MatchBoard.FromRecord(Deal(), logMoves: false);
                var draw = played.Take(3).ToList();
                foreach (var m in draw) board.ExecuteMoveInternal(m);
                int card = board.HandStacks(0).Select(s => s.topCard).First(c => CardTable.ValueOf(c) != 1);
                claim.moves = [.. draw, new GameMove(card, MatchBoard.FoundationStart)];
                break;
            }
            case "wrong side":
                // Once the turn has passed, the first player's discard pile is not the second player's to play from.
                claim.moves = [.. firstTurn, new GameMove(replay.Stack(replay.DiscardIndex(0)).topCard, 0)];
                break;
            case "rewritten move":
            {
                var draw = played.Take(3).ToList();
                Write(eve, gid, new GameUpdates { moves = draw });
                _h.Wait(() => victim.games.GetActiveGameInfo(gid)?.updates.moves.Count == 3, "the victim to see the opening draw");
                // The rules refuse a changed move, but not a deleted list written again: the same draw, hand stacks swapped.
                Delete(eve, "/games/" + gid + "/updates/moves");
                claim.moves = [new GameMove(draw[0].cardNum, draw[1].destStack), new GameMove(draw[1].cardNum, draw[0].destStack), draw[2]];
                rewritten = true;
                break;
            }
            case "unreached finish":
                claim.moves = firstTurn;
                break;
            case "planted match":
                claim.moves = [];
                claim.nturn = 0;
                break;
        }
        Write(eve, gid, claim);

        foreach (var (who, user) in new[] { ("the victim", victim), ("the cheat", eve) })
        {
            _h.Wait(() => user.games.GetDispute(gid) != null, who + " to find the match disputed");
            Assert.Equal(rewritten, user.games.GetDispute(gid)!.rewritten);
            Assert.Null(user.games.GetActiveGameInfo(gid));
        }
        _h.Settle();
        Assert.Equal((0, 0), (victim.recorder.total, eve.recorder.total));
    }

    static GameState Deal()
    {
        var state = new GameState();
        state.GenerateGame(new Random(Seed));
        return state;
    }

    /// <summary>The cheat creates the match and puts it in both lists, as a challenge does.</summary>
    string CreateMatch(CloudUser eve, CloudUser other)
    {
        var state = Deal();
        state.firstPlayer = new PlayerInfo { id = eve.uid, displayName = "Eve" };
        state.secondPlayer = new PlayerInfo { id = other.uid, displayName = other.profile.displayName };
        string gid = "";
        eve.store.PushData("/games", RecordSerializer.ToJson(state), k => gid = k);
        _h.Wait(() => gid.Length > 0, "the match to be stored");
        int pushed = 0;
        eve.store.PushData("/user/" + other.uid + "/games", RecordSerializer.ToJson(Matchmaking.NewSummary(gid, state.firstPlayer)), k => pushed += k.Length > 0 ? 1 : 100);
        eve.store.PushData("/user/" + eve.uid + "/games", RecordSerializer.ToJson(Matchmaking.NewSummary(gid, state.secondPlayer)), k => pushed += k.Length > 0 ? 1 : 100);
        _h.Wait(() => pushed >= 2, "both summaries");
        Assert.Equal(2, pushed);
        return gid;
    }

    void Write(CloudUser user, string gid, GameUpdates updates)
    {
        string? error = null;
        bool done = false;
        user.store.PutData("/games/" + gid + "/updates", RecordSerializer.ToJson(updates), "", e => { error = e; done = true; }, () => done = true);
        _h.Wait(() => done, "the write");
        Assert.Null(error);
    }

    void Delete(CloudUser user, string path)
    {
        var co = user.store.StartCoroutine(user.store.DeleteDataCo(path));
        _h.Wait(() => co.finished, "the delete");
    }
}
