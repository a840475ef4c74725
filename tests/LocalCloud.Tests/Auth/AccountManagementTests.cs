using System.Net;
using System.Text.Json.Nodes;

namespace LocalCloud.Tests.Auth;

public class AccountManagementTests : IAsyncLifetime
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "lc-accounts-" + Guid.NewGuid().ToString("N"));
    TestCloud _cloud = null!;

    public async Task InitializeAsync() => _cloud = await TestCloud.StartAsync(configure: o => o.DataDir = _data);

    public async Task DisposeAsync()
    {
        await _cloud.DisposeAsync();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    Task<Reply> Post(string path, string json, bool admin = false) => _cloud.SendAsync(HttpMethod.Post, _cloud.Auth(path), json, admin);
    Task<Reply> V1(string verb, JsonObject body, bool admin = false) =>
        Post($"/identitytoolkit.googleapis.com/v1/accounts:{verb}?key=k", body.ToJsonString(), admin);
    Task<Reply> V3(string name, JsonObject body) =>
        Post($"/www.googleapis.com/identitytoolkit/v3/relyingparty/{name}?key=k", body.ToJsonString());

    async Task<Reply> Exchange(string refreshToken) =>
        await Post("/securetoken.googleapis.com/v1/token?key=k", new JsonObject { ["grant_type"] = "refresh_token", ["refresh_token"] = refreshToken }.ToJsonString());

    async Task<Reply> SignIn(string email, string password) =>
        await V1("signInWithPassword", new JsonObject { ["email"] = email, ["password"] = password, ["returnSecureToken"] = true });

    static string Message(Reply r) => (string?)r.Json?["error"]?["message"] ?? $"(status {(int)r.Status}: {r.Body})";

    [Fact]
    public async Task LookUpUpdateAndDeleteAnswerAsTheRealService()
    {
        var (uid, idToken, refresh) = await _cloud.SignUpAsync("ann@example.com", displayName: "Ann");
        await _cloud.SignUpAsync("bob@example.com");

        var lookup = await V1("lookup", new JsonObject { ["idToken"] = idToken });
        Assert.Equal(HttpStatusCode.OK, lookup.Status);
        Assert.Equal("identitytoolkit#GetAccountInfoResponse", (string)lookup.Json!["kind"]!);
        var user = lookup.Json!["users"]![0]!;
        Assert.Equal((uid, "ann@example.com", "Ann", false), ((string)user["localId"]!, (string)user["email"]!, (string)user["displayName"]!, (bool)user["disabled"]!));
        Assert.Equal("password", (string)user["providerUserInfo"]![0]!["providerId"]!);
        Assert.Equal("UkVEQUNURUQ=", (string)user["passwordHash"]!); // never the stored hash

        var renamed = await V3("setAccountInfo", new JsonObject { ["idToken"] = idToken, ["displayName"] = "Annie" });
        Assert.Equal(("identitytoolkit#SetAccountInfoResponse", "Annie"), ((string)renamed.Json!["kind"]!, (string)renamed.Json!["displayName"]!));
        var cleared = await V1("update", new JsonObject { ["idToken"] = idToken, ["deleteAttribute"] = new JsonArray("DISPLAY_NAME") });
        Assert.Null(cleared.Json!["displayName"]);

        Assert.Equal("EMAIL_EXISTS", Message(await V1("update", new JsonObject { ["idToken"] = idToken, ["email"] = "BOB@example.com" })));
        Assert.Equal("INVALID_EMAIL", Message(await V1("update", new JsonObject { ["idToken"] = idToken, ["email"] = "not an address" })));
        Assert.Equal("WEAK_PASSWORD : Password should be at least 6 characters", Message(await V1("update", new JsonObject { ["idToken"] = idToken, ["password"] = "123" })));

        // A new e-mail signs in; the answer carries a fresh session.
        var moved = await V1("update", new JsonObject { ["idToken"] = idToken, ["email"] = "ann2@example.com" });
        Assert.Equal("ann2@example.com", (string)moved.Json!["email"]!);
        Assert.NotNull(moved.Json!["idToken"]);
        Assert.Equal(HttpStatusCode.OK, (await SignIn("ann2@example.com", "secret1")).Status);
        Assert.Equal("EMAIL_NOT_FOUND", Message(await SignIn("ann@example.com", "secret1")));

        var deleted = await V3("deleteAccount", new JsonObject { ["idToken"] = idToken });
        Assert.Equal("identitytoolkit#DeleteAccountResponse", (string)deleted.Json!["kind"]!);
        Assert.Equal("USER_NOT_FOUND", Message(await V1("lookup", new JsonObject { ["idToken"] = idToken })));
        Assert.Equal("USER_NOT_FOUND", Message(await Exchange(refresh)));
    }

    [Fact]
    public async Task PasswordChangeRevokesEveryRefreshTokenOfTheAccount()
    {
        var (_, idToken, first) = await _cloud.SignUpAsync("cat@example.com");
        var second = (string)(await SignIn("cat@example.com", "secret1")).Json!["refreshToken"]!;
        var (_, _, other) = await _cloud.SignUpAsync("dan@example.com");

        var changed = await V1("update", new JsonObject { ["idToken"] = idToken, ["password"] = "newsecret", ["returnSecureToken"] = true });
        Assert.Equal(HttpStatusCode.OK, changed.Status);
        var fresh = (string)changed.Json!["refreshToken"]!;

        Assert.Equal("TOKEN_EXPIRED", Message(await Exchange(first)));
        Assert.Equal("TOKEN_EXPIRED", Message(await Exchange(second)));
        Assert.Equal(HttpStatusCode.OK, (await Exchange(fresh)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Exchange(other)).Status);
        Assert.Equal("INVALID_PASSWORD", Message(await SignIn("cat@example.com", "secret1")));
        Assert.Equal(HttpStatusCode.OK, (await SignIn("cat@example.com", "newsecret")).Status);
    }

    [Fact]
    public async Task ResetCodeGoesToTheOutboxAndWorksOnce()
    {
        var (_, _, refresh) = await _cloud.SignUpAsync("eve@example.com");
        Assert.Equal("EMAIL_NOT_FOUND", Message(await V1("sendOobCode", new JsonObject { ["requestType"] = "PASSWORD_RESET", ["email"] = "nobody@example.com" })));

        var sent = await V3("getOobConfirmationCode", new JsonObject { ["requestType"] = "PASSWORD_RESET", ["email"] = "eve@example.com" });
        Assert.Equal(("identitytoolkit#GetOobConfirmationCodeResponse", "eve@example.com"), ((string)sent.Json!["kind"]!, (string)sent.Json!["email"]!));

        // The message is a file in the outbox and in the admin listing; the log names neither the address nor the code.
        var file = Assert.Single(Directory.GetFiles(Path.Combine(_data, "outbox")));
        var message = JsonNode.Parse(File.ReadAllText(file))!;
        var code = (string)message["oobCode"]!;
        Assert.Equal("eve@example.com", (string)message["email"]!);
        Assert.Contains("oobCode=" + code, (string)message["oobLink"]!);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        lock (_cloud.Log)
        {
            var line = Assert.Single(_cloud.Log, l => l.Contains("password reset"));
            Assert.Contains("e***@example.com", line);
            Assert.DoesNotContain(code, line);
        }
        Assert.Equal(HttpStatusCode.Forbidden, (await _cloud.SendAsync(HttpMethod.Get, _cloud.Auth("/emulator/v1/projects/p/oobCodes"))).Status);
        var listed = await _cloud.SendAsync(HttpMethod.Get, _cloud.Auth("/emulator/v1/projects/p/oobCodes"), admin: true);
        Assert.Equal(code, (string)listed.Json!["oobCodes"]![0]!["oobCode"]!);

        var check = await V1("resetPassword", new JsonObject { ["oobCode"] = code });
        Assert.Equal(("eve@example.com", "PASSWORD_RESET"), ((string)check.Json!["email"]!, (string)check.Json!["requestType"]!));
        Assert.Equal("WEAK_PASSWORD : Password should be at least 6 characters", Message(await V1("resetPassword", new JsonObject { ["oobCode"] = code, ["newPassword"] = "x" })));
        Assert.Equal(HttpStatusCode.OK, (await V3("resetPassword", new JsonObject { ["oobCode"] = code, ["newPassword"] = "resetdone" })).Status);
        Assert.Equal("INVALID_OOB_CODE", Message(await V1("resetPassword", new JsonObject { ["oobCode"] = code, ["newPassword"] = "again123" })));
        Assert.Equal("INVALID_OOB_CODE", Message(await V1("resetPassword", new JsonObject { ["oobCode"] = "made-up" })));
        Assert.Equal("MISSING_OOB_CODE", Message(await V1("resetPassword", new JsonObject())));

        Assert.Equal(HttpStatusCode.OK, (await SignIn("eve@example.com", "resetdone")).Status);
        Assert.Equal("TOKEN_EXPIRED", Message(await Exchange(refresh)));
    }

    [Fact]
    public async Task ResetLinkOpensAPageThatSetsTheNewPassword()
    {
        await _cloud.SignUpAsync("lea@example.com");
        await V1("sendOobCode", new JsonObject { ["requestType"] = "PASSWORD_RESET", ["email"] = "lea@example.com" });
        var link = (string)JsonNode.Parse(File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(_data, "outbox")))))!["oobLink"]!;
        Assert.StartsWith(_cloud.Host.AuthUrl.ToString(), link);

        var page = await _cloud.SendAsync(HttpMethod.Get, link);
        Assert.Equal(HttpStatusCode.OK, page.Status);
        Assert.Contains("name=\"newPassword\"", page.Body);
        Assert.Contains("lea@example.com", page.Body);

        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["newPassword"] = "frompage1" });
        using var posted = await _cloud.Http.PostAsync(link, form);
        Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await SignIn("lea@example.com", "frompage1")).Status);
        var again = await _cloud.SendAsync(HttpMethod.Get, link);
        Assert.Equal(HttpStatusCode.BadRequest, again.Status);
        Assert.Contains("used already", again.Body);
    }

    [Fact]
    public async Task ResetCodesExpireAndAreLimitedPerAddress()
    {
        await using var cloud = await TestCloud.StartAsync(configure: o => { o.OobCodeLifetime = TimeSpan.FromMilliseconds(1); o.PasswordResetsPerHour = 2; });
        await cloud.SignUpAsync("fay@example.com");
        await cloud.SendAsync(HttpMethod.Post, cloud.Auth("/v1/accounts:sendOobCode?key=k"), """{"requestType":"PASSWORD_RESET","email":"fay@example.com"}""");
        var listed = await cloud.SendAsync(HttpMethod.Get, cloud.Auth("/emulator/v1/projects/p/oobCodes"), admin: true);
        var code = (string)listed.Json!["oobCodes"]![0]!["oobCode"]!;
        await Task.Delay(20);
        var reset = await cloud.SendAsync(HttpMethod.Post, cloud.Auth("/v1/accounts:resetPassword?key=k"), new JsonObject { ["oobCode"] = code, ["newPassword"] = "later123" }.ToJsonString());
        Assert.Equal("EXPIRED_OOB_CODE", Message(reset));

        Task<Reply> Send() => cloud.SendAsync(HttpMethod.Post, cloud.Auth("/v1/accounts:sendOobCode?key=k"), """{"requestType":"PASSWORD_RESET","email":"FAY@example.com"}""");
        Assert.Equal(HttpStatusCode.OK, (await Send()).Status);
        Assert.Equal("RESET_PASSWORD_EXCEED_LIMIT", Message(await Send()));
    }

    [Fact]
    public async Task BadTokensAndDisabledAccountsAreRefusedInTheRealWords()
    {
        Assert.Equal("INVALID_ID_TOKEN", Message(await V1("lookup", new JsonObject())));
        Assert.Equal("INVALID_ID_TOKEN", Message(await V1("lookup", new JsonObject { ["idToken"] = "a.b.c" })));

        await using (var shortLived = await TestCloud.StartAsync(configure: o => o.IdTokenLifetime = TimeSpan.FromSeconds(-5)))
        {
            var (_, expired, _) = await shortLived.SignUpAsync("gus@example.com");
            var reply = await shortLived.SendAsync(HttpMethod.Post, shortLived.Auth("/v1/accounts:lookup?key=k"), new JsonObject { ["idToken"] = expired }.ToJsonString());
            Assert.Equal("TOKEN_EXPIRED", Message(reply));
        }

        var (uid, idToken, refresh) = await _cloud.SignUpAsync("hal@example.com");
        var disabled = await V1("update", new JsonObject { ["localId"] = uid, ["disableUser"] = true }, admin: true);
        Assert.Equal(HttpStatusCode.OK, disabled.Status);
        Assert.Equal("USER_DISABLED", Message(await V1("lookup", new JsonObject { ["idToken"] = idToken })));
        Assert.Equal("USER_DISABLED", Message(await SignIn("hal@example.com", "secret1")));
        Assert.Equal("USER_DISABLED", Message(await Exchange(refresh)));
        Assert.Equal("USER_DISABLED", Message(await V1("sendOobCode", new JsonObject { ["requestType"] = "PASSWORD_RESET", ["email"] = "hal@example.com" })));

        // Disabling is an admin's request: the account's own token cannot lift it, and no token can without the admin.
        Assert.Equal("MISSING_LOCAL_ID", Message(await V1("update", new JsonObject { ["disableUser"] = false }, admin: true)));
        Assert.Equal("INVALID_ID_TOKEN", Message(await V1("update", new JsonObject { ["localId"] = uid, ["disableUser"] = false })));
        await V1("update", new JsonObject { ["localId"] = uid, ["disableUser"] = false }, admin: true);
        Assert.Equal(HttpStatusCode.OK, (await Exchange(refresh)).Status);
    }

    [Fact]
    public async Task AdminListsLooksUpRevokesAndDeletes()
    {
        var (a, _, refreshA) = await _cloud.SignUpAsync("ivy@example.com");
        var (b, _, _) = await _cloud.SignUpAsync("jon@example.com");

        var page = await _cloud.SendAsync(HttpMethod.Get, _cloud.Auth("/identitytoolkit.googleapis.com/v1/projects/p/accounts:batchGet?maxResults=1"), admin: true);
        Assert.Single(page.Json!["users"]!.AsArray());
        var rest = await _cloud.SendAsync(HttpMethod.Get, _cloud.Auth($"/v1/projects/p/accounts:batchGet?nextPageToken={(string)page.Json!["nextPageToken"]!}"), admin: true);
        var uids = new[] { (string)page.Json!["users"]![0]!["localId"]!, (string)rest.Json!["users"]![0]!["localId"]! };
        Assert.Equal(new[] { a, b }.Order(), uids.Order());
        Assert.Null(rest.Json!["nextPageToken"]);
        Assert.Equal(HttpStatusCode.Forbidden, (await _cloud.SendAsync(HttpMethod.Get, _cloud.Auth("/v1/projects/p/accounts:batchGet"))).Status);

        var found = await V1("lookup", new JsonObject { ["email"] = new JsonArray("jon@example.com"), ["localId"] = new JsonArray(a, "nobody") }, admin: true);
        Assert.Equal(2, found.Json!["users"]!.AsArray().Count);

        await V1("update", new JsonObject { ["localId"] = a, ["validSince"] = "0" }, admin: true);
        Assert.Equal("TOKEN_EXPIRED", Message(await Exchange(refreshA)));

        Assert.Equal(HttpStatusCode.OK, (await V1("delete", new JsonObject { ["localId"] = b }, admin: true)).Status);
        Assert.Equal("USER_NOT_FOUND", Message(await V1("delete", new JsonObject { ["localId"] = b }, admin: true)));
    }
}
