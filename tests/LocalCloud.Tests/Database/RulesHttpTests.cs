using System.Net;

namespace LocalCloud.Tests.Database;

/// <summary>The game's rules file enforced over HTTP; the evaluator's own tests cover the expressions.</summary>
public class RulesHttpTests : IAsyncLifetime
{
    TestCloud _cloud = null!;
    string _ann = "", _annToken = "", _bob = "", _bobToken = "", _botToken = "";

    public async Task InitializeAsync()
    {
        _cloud = await TestCloud.StartAsync(File.ReadAllText(TestCloud.RepoFile("rules/database.rules.json")),
            o => o.BotAccountEmails.Add("bot@example.com"));
        (_ann, _annToken, _) = await _cloud.SignUpAsync("ann@example.com");
        (_bob, _bobToken, _) = await _cloud.SignUpAsync("bob@example.com");
        (_, _botToken, _) = await _cloud.SignUpAsync("bot@example.com", asOperator: true);
    }

    public async Task DisposeAsync() => await _cloud.DisposeAsync();

    string Tok(string who) => who switch { "ann" => _annToken, "bob" => _bobToken, "bot" => _botToken, _ => "" };
    string Uid(string who) => who == "ann" ? _ann : _bob;
    string As(string path, string who) => who == "nobody" ? path : path + "?auth=" + Tok(who);

    [Theory]
    [InlineData("ann", "ann", HttpStatusCode.OK)]
    [InlineData("bob", "ann", HttpStatusCode.Unauthorized)]
    [InlineData("nobody", "ann", HttpStatusCode.Unauthorized)]
    [InlineData("bot", "ann", HttpStatusCode.OK)]
    public async Task AccountIsWrittenByItsOwnerOrABot(string caller, string owner, HttpStatusCode expected)
    {
        var r = await _cloud.Put(As($"/user/{Uid(owner)}/account.json", caller), """{"coins":5}""", admin: false);
        Assert.Equal(expected, r.Status);
        if (expected == HttpStatusCode.Unauthorized) Assert.Equal("Permission denied", r.Error);
    }

    [Fact]
    public async Task MatchIsCreatedByPushAndEachPlayerWritesOnlyItsOwnRecord()
    {
        var match = $$$"""{"firstPlayer":{"id":"{{{_ann}}}"},"secondPlayer":{"id":"{{{_bob}}}"},"updates":{"nturn":0,"winnerId":""}}""";
        Assert.Equal(HttpStatusCode.Unauthorized, (await _cloud.Get("/games.json", admin: false)).Status);
        var created = await _cloud.Post(As("/games.json", "ann"), match, admin: false);
        Assert.Equal(HttpStatusCode.OK, created.Status);
        var gid = (string)created.Json!["name"]!;

        Assert.Equal(HttpStatusCode.OK, (await _cloud.Put(As($"/games/{gid}/firstPlayer.json", "ann"), $$"""{"id":"{{_ann}}","heartbeat":1}""", admin: false)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await _cloud.Put(As($"/games/{gid}/firstPlayer.json", "bob"), $$"""{"id":"{{_ann}}","heartbeat":0}""", admin: false)).Status);
        Assert.Equal(HttpStatusCode.OK, (await _cloud.Put(As($"/games/{gid}/updates.json", "ann"), """{"moves":[{"cardNum":3,"destStack":9}],"nturn":1,"winnerId":""}""", admin: false)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await _cloud.Put(As($"/games/{gid}.json", "ann"), match, admin: false)).Status);
        Assert.Equal(HttpStatusCode.OK, (await _cloud.Get(As($"/games/{gid}.json", "bob"), admin: false)).Status);
    }

