using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace LocalCloud.Tests.Auth;

public class EmulatorTokenTests
{
    const string Rules = """{"rules": {"users": {"$uid": {".read": "auth != null && auth.uid === $uid && auth.token.email === 'kim@example.com'"}}}}""";

    static string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    // The shape the real authentication emulator issues: no algorithm, an empty signature.
    static string Unsigned(string project = "tableau-duel-local", string? issuer = null, long expiresIn = 3600, string alg = "none", string signature = "")
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var claims = new JsonObject
        {
            ["email"] = "kim@example.com",
            ["email_verified"] = false,
            ["auth_time"] = now,
            ["user_id"] = "kim-uid",
            ["firebase"] = new JsonObject { ["identities"] = new JsonObject(), ["sign_in_provider"] = "password" },
            ["iat"] = now,
            ["exp"] = now + expiresIn,
            ["aud"] = project,
            ["iss"] = issuer ?? "https://securetoken.google.com/" + project,
            ["sub"] = "kim-uid",
        };
        return B64($$"""{"alg":"{{alg}}","typ":"JWT"}""") + "." + B64(claims.ToJsonString()) + "." + signature;
    }

    [Fact]
    public async Task UnsignedTokensCountOnlyWithTheSetting()
    {
        await using var off = await TestCloud.StartAsync(Rules);
        await off.Put("/users/kim-uid.json", "1");
        Assert.Equal(HttpStatusCode.Unauthorized, (await off.Get("/users/kim-uid.json?auth=" + Unsigned(), admin: false)).Status);

        await using var on = await TestCloud.StartAsync(Rules, o => o.TrustEmulatorTokens = true);
        await on.Put("/users/kim-uid.json", "1");
        Assert.Equal(HttpStatusCode.OK, (await on.Get("/users/kim-uid.json?auth=" + Unsigned(), admin: false)).Status);
        lock (on.Log) Assert.Contains(on.Log, l => l.Contains("Trusting the authentication emulator's unsigned ID tokens"));
    }

    [Theory]
    [InlineData("other-project", null, 3600, "none", "")]
    [InlineData("tableau-duel-local", "https://securetoken.google.com/other-project", 3600, "none", "")]
    [InlineData("tableau-duel-local", null, -10, "none", "")]
    [InlineData("tableau-duel-local", null, 3600, "RS256", "")]
    [InlineData("tableau-duel-local", null, 3600, "none", "c2ln")]
    public async Task WrongProjectIssuerExpiryOrShapeIsSignedOut(string project, string? issuer, long expiresIn, string alg, string signature)
    {
        await using var cloud = await TestCloud.StartAsync(Rules, o => o.TrustEmulatorTokens = true);
        await cloud.Put("/users/kim-uid.json", "1");
        var reply = await cloud.Get("/users/kim-uid.json?auth=" + Unsigned(project, issuer, expiresIn, alg, signature), admin: false);
        Assert.Equal(HttpStatusCode.Unauthorized, reply.Status);
    }

    [Fact]
    public async Task SettingIsRefusedOffLoopback()
    {
        var e = await Assert.ThrowsAsync<ArgumentException>(() => TestCloud.StartAsync(configure: o => { o.TrustEmulatorTokens = true; o.BindAddress = "0.0.0.0"; }));
        Assert.Contains("loopback", e.Message);
    }
}
