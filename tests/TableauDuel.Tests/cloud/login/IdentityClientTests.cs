using System.Net;
using System.Net.Sockets;
using TableauDuel.Cloud;
using TableauDuel.Platform;

namespace TableauDuel.Tests.Cloud.Login;

/// <summary>The identity protocol client against the local cloud: typed answers, and typed errors with the service's code.</summary>
public sealed class IdentityClientTests : IDisposable
{
    const string Key = "the-right-key";
    readonly CloudTestBed _bed = new(apiKey: Key);
    readonly Runner _runner;

    public IdentityClientTests() => _runner = _bed.host.NewObject().AddComponent<Runner>();

    public void Dispose() => _bed.Dispose();

    sealed class Runner : Component { }

    IdentityClient Client(CloudConfig? config = null) => new(() => config ?? _bed.config, () => HttpService.shared);

    IdentityCall<T> Run<T>(IdentityCall<T> call) where T : class
    {
        _runner.StartCoroutine(call);
        _bed.Until(() => call.done, "the identity answer");
        return call;
    }

    static CloudConfig With(CloudConfig c, string identityHost, string apiKey) => CloudConfig.ForEmulator(
        new Uri(c.databaseUrl).Authority, identityHost, apiKey);

    static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public void RegistrationSignInAndTokenExchangeAnswerTypedRecords()
    {
        var identity = Client();
        var signUp = Run(identity.SignUp("kim@example.test", "secret1", "Kim"));
        Assert.Null(signUp.error);
        Assert.Equal("Kim", signUp.value!.response.displayName);
        // The answer's whole text is what the login cookie keeps.
        Assert.Equal(signUp.value.response.refreshToken, LoginResponse.Parse(signUp.value.json)!.refreshToken);

        var signIn = Run(identity.SignInWithPassword("kim@example.test", "secret1"));
        Assert.Equal(signUp.value.response.localId, signIn.value!.response.localId);

        var exchange = Run(identity.ExchangeRefreshToken(signIn.value.response.refreshToken!));
        Assert.Equal(signUp.value.response.localId, exchange.value!.auth.user_id);
        Assert.NotEqual("", exchange.value.auth.id_token);
        Assert.Equal(3600, exchange.value.expiresIn);

        var guest = Run(identity.SignUpAnonymously());
        Assert.Null(guest.value!.response.displayName);
    }

    public static TheoryData<string, IdentityFailure, string[], int> Failures => new()
    {
        { "wrong password", IdentityFailure.CredentialsRefused, ["INVALID_PASSWORD", "INVALID_LOGIN_CREDENTIALS"], 400 },
        { "unknown e-mail", IdentityFailure.CredentialsRefused, ["EMAIL_NOT_FOUND", "INVALID_LOGIN_CREDENTIALS"], 400 },
        { "bad API key", IdentityFailure.KeyRefused, ["API key not valid. Please pass a valid API key."], 400 },
        { "no API key", IdentityFailure.KeyRefused, ["The request is missing a valid API key."], 403 },
        { "weak password", IdentityFailure.Refused, ["WEAK_PASSWORD : Password should be at least 6 characters"], 400 },
        { "cloud unreachable", IdentityFailure.Unreachable, [""], 0 },
        { "nothing configured", IdentityFailure.NotConfigured, [""], 0 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresComeBackAsTypedErrorsWithTheServiceCode(string situation, IdentityFailure kind, string[] codes, int status)
    {
        Assert.Null(Run(Client().SignUp("lee@example.test", "secret1", "Lee")).error);
        var authHost = new Uri(_bed.config.identityUrl).Authority;
        var identity = situation switch
        {
            "bad API key" => Client(With(_bed.config, authHost, "a-wrong-key")),
            "no API key" => Client(With(_bed.config, authHost, "")),
            "cloud unreachable" => Client(With(_bed.config, $"127.0.0.1:{ClosedPort()}", Key)),
            "nothing configured" => Client(new CloudConfig()),
            _ => Client(),
        };
        var call = situation switch
        {
            "unknown e-mail" => identity.SignInWithPassword("nobody@example.test", "secret1"),
            "weak password" => identity.SignUp("new@example.test", "abc", "New"),
            _ => identity.SignInWithPassword("lee@example.test", situation == "wrong password" ? "not-it" : "secret1"),
        };
        var error = Run(call).error;
        Assert.NotNull(error);
        Assert.Null(call.value);
        Assert.Equal(kind, error.kind);
        Assert.Contains(error.code, codes);
        Assert.Equal(status, error.status);
        // The log line names the endpoint's path, never the key in the query.
        Assert.DoesNotContain(Key, error.requestErrorLine);
        if (kind == IdentityFailure.Unreachable) Assert.NotEqual("", error.text);
    }

    [Fact]
    public void TokenExchangeRefusesAForeignRefreshTokenAndRetriesWhileTheNetworkIsDown()
    {
        var refused = Run(Client().ExchangeRefreshToken("not-a-refresh-token"));
        Assert.Equal(IdentityFailure.CredentialsRefused, refused.error!.kind);
        Assert.True(refused.error.httpError);

        // The first two attempts find no network; the third reaches the cloud.
        var guest = Run(Client().SignUpAnonymously()).value!;
        int attempts = 0;
        var flaky = new RecordingHttp(HttpService.shared)
        {
            before = _ => ++attempts <= 2 ? throw new HttpRequestException("connection refused") : Task.CompletedTask,
        };
        var identity = new IdentityClient(() => _bed.config, () => flaky) { networkRetryFirst = 0.05f, networkRetryMax = 0.1f };
        var exchange = Run(identity.ExchangeRefreshToken(guest.response.refreshToken!));
        Assert.Equal(guest.response.localId, exchange.value!.auth.user_id);
        Assert.Equal(3, attempts);
        Assert.Equal(2, _bed.LogCount("token exchange: no connection"));
    }
}
