using TableauDuel.App;
using TableauDuel.Platform;

namespace TableauDuel.Tests.App.Lobby;

public class LobbyMatchmakingTests
{
    static string Str(object? tree, params string[] path)
    {
        foreach (var p in path) tree = (tree as Dictionary<string, object?>)?.GetValueOrDefault(p);
        return tree as string ?? "";
    }

    static List<(string gameId, string opponent)> Summaries(LobbyCloudKit kit, KitUser user) =>
        (kit.AdminGet("/user/" + user.uid + "/games") as Dictionary<string, object?> ?? new())
        .Values.Select(v => (Str(v, "gameId"), Str(v, "opponentInfo", "id"))).ToList();

    static string OpenEntry(string hostId) =>
        $$"""{"hostInfo":{"id":"{{hostId}}","displayName":"{{hostId}}"},"challengerInfo":{"id":""},"timestamp":1,"gameId":""}""";

    [Theory]
    [InlineData(7, true)]
    [InlineData(8, false)]
    public void LaterArrivalHostsAndTheEarlierOneJoinsAndCleansUp(int draw, bool challengerFirst)
    {
        using var kit = new LobbyCloudKit();
        var a = kit.SignIn("Alice");
        var b = kit.SignIn("Bob");

        var runA = kit.StartMatchmaking(a, () => draw);
        kit.Wait(() => runA.ourGameId.Length > 0, "Alice's lobby entry");
        var runB = kit.StartMatchmaking(b, () => draw);
        kit.Wait(() => runA.finished && runB.finished, "both runs to end");

        Assert.True(runB.hosted, "the later client hosts");
        Assert.False(runA.hosted);
        Assert.Equal(runB.newGameId, runA.newGameId);
        Assert.Equal(b.uid, runA.opponentInfo!.id);
        Assert.Equal(a.uid, runB.opponentInfo!.id);
        Assert.False(runA.inMatchmaking || runB.inMatchmaking);

        var game = kit.AdminGet("/games/" + runA.newGameId);
        Assert.Equal(challengerFirst ? a.uid : b.uid, Str(game, "firstPlayer", "id"));
        Assert.Equal(challengerFirst ? b.uid : a.uid, Str(game, "secondPlayer", "id"));
        Assert.Equal(true, (game as Dictionary<string, object?>)!["timed"]);
        Assert.Equal(false, (game as Dictionary<string, object?>)!["againstBot"]);

        Assert.Equal([(runA.newGameId, b.uid)], Summaries(kit, a));
        Assert.Equal([(runA.newGameId, a.uid)], Summaries(kit, b));
        // The joiner removes both entries; the host never deletes its own.
        kit.Wait(() => kit.AdminKeys("/lobby").Count == 0, "the joiner's clean-up of the lobby");
    }

    [Fact]
    public void ArrivalTrimsTheLobbyNeverJoinsOldOrDamagedEntriesAndCancellingWritesNothing()
    {
        using var kit = new LobbyCloudKit();
        var lobby = new Dictionary<string, object?> { ["a"] = "fixed" };
        for (int i = 0; i < 10; i++) lobby[$"k{i:00}"] = JsonTree.Parse(OpenEntry("ghost" + i));
        kit.AdminPut("/lobby", JsonTree.Write(lobby));

        var me = kit.SignIn("Carol");
        var run = kit.StartMatchmaking(me);
        kit.Wait(() => run.ourGameId.Length > 0, "own lobby entry");
        // Eleven children, "a" first in key order: positions 0-6 go except "a"; 7-10 stay.
        kit.Wait(() => kit.AdminKeys("/lobby").Count == 6, "the lobby trim");
        Assert.Equal(new[] { "a", "k06", "k07", "k08", "k09", run.ourGameId }.Order(StringComparer.Ordinal), kit.AdminKeys("/lobby"));
        Assert.Equal(11, run.startingKeys.Count);

        // Damaged entries arriving later are skipped; two open ones in one delivery: the later is tried.
        kit.AdminPatch("/lobby", """{"x1":"junk","x2":{"hostInfo":5},"y1":""" + OpenEntry("early") + ""","y2":""" + OpenEntry("late") + "}");
        kit.Wait(() => run.writtenKeys.Count == 1, "a join attempt");
        Assert.Equal(["y2"], run.writtenKeys);
        kit.Wait(() => Str(kit.AdminGet("/lobby/y2"), "challengerInfo", "id") == me.uid, "the join request");
        // A later revision brings the earlier candidate's turn.
        kit.AdminPut("/lobby/z0", "\"nudge\"");
        kit.Wait(() => run.writtenKeys.Count == 2, "the second join attempt");
        Assert.Equal(["y2", "y1"], run.writtenKeys);

        run.Cancel();
        kit.Wait(() => run.finished, "the cancelled run to end");
        kit.Settle();
        Assert.Empty(Summaries(kit, me));
        Assert.Empty(me.store.monitors);
        Assert.Equal("", run.newGameId);
        // A cancelled player is not left in the lobby for the next arrival to join.
        kit.Wait(() => !kit.AdminKeys("/lobby").Contains(run.ourGameId), "the own entry's removal");
    }

