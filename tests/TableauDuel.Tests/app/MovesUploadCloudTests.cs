using TableauDuel.App;
using TableauDuel.Match;
using TableauDuel.Platform;

namespace TableauDuel.Tests.App;

/// <summary>Match uploads after the first carry only the new moves; the stored record and the watching player's copy stay whole.</summary>
public sealed class MovesUploadCloudTests : IDisposable
{
    readonly CloudHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void AppendedMovesReachTheStoredRecordAndTheOpponentAsIfSentWhole()
    {
        var a = _h.SignIn("Alice");
        var b = _h.SignIn("Bob");
        var result = new MatchCreationResult();
        _h.Run(a, Matchmaking.ChallengePlayerToGameCo(a.store, a.profile,
            new ActivePlayerInfo { id = b.uid, displayName = "Bob" }, result), "the challenge");
        var gid = result.gameId;
        _h.Wait(() => b.games.GetActiveGameInfo(gid) != null && a.games.GetActiveGameInfo(gid) != null, "both players to hold the match");

        var updates = new GameUpdates();
        var status = (PushedGameUpdateStatus?)null;
        // The first upload goes whole; each later one appends to what this client stored. Bob (the
        // challenged player, first) makes every move in his first turn; the rules allow no other writer.
        var played = Tests.Match.RefereeTests.MatchWonBy(b.games.GetActiveGameInfo(gid)!, side: 0);
        foreach (var move in played.Take(4))
        {
            updates.moves.Add(move);
            b.games.PushGameUpdates(gid, updates, force: false);
            status ??= b.games.GetPushedGameUpdate(gid)!;
            _h.Wait(() => status.upToDate && status.storedNumMoves == updates.moves.Count, $"move {updates.moves.Count} to be stored");
            _h.Wait(() => a.games.GetActiveGameInfo(gid)!.updates.moves.Count == updates.moves.Count, $"Alice to see move {updates.moves.Count}");
        }
        // The rest of the match in one upload: hundreds of "moves/N" entries in one event.
        updates.moves.AddRange(played.Skip(4));
        updates.nturn = 1;
        updates.gameFinished = true;
        updates.winnerId = b.uid;
        b.games.PushGameUpdates(gid, updates, force: false);
        _h.Wait(() => a.games.GetActiveGameInfo(gid)?.updates.gameFinished == true, "Alice to see the end");

        var whole = RecordSerializer.ToJson(updates);
        var stored = _h.Read(b, "/games/" + gid + "/updates");
        Assert.Equal(whole, RecordSerializer.ToJson(RecordSerializer.FromJson<GameUpdates>(stored)));
        Assert.Equal(["gameDeleted", "gameFinished", "moves", "nturn", "winnerId"], ((Dictionary<string, object?>)JsonTree.Parse(stored)!).Keys.Order());
        Assert.Equal(whole, RecordSerializer.ToJson(a.games.GetActiveGameInfo(gid)!.updates));
    }
}
