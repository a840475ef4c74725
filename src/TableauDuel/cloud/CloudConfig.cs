using System.Net;
using TableauDuel.Platform;

namespace TableauDuel.Cloud;

/// <summary>
/// Which cloud the client talks to: the database URL, the identity and secure-token service URLs and
/// the web API key. Nothing is built in. Sources, later ones overriding earlier ones field by field:
/// the file "cloud.json" in the config directory (or the file given by "--cloud-config FILE"
/// instead), then the environment. With nothing configured the embedded local cloud is used.
/// </summary>
public sealed class CloudConfig
{
    public const string FileName = "cloud.json";
    /// <summary>The key sent to an emulator when none is configured; emulators accept any non-empty key.</summary>
    public const string EmulatorPlaceholderKey = "local-emulator-key";

    /// <summary>Scheme and host (and port) of the database, without a path: "https://HOST" or "http://127.0.0.1:9000".</summary>
    public string databaseUrl = "";
    /// <summary>The emulator's "ns" query value; "" for the real service and the default database.</summary>
    public string databaseNamespace = "";
    /// <summary>Base of the identity requests; "/identitytoolkit/v3/relyingparty/NAME" is appended.</summary>
    public string identityUrl = "";
    /// <summary>Base of the token exchange; "/v1/token" is appended.</summary>
    public string secureTokenUrl = "";
    /// <summary>The project's web API key, sent as "key=" to the authentication services.</summary>
    public string apiKey = "";
    /// <summary>The authentication handler address of the social sign-in, "" when none.</summary>
    public string authHandlerUrl = "";
    /// <summary>Where the configuration came from, for the log: "embedded", "file", "environment"…</summary>
    public string source = "";
    /// <summary>A plain message for the player when no cloud could be started or reached; "" otherwise.</summary>
    public string problem = "";

    /// <summary>
    /// The configuration in use, one per process like the embedded cloud it may name; set once at start by
    /// <see cref="Initialise"/> (or by tests). Volatile: the cloud starts on a worker thread while the window opens.
    /// </summary>
    public static volatile CloudConfig? current;

    public bool isComplete => databaseUrl.Length > 0 && identityUrl.Length > 0 && secureTokenUrl.Length > 0 && apiKey.Length > 0;
    bool isEmpty => databaseUrl.Length == 0 && identityUrl.Length == 0 && secureTokenUrl.Length == 0 && apiKey.Length == 0;

    /// <summary>URL of an identity request ("verifyPassword", "signupNewUser", "verifyAssertion").</summary>
    public string IdentityRequestUrl(string name) =>
        $"{identityUrl.TrimEnd('/')}/identitytoolkit/v3/relyingparty/{Uri.EscapeDataString(name)}?key={Uri.EscapeDataString(apiKey)}";

    /// <summary>URL of the token exchange.</summary>
    public string TokenRequestUrl() => $"{secureTokenUrl.TrimEnd('/')}/v1/token?key={Uri.EscapeDataString(apiKey)}";

    /// <summary>A configuration for emulator-style hosts, as the local cloud and the real emulator serve them.</summary>
    public static CloudConfig ForEmulator(string databaseHostPort, string authHostPort, string apiKey = EmulatorPlaceholderKey, string source = "emulator") => new()
    {
        databaseUrl = "http://" + databaseHostPort,
        identityUrl = $"http://{authHostPort}/www.googleapis.com",
        secureTokenUrl = $"http://{authHostPort}/securetoken.googleapis.com",
        apiKey = apiKey,
        source = source,
    };

    /// <summary>
    /// Resolves the configuration from the command line, the environment and the config directory,
    /// without starting anything. Returns null when nothing is configured (the embedded cloud is
    /// then used). Problems are logged; a field with an unusable value counts as not configured.
    /// </summary>
    public static CloudConfig? Resolve(IReadOnlyList<string> args, Func<string, string?> env, string configDirectory)
    {
        var cfg = new CloudConfig();
        var sources = new List<string>();

        string? file = null;
        for (int i = 0; i < args.Count; i++)
            if (args[i] == "--cloud-config")
            {
                if (i + 1 < args.Count) file = args[i + 1];
                else Log.Error("--cloud-config needs a file name");
            }
        if (file != null) { if (ReadFile(file, cfg, mustExist: true)) sources.Add("file " + file); }
        else
        {
            var path = Path.Combine(configDirectory, FileName);
            if (ReadFile(path, cfg, mustExist: false)) sources.Add("file " + path);
        }

        bool emulator = false;
        if (Nonempty(env("FIREBASE_DATABASE_EMULATOR_HOST")) is { } dbHost)
        {
            if (HostPort(dbHost, "FIREBASE_DATABASE_EMULATOR_HOST") is { } hp)
            {
                cfg.databaseUrl = "http://" + hp;
                emulator = true;
            }
            sources.Add("environment");
        }
        if (Nonempty(env("FIREBASE_AUTH_EMULATOR_HOST")) is { } authHost)
        {
            if (HostPort(authHost, "FIREBASE_AUTH_EMULATOR_HOST") is { } hp)
            {
                cfg.identityUrl = $"http://{hp}/www.googleapis.com";
                cfg.secureTokenUrl = $"http://{hp}/securetoken.googleapis.com";
                emulator = true;
            }
            sources.Add("environment");
        }
        void FromEnv(string name, Action<string> set)
        {
            if (Nonempty(env(name)) is { } v) { set(v); sources.Add("environment"); }
        }
        FromEnv("TABLEAUDUEL_DATABASE_URL", v => cfg.databaseUrl = v);
        FromEnv("TABLEAUDUEL_DATABASE_NAMESPACE", v => cfg.databaseNamespace = v);
        FromEnv("TABLEAUDUEL_IDENTITY_URL", v => cfg.identityUrl = v);
        FromEnv("TABLEAUDUEL_SECURETOKEN_URL", v => cfg.secureTokenUrl = v);
        FromEnv("TABLEAUDUEL_API_KEY", v => cfg.apiKey = v);
        FromEnv("TABLEAUDUEL_AUTH_HANDLER_URL", v => cfg.authHandlerUrl = v);

        cfg.databaseUrl = CheckUrl(cfg.databaseUrl, "database URL", allowPath: false);
        cfg.identityUrl = CheckUrl(cfg.identityUrl, "identity URL", allowPath: true);
        cfg.secureTokenUrl = CheckUrl(cfg.secureTokenUrl, "secure-token URL", allowPath: true);
        cfg.authHandlerUrl = CheckUrl(cfg.authHandlerUrl, "authentication handler URL", allowPath: true);
        if (cfg.databaseNamespace.Length > 0 && !DbKeys.IsValidKey(cfg.databaseNamespace))
        {
            Log.Error("cloud configuration: the database namespace is not a valid name and is ignored");
            cfg.databaseNamespace = "";
        }
        // Emulators take any non-empty key, so the client sends a placeholder as the real SDKs do.
        if (cfg.apiKey.Length == 0 && emulator) cfg.apiKey = EmulatorPlaceholderKey;

        if (cfg.isEmpty) return null;
        cfg.source = string.Join(", ", sources.Distinct());
        if (!cfg.isComplete)
        {
            var missing = new List<string>();
            if (cfg.databaseUrl.Length == 0) missing.Add("database URL");
            if (cfg.identityUrl.Length == 0) missing.Add("identity URL");
            if (cfg.secureTokenUrl.Length == 0) missing.Add("secure-token URL");
            if (cfg.apiKey.Length == 0) missing.Add("API key");
            Log.Error($"cloud configuration from {cfg.source} is incomplete (missing {string.Join(", ", missing)}); using the embedded local cloud instead");
            return null;
        }
        return cfg;
    }

