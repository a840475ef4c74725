using System.Net;
using System.Text.Json.Nodes;

namespace LocalCloud.Tests.Auth;

/// <summary>Sign-in limits, the stand-in provider's reach, and who gets the bot claim.</summary>
public class AbuseTests
{
    const string SignUp = "/v1/accounts:signUp?key=k";
    const string SignIn = "/v1/accounts:signInWithPassword?key=k";
    const string TooMany = "TOO_MANY_ATTEMPTS_TRY_LATER";

    /// <summary>A clock the test moves by hand.</summary>
    sealed class ManualClock : TimeProvider
    {
        DateTimeOffset _now = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => _now;
        public void Advance(TimeSpan by) => _now += by;
    }

    static async Task<(HttpStatusCode Status, string? Message, JsonNode? Body)> Post(TestCloud cloud, string path, string json, bool admin = false)
    {
        var r = await cloud.SendAsync(HttpMethod.Post, cloud.Auth(path), json, admin);
        return (r.Status, (string?)r.Json?["error"]?["message"], r.Json);
    }

    static JsonObject Claims(string jwt) => TestCloud.Claims(jwt);

    [Fact]
    public async Task FailedSignInsLockTheAccountUntilTheWindowPasses()
    {
        var clock = new ManualClock();
        await using var cloud = await TestCloud.StartAsync(configure: o => { o.Clock = clock; o.SignInFailuresAllowed = 3; o.SignInFailureWindow = TimeSpan.FromMinutes(5); });
        await cloud.SignUpAsync("ann@example.com");
        for (var i = 0; i < 3; i++)
            Assert.Equal("INVALID_PASSWORD", (await Post(cloud, SignIn, """{"email":"ann@example.com","password":"wrong-one"}""")).Message);

        // Locked: even the right password, in any letter case, until the window has passed.
        var locked = await Post(cloud, SignIn, """{"email":"ANN@example.com","password":"secret1"}""");
        Assert.Equal(HttpStatusCode.BadRequest, locked.Status);
        Assert.StartsWith(TooMany + " : ", locked.Message);
        Assert.Equal(400, (int)locked.Body!["error"]!["code"]!);
        // Other accounts are not affected.
        await cloud.SignUpAsync("bob@example.com");
        Assert.Equal(HttpStatusCode.OK, (await Post(cloud, SignIn, """{"email":"bob@example.com","password":"secret1"}""")).Status);

        clock.Advance(TimeSpan.FromMinutes(4));
        Assert.StartsWith(TooMany, (await Post(cloud, SignIn, """{"email":"ann@example.com","password":"secret1"}""")).Message);
        clock.Advance(TimeSpan.FromMinutes(1.5));
        Assert.Equal(HttpStatusCode.OK, (await Post(cloud, SignIn, """{"email":"ann@example.com","password":"secret1"}""")).Status);

        // A success starts the count afresh.
        for (var i = 0; i < 2; i++) await Post(cloud, SignIn, """{"email":"ann@example.com","password":"wrong-one"}""");
        Assert.Equal(HttpStatusCode.OK, (await Post(cloud, SignIn, """{"email":"ann@example.com","password":"secret1"}""")).Status);
        for (var i = 0; i < 2; i++) await Post(cloud, SignIn, """{"email":"ann@example.com","password":"wrong-one"}""");
        Assert.Equal(HttpStatusCode.OK, (await Post(cloud, SignIn, """{"email":"ann@example.com","password":"secret1"}""")).Status);
        lock (cloud.Log) Assert.Contains(cloud.Log, l => l.Contains("sign-in for a***@example.com refused"));
        lock (cloud.Log) Assert.DoesNotContain(cloud.Log, l => l.Contains("ann@example.com"));
    }

