using System.Collections;
using System.Globalization;
using TableauDuel.Cloud;
using TableauDuel.Platform;

namespace TableauDuel.Bots;

/// <summary>
/// Signs the persona arrangement in with its configured account (no sign-in screens), then enables
/// the arrangement's data store, which sends this controller's token with every request, and starts
/// the persona under its bot id. The token is not refreshed: a persona lives for one session.
/// </summary>
public sealed class BotController : Component, IIdTokenSource
{
    public const string EmailVariable = "TABLEAUDUEL_PERSONA_EMAIL", PasswordVariable = "TABLEAUDUEL_PERSONA_PASSWORD";

    public string _botId = BotOptions.DefaultBotId;
    public DataStore? _dataStore;
    public BotPersona? _botPersona;
    /// <summary>The persona account's credentials: configuration values, never built in.</summary>
    public string _email = "", _passwd = "";
    /// <summary>Where requests go; the process's resolved configuration unless set.</summary>
    public CloudConfig? config;
    public IHttpService http = HttpService.shared;
    /// <summary>Pauses between token exchanges that found no connection, growing to the cap.</summary>
    public float networkRetryFirst = 0.5f, networkRetryMax = 8f;
    /// <summary>The command line "--botid" is read from.</summary>
    public IReadOnlyList<string>? commandLine;

    LoginResponse? _loginInfo;
    AuthResponse? _authInfo;

    CloudConfig? cfg => config ?? CloudConfig.current;

    /// <summary>The project's web API key.</summary>
    public string apikey => cfg?.apiKey ?? "";

    /// <summary>The id after "--botid" on the command line, wherever it stands; else <see cref="_botId"/>.</summary>
    public string botId => BotOptions.Parse(commandLine ?? [], _ => null).botId ?? _botId;

    public string token => _authInfo?.id_token ?? "";

    public bool signedIn => _authInfo != null;

    /// <summary>A fresh persona id: "BOT-" and a new GUID.</summary>
    public static string GenerateBotID() => "BOT-" + Guids.NewGuid();

    protected override void Start() => StartCoroutine(SignInCo());

    IEnumerator SignInCo()
    {
        // The configuration may still be resolving (the embedded cloud starting).
        yield return new WaitUntil(() => cfg != null);
        var c = cfg!;
        if (_email.Length == 0 || _passwd.Length == 0)
        {
            Log.Error($"bot persona: no account configured (set {EmailVariable} and {PasswordVariable})");
            yield break;
        }

        var loginUrl = c.IdentityRequestUrl("verifyPassword");
        var login = http.PostJson(loginUrl, RecordSerializer.ToJson(new LoginMessage { email = _email, password = _passwd }));
        yield return login;
        // The answer is kept as it is: a failed sign-in shows as a refused token exchange.
        _loginInfo = LoginResponse.Parse(login.result!.body) ?? new LoginResponse();

        var tokenUrl = c.TokenRequestUrl();
        var body = RecordSerializer.ToJson(new VerifyTokenMessage { refresh_token = _loginInfo.refreshToken ?? "" });
        var backoff = new Backoff(networkRetryFirst, networkRetryMax);
        HttpResult r;
        while (true)
        {
            var exchange = http.PostJson(tokenUrl, body);
            yield return exchange;
            r = exchange.result!;
            if (!r.networkError) break;
            float delay = backoff.Fail();
            Log.Warn($"bot persona: token exchange found no connection ({r.error}); trying again in {delay.ToString("0.##", CultureInfo.InvariantCulture)} s");
            yield return new WaitForSecondsRealtime(delay);
        }
        if (r.httpError || !RecordSerializer.TryFromJson<AuthResponse>(r.body, out var auth, out _) || auth.id_token.Length == 0)
        {
            string error = LoginResponse.Parse(r.body)?.errorCode is { Length: > 0 } code ? code : $"HTTP {r.status}";
            Log.Error($"Error sending request to {EndpointPath(tokenUrl)} code: {r.status} error: {error}");
            yield break;
        }
        _authInfo = auth;
        OnLoginComplete();
    }

    public void OnLoginComplete()
    {
        Log.Info("bot persona signed in");
        if (_dataStore != null)
        {
            _dataStore.botController = this;
            _dataStore.sceneObject.SetActive(true);
            _dataStore.enabled = true;
        }
        InstantiateBot(botId);
    }

    public void InstantiateBot(string id)
    {
        if (_botPersona == null)
        {
            Log.Error("bot persona: no persona component to start");
            return;
        }
        _botPersona.botId = id;
        _botPersona._dataStore ??= _dataStore;
        _botPersona.sceneObject.SetActive(true);
        _botPersona.enabled = true;
    }

    /// <summary>The URL's path, for log lines: never the key in its query.</summary>
    static string EndpointPath(string url) => Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.AbsolutePath : "(invalid URL)";
}