    [Fact]
    public void CancellingBeforeTheOwnEntryIsWrittenStillLeavesNoEntry()
    {
        using var kit = new LobbyCloudKit();
        var me = kit.SignIn("Dana");
        var run = kit.StartMatchmaking(me);
        // The run pushes its entry in the frame the lobby arrives.
        kit.Wait(() => run.snapshot != null, "the lobby to arrive");
        // The push of the own entry may still be on its way: its key is removed when it comes.
        run.Cancel();
        kit.Wait(() => run.finished && run.ourEntryAnswered, "the cancelled run and its push");
        kit.Wait(() => kit.AdminKeys("/lobby").Count == 0, "no entry left");
        Assert.Equal("", run.newGameId);
    }

    [Fact]
    public void ThreeClientsArrivingTogetherPairOrKeepWaiting()
    {
        using var kit = new LobbyCloudKit();
        var users = new[] { kit.SignIn("U1"), kit.SignIn("U2"), kit.SignIn("U3") };
        var runs = users.Select(u => kit.StartMatchmaking(u)).ToArray();
        kit.Wait(() => runs.Count(r => r.finished) >= 2, "two runs to end");
        // Every match made is listed by both of its players, also one a host made for a joiner that
        // settled on another match meanwhile (that joiner takes it too).
        bool ListedByBoth(string gameId)
        {
            var game = kit.AdminGet("/games/" + gameId);
            return new[] { Str(game, "firstPlayer", "id"), Str(game, "secondPlayer", "id") }
                .All(id => users.Any(u => u.uid == id && Summaries(kit, u).Any(s => s.gameId == gameId)));
        }
        kit.Wait(() => runs.All(r => r.finished || r.newGameId.Length == 0) && kit.AdminKeys("/games").All(ListedByBoth), "every match listed by both players");
        kit.Settle(60);

        foreach (var (user, run) in users.Zip(runs))
        {
            if (!run.finished)
            {
                Assert.True(run.inMatchmaking, "an unfinished run is still waiting");
                Assert.Empty(Summaries(kit, user));
                continue;
            }
            Assert.Contains((run.newGameId, run.opponentInfo!.id), Summaries(kit, user));
            Assert.Equal(1 + run.extraGameIds.Count, Summaries(kit, user).Count);
        }
        Assert.All(kit.AdminKeys("/games"), id => Assert.True(ListedByBoth(id), $"match {id} is listed by both players"));
        foreach (var r in runs) r.Cancel();
        kit.Wait(() => runs.All(r => r.finished), "every run to end");
    }

    [Fact]
    public void AHostThatTookTheJoinRequestOfAClientHostingElsewhereHasItsMatchListedByThatClient()
    {
        using var kit = new LobbyCloudKit();
        var jo = kit.SignIn("Jo");
        var run = kit.StartMatchmaking(jo);
        kit.Wait(() => run.ourGameId.Length > 0, "Jo's entry");
        // Another player's entry arrives and Jo asks to join it; meanwhile x joins Jo's own entry, so Jo hosts x.
        kit.AdminPut("/lobby/h1", OpenEntry("h1"));
        kit.Wait(() => Str(kit.AdminGet("/lobby/h1"), "challengerInfo", "id") == jo.uid, "Jo's join request");
        kit.AdminPatch("/lobby/" + run.ourGameId, """{"challengerInfo":{"id":"x","displayName":"x"}}""");
        kit.Wait(() => run.summaryWritten, "Jo hosting x");
        Assert.True(run.hosted);
        // The other host took Jo's request too and made a match for Jo, as its scan had it do.
        kit.AdminPatch("/lobby/h1", """{"gameId":"m-h1"}""");
        kit.Wait(() => run.finished, "the run to end");

        Assert.Equal(["m-h1"], run.extraGameIds);
        Assert.Equal(new[] { (run.newGameId, "x"), ("m-h1", "h1") }.Order(), Summaries(kit, jo).Order());
        // Cleaned up as a joiner does; the lobby is no longer watched.
        kit.Wait(() => !kit.AdminKeys("/lobby").Contains("h1"), "the other host's entry removed");
        Assert.Empty(jo.store.monitors);
    }

    [Fact]
    public void HostRetriesAFailedMatchPushWhileTheJoinRequestStands()
    {
        using var kit = new LobbyCloudKit();
        var a = kit.SignIn("Ann");
        var b = kit.SignIn("Ben");
        var failing = new FailFirstGamePush(b.store.http);
        b.store.http = failing;

        var runA = kit.StartMatchmaking(a);
        kit.Wait(() => runA.ourGameId.Length > 0, "Ann's entry");
        var runB = kit.StartMatchmaking(b);
        runB.hostRetryDelay = 0.05f;
        kit.Wait(() => runA.finished && runB.finished, "the match after a retry");
        Assert.True(failing.failed);
        Assert.True(runB.hosted);
        Assert.Equal(runB.newGameId, runA.newGameId);
        Assert.Equal([(runB.newGameId, a.uid)], Summaries(kit, b));
    }

    /// <summary>Answers the first match-record push with a server error, as a busy database would.</summary>
    sealed class FailFirstGamePush(IHttpService inner) : IHttpService
    {
        public bool failed;

        public Task<HttpResult> SendAsync(HttpRequestSpec request, CancellationToken cancel = default)
        {
            if (!failed && request.method == "POST" && new Uri(request.url).AbsolutePath == "/games.json")
            {
                failed = true;
                return Task.FromResult(new HttpResult { status = 503, body = """{"error":"busy"}""" });
            }
            return inner.SendAsync(request, cancel);
        }
    }
}
