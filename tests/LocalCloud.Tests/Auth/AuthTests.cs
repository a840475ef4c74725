using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace LocalCloud.Tests.Auth;

public class AuthTests : IAsyncLifetime
{
    TestCloud _cloud = null!;
    public async Task InitializeAsync() => _cloud = await TestCloud.StartAsync(configure: o => o.BotAccountEmails.Add("Bot@Example.com"));
    public async Task DisposeAsync() => await _cloud.DisposeAsync();

    const string SignUp = "/identitytoolkit/v3/relyingparty/signupNewUser?key=k";
    const string SignIn = "/identitytoolkit/v3/relyingparty/verifyPassword?key=k";
    const string Assertion = "/identitytoolkit/v3/relyingparty/verifyAssertion?key=k";
    const string Token = "/v1/token?key=k";

    Task<Reply> Post(string path, string json) => _cloud.SendAsync(HttpMethod.Post, _cloud.Auth(path), json);

    static JsonObject Claims(string jwt) => TestCloud.Claims(jwt);

    [Fact]
    public async Task SignUpSignInAndExchangeCarryTheFieldsTheClientReads()
    {
        var up = await Post(SignUp, """{"email":"Ann@Example.com","password":"secret1","displayName":"Ann","returnSecureToken":true}""");
        Assert.Equal(HttpStatusCode.OK, up.Status);
        var u = up.Json!.AsObject();
        Assert.Equal("identitytoolkit#SignupNewUserResponse", (string)u["kind"]!);
        Assert.Equal("3600", (string)u["expiresIn"]!);
        Assert.Equal("Ann", (string)u["displayName"]!);
        var uid = (string)u["localId"]!;

        var inResp = await Post(SignIn, """{"email":"ann@example.com","password":"secret1","returnSecureToken":true}""");
        var i = inResp.Json!.AsObject();
        Assert.Equal("identitytoolkit#VerifyPasswordResponse", (string)i["kind"]!);
        Assert.Equal((uid, "Ann", true), ((string)i["localId"]!, (string)i["displayName"]!, (bool)i["registered"]!));

        var claims = Claims((string)i["idToken"]!);
        Assert.Equal("https://securetoken.google.com/tableau-duel-local", (string)claims["iss"]!);
        Assert.Equal("tableau-duel-local", (string)claims["aud"]!);
        Assert.Equal(uid, (string)claims["sub"]!);
        Assert.Equal(uid, (string)claims["user_id"]!);
        Assert.Equal(3600, (long)claims["exp"]! - (long)claims["iat"]!);
        Assert.Equal("password", (string)claims["firebase"]!["sign_in_provider"]!);
        Assert.Null(claims["bot"]);

        // Form body, JSON body and camelCase names all exchange the refresh token.
        var refresh = (string)i["refreshToken"]!;
        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["grant_type"] = "refresh_token", ["refresh_token"] = refresh });
        using var formRes = await _cloud.Http.PostAsync(_cloud.Auth(Token), form);
        var f = JsonNode.Parse(await formRes.Content.ReadAsStringAsync())!.AsObject();
        Assert.Equal(HttpStatusCode.OK, formRes.StatusCode);
        Assert.Equal(("3600", "Bearer", uid, "tableau-duel-local"), ((string)f["expires_in"]!, (string)f["token_type"]!, (string)f["user_id"]!, (string)f["project_id"]!));
        Assert.Equal(uid, (string)Claims((string)f["id_token"]!)["user_id"]!);
        foreach (var body in new[] { $$"""{"grant_type":"refresh_token","refresh_token":"{{refresh}}"}""", $$"""{"grantType":"refresh_token","refreshToken":"{{refresh}}"}""" })
            Assert.Equal(HttpStatusCode.OK, (await Post(Token, body)).Status);
    }

    [Fact]
    public async Task AnonymousSignUpHasNoEmailOrNameAndAnAnonymousToken()
    {
        var r = (await Post(SignUp, """{"returnSecureToken":true}""")).Json!.AsObject();
        Assert.Null(r["displayName"]);
        Assert.Null(r["email"]);
        var claims = Claims((string)r["idToken"]!);
        Assert.Equal("anonymous", (string)claims["provider_id"]!);
        Assert.Equal("anonymous", (string)claims["firebase"]!["sign_in_provider"]!);
    }

    [Fact]
    public async Task NewerAndHostPrefixedPathsReachTheSameService()
    {
        Assert.Equal(HttpStatusCode.OK, (await Post("/identitytoolkit.googleapis.com/v1/accounts:signUp?key=k", """{"email":"new@example.com","password":"secret1"}""")).Status);
        Assert.Equal(HttpStatusCode.OK, (await Post("/v1/accounts:signInWithPassword?key=k", """{"email":"new@example.com","password":"secret1"}""")).Status);
        var r = await Post("/www.googleapis.com/identitytoolkit/v3/relyingparty/verifyPassword?key=k", """{"email":"new@example.com","password":"secret1"}""");
        var refresh = (string)r.Json!["refreshToken"]!;
        Assert.Equal(HttpStatusCode.OK, (await Post("/securetoken.googleapis.com/v1/token?key=k", $$"""{"grant_type":"refresh_token","refresh_token":"{{refresh}}"}""")).Status);
    }

    public static TheoryData<string, string, string> Refusals => new()
    {
        { SignUp, """{"email":"taken@example.com","password":"secret1"}""", "EMAIL_EXISTS" },
        { SignUp, """{"email":"TAKEN@example.com","password":"secret1"}""", "EMAIL_EXISTS" },
        { SignUp, """{"email":"weak@example.com","password":"12345"}""", "WEAK_PASSWORD : Password should be at least 6 characters" },
        { SignUp, """{"email":"not-an-email","password":"secret1"}""", "INVALID_EMAIL" },
        { SignUp, """{"password":"secret1"}""", "MISSING_EMAIL" },
        { SignUp, """{"email":"x@example.com"}""", "MISSING_PASSWORD" },
        { SignIn, """{"email":"nobody@example.com","password":"secret1"}""", "EMAIL_NOT_FOUND" },
        { SignIn, """{"email":"taken@example.com","password":"wrong!!"}""", "INVALID_PASSWORD" },
        { SignIn, """{"password":"secret1"}""", "INVALID_EMAIL" },
        { Token, """{"grant_type":"refresh_token","refresh_token":"made-up"}""", "INVALID_REFRESH_TOKEN" },
        { Token, """{"grant_type":"password","refresh_token":"x"}""", "INVALID_GRANT_TYPE" },
        { Token, """{"refresh_token":"x"}""", "MISSING_GRANT_TYPE" },
        { Token, """{"grant_type":"refresh_token"}""", "MISSING_REFRESH_TOKEN" },
        { Assertion, """{"postBody":"access_token=forged&providerId=facebook.com","requestUri":"http://localhost/__/auth/handler"}""", "INVALID_IDP_RESPONSE : Bad access token" },
        { SignUp, "{not json", "INVALID_ARGUMENT : Invalid JSON payload received." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task RefusalsUseTheRealErrorShape(string path, string body, string message)
    {
        await Post(SignUp, """{"email":"taken@example.com","password":"secret1"}""");
        var r = await Post(path, body);
        Assert.Equal(HttpStatusCode.BadRequest, r.Status);
        var error = r.Json!["error"]!;
        Assert.Equal(400, (int)error["code"]!);
        Assert.Equal(message, (string)error["message"]!);
        Assert.Equal(message, (string)error["errors"]![0]!["message"]!);
        Assert.Equal("global", (string)error["errors"]![0]!["domain"]!);
    }

    [Fact]
    public async Task ApiKeyIsRequiredAndCheckedWhenConfigured()
    {
        var missing = await Post("/identitytoolkit/v3/relyingparty/signupNewUser", "{}");
        Assert.Equal(HttpStatusCode.Forbidden, missing.Status);

        await using var keyed = await TestCloud.StartAsync(configure: o => o.ApiKey = "the-key");
        var wrong = await keyed.SendAsync(HttpMethod.Post, keyed.Auth("/v1/accounts:signUp?key=other"), "{}");
        Assert.Equal("API key not valid. Please pass a valid API key.", (string)wrong.Json!["error"]!["message"]!);
        Assert.Equal(HttpStatusCode.OK, (await keyed.SendAsync(HttpMethod.Post, keyed.Auth("/v1/accounts:signUp?key=the-key"), "{}")).Status);
    }

    async Task<string> FacebookTokenAsync(string name, string email, string route = "/emulator/idp/facebook/login")
    {
        var r = await _cloud.SendAsync(HttpMethod.Post, _cloud.Auth(route), new JsonObject { ["name"] = name, ["email"] = email }.ToJsonString());
        Assert.Equal(HttpStatusCode.OK, r.Status);
        Assert.NotNull((string?)r.Json!["user_id"]);
        return (string)r.Json!["access_token"]!;
    }

    static string AssertionBody(string accessToken, string? idToken = null)
    {
        var o = new JsonObject
        {
            ["postBody"] = $"access_token={accessToken}&providerId=facebook.com",
            ["requestUri"] = "http://localhost/__/auth/handler",
            ["returnIdpCredential"] = true,
            ["returnSecureToken"] = true,
        };
        if (idToken is not null) o["idToken"] = idToken;
        return o.ToJsonString();
    }

    [Fact]
    public async Task SocialSignInCreatesThenFindsTheAccount()
    {
        var access = await FacebookTokenAsync("Bea Stone", "bea@example.com");
        var first = (await Post(Assertion, AssertionBody(access))).Json!.AsObject();
        Assert.Equal(("identitytoolkit#VerifyAssertionResponse", "facebook.com", "Bea", "Stone", true),
            ((string)first["kind"]!, (string)first["providerId"]!, (string)first["firstName"]!, (string)first["lastName"]!, (bool)first["isNewUser"]!));
        Assert.Equal("facebook.com", (string)Claims((string)first["idToken"]!)["firebase"]!["sign_in_provider"]!);

        var again = (await Post(Assertion, AssertionBody(await FacebookTokenAsync("Bea Stone", "bea@example.com", "/facebook-standin/token")))).Json!.AsObject();
        Assert.Equal((string)first["localId"]!, (string)again["localId"]!);
        Assert.False((bool)again["isNewUser"]!);
    }

    [Fact]
    public async Task LinkingAGuestKeepsItsUidAndAnIdentityLinkedElsewhereIsRefused()
    {
        var guest = (await Post(SignUp, """{"returnSecureToken":true}""")).Json!.AsObject();
        var guestUid = (string)guest["localId"]!;
        var linked = (await Post(Assertion, AssertionBody(await FacebookTokenAsync("Cy Doe", "cy@example.com"), (string)guest["idToken"]!))).Json!.AsObject();
        Assert.Null(linked["errorMessage"]);
        Assert.Equal(guestUid, (string)linked["localId"]!);

        // A later social sign-in reaches the linked guest account.
        var later = (await Post(Assertion, AssertionBody(await FacebookTokenAsync("Cy Doe", "cy@example.com")))).Json!.AsObject();
        Assert.Equal(guestUid, (string)later["localId"]!);

        // Another guest trying to link the same identity gets the refusal as a 200 with errorMessage.
        var other = (await Post(SignUp, """{"returnSecureToken":true}""")).Json!.AsObject();
        var refused = await Post(Assertion, AssertionBody(await FacebookTokenAsync("Cy Doe", "cy@example.com"), (string)other["idToken"]!));
        Assert.Equal(HttpStatusCode.OK, refused.Status);
        Assert.Equal("FEDERATED_USER_ID_ALREADY_LINKED", (string)refused.Json!["errorMessage"]!);
        Assert.Null(refused.Json!["idToken"]);

        var badLink = await Post(Assertion, AssertionBody(await FacebookTokenAsync("Cy Doe", "cy@example.com"), "not.a.token"));
        Assert.Equal("INVALID_ID_TOKEN", (string)badLink.Json!["error"]!["message"]!);
    }

    [Fact]
    public async Task DatabaseTreatsForgedTamperedOrUnknownTokensAsSignedOut()
    {
        await using var cloud = await TestCloud.StartAsync("""{"rules":{"mine":{"$uid":{".read":"auth != null && auth.uid === $uid",".write":"auth != null && auth.uid === $uid"}}}}""");
        var (uid, token, _) = await cloud.SignUpAsync("own@example.com");
        Assert.Equal(HttpStatusCode.OK, (await cloud.Put($"/mine/{uid}.json?auth={token}", "1", admin: false)).Status);

        var parts = token.Split('.');
        var claims = Claims(token);
        claims["user_id"] = "someone-else";
        claims["sub"] = "someone-else";
        var forgedPayload = Convert.ToBase64String(Encoding.UTF8.GetBytes(claims.ToJsonString())).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        foreach (var bad in new[] { parts[0] + "." + forgedPayload + "." + parts[2], "garbage", parts[0] + "." + parts[1] + ".AAAA" })
        {
            var r = await cloud.Put($"/mine/someone-else.json?auth={bad}", "2", admin: false);
            Assert.Equal((HttpStatusCode.Unauthorized, "Permission denied"), (r.Status, r.Error));
        }
        Assert.Equal("null", (await cloud.Get("/mine/someone-else.json")).Body);

        // A wrong admin token is no admin.
        using var req = new HttpRequestMessage(HttpMethod.Get, cloud.Db($"/mine/{uid}.json"));
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "guess");
        using var res = await cloud.Http.SendAsync(req);
        Assert.Equal(HttpStatusCode.Unauthorized, res.StatusCode);
    }
}