    static string? Nonempty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();

    static bool ReadFile(string path, CloudConfig cfg, bool mustExist)
    {
        string text;
        try
        {
            if (!File.Exists(path))
            {
                if (mustExist) Log.Error($"cloud configuration file {path} not found");
                return false;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cloud configuration file {path} could not be read: {e.Message}");
            return false;
        }
        // The file has the fields of this class; "source" is ours to set and is not read from it.
        if (!RecordSerializer.TryFromJson<CloudConfig>(text, out var f, out var error))
        {
            Log.Error($"cloud configuration file {path} is not valid JSON and is ignored: {error}");
            return false;
        }
        static void Take(string value, ref string field)
        {
            if (value.Trim().Length > 0) field = value.Trim();
        }
        Take(f.databaseUrl, ref cfg.databaseUrl);
        Take(f.databaseNamespace, ref cfg.databaseNamespace);
        Take(f.identityUrl, ref cfg.identityUrl);
        Take(f.secureTokenUrl, ref cfg.secureTokenUrl);
        Take(f.apiKey, ref cfg.apiKey);
        Take(f.authHandlerUrl, ref cfg.authHandlerUrl);
        return true;
    }

    /// <summary>"host:port" of an emulator variable (a scheme in front is tolerated), or null.</summary>
    static string? HostPort(string value, string variable)
    {
        var v = value.Contains("://", StringComparison.Ordinal) ? value : "http://" + value;
        if (!Uri.TryCreate(v, UriKind.Absolute, out var uri) || uri.Scheme != "http" || uri.AbsolutePath != "/" || uri.Query.Length > 0)
        {
            Log.Error($"{variable} must be host:port; the value is ignored");
            return null;
        }
        if (!IsLoopback(uri.Host)) Log.Warn($"{variable} points at {uri.Host}: emulator traffic is not encrypted");
        return uri.Authority;
    }

    /// <summary>An absolute http(s) URL; plain http only to this machine. Returns "" (and logs) otherwise.</summary>
    static string CheckUrl(string url, string what, bool allowPath)
    {
        if (url.Length == 0) return "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http")
            || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0 || (!allowPath && uri.AbsolutePath != "/"))
        {
            Log.Error($"cloud configuration: the {what} is not a usable {(allowPath ? "URL" : "scheme://host[:port]")} and is ignored");
            return "";
        }
        if (uri.Scheme == "http" && !IsLoopback(uri.Host))
        {
            Log.Error($"cloud configuration: the {what} must use https for {uri.Host}; it is ignored");
            return "";
        }
        return url.TrimEnd('/');
    }

    public static bool IsLoopback(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>
    /// Resolves the configuration for this process and makes it <see cref="current"/>; with nothing
    /// configured starts (or joins) the embedded local cloud. Never throws: an unusable configuration
    /// is logged and leaves requests failing with their own log lines.
    /// </summary>
    public static async Task<CloudConfig> InitialiseAsync(IReadOnlyList<string> args)
    {
        var cfg = Resolve(args, ProcessEnvironment, SettingsStore.DefaultDirectory)
            ?? await EmbeddedCloud.StartOrJoinAsync(EmbeddedCloud.DefaultDataDirectory);
        current = cfg;
        Log.Info($"cloud: {cfg.source}; database {(cfg.databaseUrl.Length > 0 ? cfg.databaseUrl : "none")}");
        return cfg;
    }

    /// <summary>Environment lookup for <see cref="Resolve"/>.</summary>
    public static string? ProcessEnvironment(string name) => Environment.GetEnvironmentVariable(name);
}