    [Fact]
    public async Task TheAttacksOnAMatchAreRefused()
    {
        var match = $$$"""{"firstPlayer":{"id":"{{{_ann}}}"},"secondPlayer":{"id":"{{{_bob}}}"},"startingDeck":[1,2],"updates":{"nturn":0,"winnerId":""}}""";
        // Planting a finished match, or one with moves already in it.
        var planted = $$$"""{"firstPlayer":{"id":"{{{_ann}}}"},"secondPlayer":{"id":"{{{_bob}}}"},"updates":{"nturn":7,"gameFinished":true,"winnerId":"{{{_ann}}}"}}""";
        Assert.Equal(HttpStatusCode.Unauthorized, (await _cloud.Post(As("/games.json", "ann"), planted, admin: false)).Status);
        var gid = (string)(await _cloud.Post(As("/games.json", "ann"), match, admin: false)).Json!["name"]!;
        (_, var eveToken, _) = await _cloud.SignUpAsync("eve@example.com");
        Assert.Equal(HttpStatusCode.Unauthorized, (await _cloud.Get($"/games/{gid}/startingDeck.json?auth={eveToken}", admin: false)).Status);

        // Ann moves and passes the turn in the board's multi-path shape; then Bob's turn belongs to Bob alone.
        var annMoves = """{"moves/0":{"cardNum":3,"destStack":9,"stackMove":false},"moves/1":{"cardNum":4,"destStack":10,"stackMove":false},"nturn":1,"gameFinished":false,"winnerId":""}""";
        Assert.Equal(HttpStatusCode.OK, (await _cloud.Patch(As($"/games/{gid}/updates.json", "ann"), annMoves, admin: false)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await _cloud.Patch(As($"/games/{gid}/updates.json", "ann"),
            $$"""{"gameFinished":true,"winnerId":"{{_ann}}"}""", admin: false)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await _cloud.Patch(As($"/games/{gid}/updates.json", "bob"),
            """{"moves/0":{"cardNum":5,"destStack":9,"stackMove":false},"nturn":2}""", admin: false)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await _cloud.Put(As($"/games/{gid}/updates/nturn.json", "bob"), "0", admin: false)).Status);
        Assert.Equal(HttpStatusCode.OK, (await _cloud.Patch(As($"/games/{gid}/updates.json", "bob"),
            """{"moves/2":{"cardNum":5,"destStack":11,"stackMove":false},"nturn":2}""", admin: false)).Status);
        // Ann gives up on Bob's behalf? Only ever for the other player.
        Assert.Equal(HttpStatusCode.Unauthorized, (await _cloud.Patch(As($"/games/{gid}/updates.json", "bob"),
            $$"""{"gameFinished":true,"gameDeleted":true,"winnerId":"{{_bob}}"}""", admin: false)).Status);
        Assert.Equal(HttpStatusCode.OK, (await _cloud.Patch(As($"/games/{gid}/updates.json", "bob"),
            $$"""{"gameFinished":true,"gameDeleted":true,"winnerId":"{{_ann}}"}""", admin: false)).Status);
        Assert.Equal(3, (await _cloud.Get($"/games/{gid}/updates/moves.json")).Json!.AsArray().Count);

        // A chat line of 5 MB, junk in someone's games list, the whole lobby and challengers list wiped.
        Assert.Equal(HttpStatusCode.Unauthorized, (await _cloud.Post(As($"/chat/{gid}/messages.json", "ann"), "\"" + new string('x', 5_000_000) + "\"", admin: false)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await _cloud.Post(As($"/user/{_bob}/games.json", "ann"),
            $$"""{"disposition":0,"gameId":"{{gid}}","opponentInfo":{"id":"{{_ann}}"},"junk":"{{new string('x', 1_000_000)}}"}""", admin: false)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await _cloud.Delete(As("/challengers.json", "ann"), admin: false)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await _cloud.Delete(As("/lobby.json", "ann"), admin: false)).Status);
    }

    [Fact]
    public async Task MultiPathUpdateWithOneDeniedPathChangesNothing()
    {
        var patch = $$"""{"user/{{_ann}}/account/coins":7,"user/{{_bob}}/account/coins":0}""";
        var r = await _cloud.Patch(As("/.json", "ann"), patch, admin: false);
        Assert.Equal(HttpStatusCode.Unauthorized, r.Status);
        Assert.Equal("null", (await _cloud.Get($"/user/{_ann}/account.json")).Body);

        Assert.Equal(HttpStatusCode.OK, (await _cloud.Patch(As($"/user/{_ann}.json", "ann"), """{"account/coins":7,"account/gems":1}""", admin: false)).Status);
        Assert.Equal("""{"coins":7,"gems":1}""", (await _cloud.Get($"/user/{_ann}/account.json")).Body);
    }

    [Fact]
    public async Task AdminReplacesTheRulesAndOthersCannot()
    {
        const string open = """{"rules":{".read":true,".write":true}}""";
        Assert.Equal(HttpStatusCode.Unauthorized, (await _cloud.Put(As("/.settings/rules.json", "ann"), open, admin: false)).Status);
        var bad = await _cloud.Put("/.settings/rules.json", """{"rules":{".read":"nonsense("}}""");
        Assert.Equal(HttpStatusCode.BadRequest, bad.Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await _cloud.Get("/anything.json", admin: false)).Status);

        Assert.Equal(HttpStatusCode.OK, (await _cloud.Put("/.settings/rules.json", open)).Status);
        Assert.Equal(HttpStatusCode.OK, (await _cloud.Get("/anything.json", admin: false)).Status);
        Assert.Equal(open, (await _cloud.Get("/.settings/rules.json")).Body);
    }

    [Fact]
    public async Task WithoutRulesOnlyAdminGetsIn()
    {
        await using var closed = await TestCloud.StartAsync(rulesJson: null, o => o.RulesFile = null);
        // The test host has the game's rules beside it, so this is that file; an explicit empty rule set denies all.
        await using var denyAll = await TestCloud.StartAsync("""{"rules":{}}""");
        Assert.Equal(HttpStatusCode.Unauthorized, (await denyAll.Put("/x.json", "1", admin: false)).Status);
        Assert.Equal(HttpStatusCode.OK, (await denyAll.Put("/x.json", "1")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await closed.Get("/x.json", admin: false)).Status);

        // No admin token configured: a bearer token grants nothing.
        await using var noAdmin = await TestCloud.StartAsync("""{"rules":{}}""", o => o.AdminToken = null);
        Assert.Equal(HttpStatusCode.Unauthorized, (await noAdmin.Put("/x.json", "1")).Status);
    }
}