    [Fact]
    public async Task ParallelGuessesCannotSlipInUnderTheLimit()
    {
        await using var cloud = await TestCloud.StartAsync(configure: o => { o.SignInFailuresAllowed = 3; o.PasswordHashIterations = 50_000; });
        await cloud.SignUpAsync("ann@example.com");
        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => Post(cloud, SignIn, $$"""{"email":"ann@example.com","password":"guess-{{i}}"}""")));
        Assert.Equal(3, answers.Count(a => a.Message == "INVALID_PASSWORD"));
        Assert.Equal(37, answers.Count(a => a.Message?.StartsWith(TooMany) == true));
    }

    [Fact]
    public async Task SignUpsFromOneAddressAreLimitedPerMinuteButNotTheOperators()
    {
        var clock = new ManualClock();
        await using var cloud = await TestCloud.StartAsync(configure: o => { o.Clock = clock; o.SignUpsPerAddressPerMinute = 3; });
        Assert.Equal(HttpStatusCode.OK, (await Post(cloud, SignUp, "{}")).Status);
        Assert.Equal(HttpStatusCode.OK, (await Post(cloud, SignUp, """{"email":"a@example.com","password":"secret1"}""")).Status);
        Assert.Equal(HttpStatusCode.OK, (await Post(cloud, SignUp, "{}")).Status);
        var refused = await Post(cloud, SignUp, """{"email":"b@example.com","password":"secret1"}""");
        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        Assert.StartsWith(TooMany + " : ", refused.Message);
        Assert.StartsWith(TooMany, (await Post(cloud, SignUp, "{}")).Message);
        Assert.Equal(HttpStatusCode.OK, (await Post(cloud, SignUp, """{"email":"op@example.com","password":"secret1"}""", admin: true)).Status);

        clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(HttpStatusCode.OK, (await Post(cloud, SignUp, """{"email":"b@example.com","password":"secret1"}""")).Status);
    }

    [Theory]
    [InlineData("127.0.0.1", false, true)]
    [InlineData("0.0.0.0", false, false)]
    [InlineData("0.0.0.0", true, true)]
    public async Task TheStandInProviderAnswersOnlyOnLoopbackOrWhenTheOperatorTurnsItOn(string bind, bool setting, bool answers)
    {
        await using var cloud = await TestCloud.StartAsync(configure: o => { o.BindAddress = bind; o.StandInLoginOffLoopback = setting; });
        foreach (var route in new[] { "/emulator/idp/facebook/login", "/facebook-standin/token" })
        {
            var r = await Post(cloud, route, """{"name":"Ann Smith","email":"ann@example.com"}""");
            Assert.Equal(answers ? HttpStatusCode.OK : HttpStatusCode.NotFound, r.Status);
        }
        var assertion = await Post(cloud, "/v1/accounts:signInWithIdp?key=k", """{"postBody":"access_token=EAAx&providerId=facebook.com","requestUri":"http://localhost/"}""");
        Assert.StartsWith(answers ? "INVALID_IDP_RESPONSE" : "OPERATION_NOT_ALLOWED", assertion.Message);
        lock (cloud.Log) Assert.Contains(cloud.Log, l => l.StartsWith(answers ? "Stand-in social login on" : "Stand-in social login off"));
    }

    [Fact]
    public async Task OnlyOperatorMadeAccountsWithABotEmailGetTheBotClaim()
    {
        await using var cloud = await TestCloud.StartAsync(configure: o => o.BotAccountEmails.AddRange(["bot1@example.com", "Bot2@Example.com"]));
        // A stranger squats a case-folded bot e-mail, directly or through the stand-in provider.
        var (_, squatter, squatterRefresh) = await cloud.SignUpAsync("BOT1@example.com");
        Assert.Null(Claims(squatter)["bot"]);
        var exchanged = await Post(cloud, "/v1/token?key=k", $$"""{"grant_type":"refresh_token","refresh_token":"{{squatterRefresh}}"}""");
        Assert.Null(Claims((string)exchanged.Body!["id_token"]!)["bot"]);
        var access = (string)(await Post(cloud, "/emulator/idp/facebook/login", """{"name":"B","email":"bot2@example.com"}""")).Body!["access_token"]!;
        var social = await Post(cloud, "/v1/accounts:signInWithIdp?key=k", $$"""{"postBody":"access_token={{access}}&providerId=facebook.com","requestUri":"http://localhost/","returnSecureToken":true}""");
        Assert.Null(Claims((string)social.Body!["idToken"]!)["bot"]);

        // The operator's sign-up of a bot e-mail gets it; of any other e-mail not.
        var (_, made, _) = await cloud.SignUpAsync("other@example.com", asOperator: true);
        Assert.Null(Claims(made)["bot"]);
        await using var fresh = await TestCloud.StartAsync(configure: o => o.BotAccountEmails.Add("bot2@example.com"));
        var (_, bot, _) = await fresh.SignUpAsync("BOT2@example.com", asOperator: true);
        Assert.True((bool)Claims(bot)["bot"]!);
    }

    [Fact]
    public async Task ConfiguredBotPasswordsMakeTheAccountsAtStartAndNeverAdoptAStrangers()
    {
        var dir = Path.Combine(Path.GetTempPath(), "localcloud-bots-" + Guid.NewGuid().ToString("N"));
        var log = new List<string>();
        CloudOptions Options(Dictionary<string, string> bots) => new()
        {
            DatabasePort = 0, AuthPort = 0, DataDir = dir, PasswordHashIterations = 1000, BotAccountPasswords = bots,
            Log = line => { lock (log) log.Add(line); },
        };
        async Task<JsonObject?> SignInClaims(CloudHost host, string email, string password)
        {
            using var http = new HttpClient();
            using var res = await http.PostAsync(new Uri(host.AuthUrl, SignIn), new StringContent($$"""{"email":"{{email}}","password":"{{password}}"}"""));
            return res.IsSuccessStatusCode ? Claims((string)JsonNode.Parse(await res.Content.ReadAsStringAsync())!["idToken"]!) : null;
        }
        try
        {
            await using (var host = await CloudHost.StartAsync(Options([])))
            {
                using var http = new HttpClient();
                await http.PostAsync(new Uri(host.AuthUrl, SignUp), new StringContent("""{"email":"Persona@example.com","password":"strangers"}"""));
                await http.PostAsync(new Uri(host.AuthUrl, SignUp), new StringContent("""{"email":"old@example.com","password":"persona-pw"}"""));
            }
            await using (var host = await CloudHost.StartAsync(Options(new() { ["persona@example.com"] = "persona-pw", ["new@example.com"] = "persona-pw", ["old@example.com"] = "persona-pw" })))
            {
                // A new bot account is made; one self-made earlier with the configured password is taken over.
                Assert.True((bool)(await SignInClaims(host, "new@example.com", "persona-pw"))!["bot"]!);
                Assert.True((bool)(await SignInClaims(host, "old@example.com", "persona-pw"))!["bot"]!);
                // The squatter's account keeps its own password and gets no claim.
                Assert.Null(await SignInClaims(host, "persona@example.com", "persona-pw"));
                Assert.Null((await SignInClaims(host, "persona@example.com", "strangers"))!["bot"]);
            }
            lock (log)
            {
                Assert.Contains("Auth: bot account n***@example.com created", log);
                Assert.Contains("Auth: bot e-mail p***@example.com belongs to a self-made account with another password; it gets no bot claim", log);
                Assert.DoesNotContain(log, l => l.Contains("persona@") || l.Contains("new@") || l.Contains("old@"));
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
