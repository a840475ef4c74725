using System.Collections;
using System.Text;
using TableauDuel.Platform;

namespace TableauDuel.Cloud;

/// <summary>Whatever holds the current Firebase ID token: the login controller or a bot controller.</summary>
public interface IIdTokenSource
{
    /// <summary>The current ID token, "" when there is none.</summary>
    string token { get; }
}

/// <summary>Answer of a push: the key the database generated for the new child.</summary>
public sealed class PushResponse
{
    public string name = "";
}

/// <summary>
/// The only client of the cloud database. Every request starts a step task on this component and
/// returns at once; its outcome arrives on the main thread in a later frame through the callbacks
/// the caller passed (each may be null). It also owns every live monitor (<see cref="MonitorData"/>).
/// Nothing here retries by itself.
/// </summary>
public sealed partial class DataStore : Component
{
    public delegate void Callback(string msg, string etag);
    public delegate void TransactionFailedHandler(string msg);
    public delegate void PutSucceedHandler();
    public delegate void PushSucceedHandler(string id);
    public delegate void MonitorDataCallback(object? new_data);

    /// <summary>The streaming client's limit of simultaneous connections per server.</summary>
    public const int MaxStreamsPerServer = 32;

    /// <summary>This store's own stream connections: another client in the same process never takes from its limit.</summary>
    public readonly EventSource.Connections streamConnections = new(MaxStreamsPerServer);

    /// <summary>Stream errors counted by this store's monitors since the last sign-in refresh.</summary>
    public int dataErrors;
    /// <summary>Set by a monitor whose credential the server revoked while it was still the current one.</summary>
    public bool authRevoked;

    readonly List<Monitor> _dataMonitors = new();
    IIdTokenSource? _botController;
    IIdTokenSource? _loginController;
    CloudConfig? _config;

    /// <summary>Longest wait, in seconds, before a monitor that keeps failing reopens its stream.</summary>
    public float monitorRetryDelayMax = 2f;

    /// <summary>The HTTP client requests go through (tests may substitute one).</summary>
    public IHttpService http = HttpService.shared;

    /// <summary>Where requests go; defaults to the process's resolved <see cref="CloudConfig.current"/>.</summary>
    public CloudConfig? config
    {
        get => _config ?? CloudConfig.current;
        set => _config = value;
    }

    /// <summary>The database's base URL (scheme and host, as configured).</summary>
    public string server => config?.databaseUrl ?? "";

    /// <summary>When set, requests carry the bot's token instead of the login controller's.</summary>
    public IIdTokenSource? botController { get => _botController; set => _botController = value; }
    public IIdTokenSource? loginController { get => _loginController; set => _loginController = value; }

    public IReadOnlyList<Monitor> monitors => _dataMonitors;

    /// <summary>The query part that carries the current ID token: "?auth=" and the token, "" without one.</summary>
    public string authstring
    {
        get
        {
            var token = (_botController ?? _loginController)?.token ?? "";
            return token.Length == 0 ? "" : "?auth=" + Uri.EscapeDataString(token);
        }
    }

    protected override void Awake()
    {
        EventSource.maxConnectionsPerServer = MaxStreamsPerServer;
    }

    protected override void Update()
    {
        foreach (var m in _dataMonitors.ToArray()) m.Update();
    }

    protected override void OnDestroy()
    {
        foreach (var m in _dataMonitors.ToArray()) m.Close();
    }

    // ---- URLs ----

    /// <summary>
    /// The request URL for a database path and token query, or null when the path breaks the key rules.
    /// Segments are percent-escaped, so a key never changes the URL's structure.
    /// </summary>
    internal string? BuildUrl(string path, string auth)
    {
        var cfg = config;
        if (cfg == null || cfg.databaseUrl.Length == 0 || !DbKeys.IsValidPath(path)) return null;
        var sb = new StringBuilder(cfg.databaseUrl.TrimEnd('/'));
        foreach (var seg in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            sb.Append('/').Append(Uri.EscapeDataString(seg));
        sb.Append(path == "/" ? "/.json" : ".json");
        sb.Append(auth);
        if (cfg.databaseNamespace.Length > 0)
            sb.Append(auth.Length == 0 ? '?' : '&').Append("ns=").Append(Uri.EscapeDataString(cfg.databaseNamespace));
        return sb.ToString();
    }

    string? RequestUrl(string path, string what)
    {
        var url = BuildUrl(path, authstring);
        if (url != null) return url;
        if (config is not { databaseUrl.Length: > 0 }) Log.Error($"{what} {path}: no database is configured");
        else Log.Error($"{what} refused: invalid database path '{Shorten(path, 200)}'");
        return null;
    }

    // ---- requests ----

    public void GetData(string path, Callback? cb, TransactionFailedHandler? onFail = null) =>
        StartCoroutine(GetDataCo(path, cb, onFail));

    /// <summary>Reads the children of a node that an ordering query selects; the answer is their object ("null" or "{}" for none).</summary>
    public void QueryData(string path, DbQuery query, Callback? cb, TransactionFailedHandler? onFail = null) =>
        StartCoroutine(QueryDataCo(path, query, cb, onFail));

    public IEnumerator QueryDataCo(string path, DbQuery query, Callback? cb, TransactionFailedHandler? onFail)
    {
        var url = RequestUrl(path, "GET");
        if (url == null)
        {
            onFail?.Invoke("HTTP error");
            yield break;
        }
        var q = query.ToQueryString();
        url += url.Contains('?') ? q : "?" + q[1..];
        // No entity tag: the database refuses one on a query.
        var wait = Send(new HttpRequestSpec { method = "GET", url = url });
        yield return wait;
        var r = wait.result!;
        if (r.networkError || r.status >= 400)
        {
            Log.Error($"ERROR IN HTTP: GET {path} ({query.orderBy} query): {r}");
            onFail?.Invoke("HTTP error");
            yield break;
        }
        cb?.Invoke(r.body, "");
    }

    public void PutData(string path, string data, string etag, TransactionFailedHandler? transactionFailed, PutSucceedHandler? succeedHandler) =>
        StartCoroutine(WriteDataCo(path, data, etag, transactionFailed, succeedHandler, "PUT"));

    public void PatchData(string path, string data, string etag, TransactionFailedHandler? transactionFailed, PutSucceedHandler? succeedHandler) =>
        StartCoroutine(WriteDataCo(path, data, etag, transactionFailed, succeedHandler, "PATCH"));

    public void DeleteData(string path) => StartCoroutine(DeleteDataCo(path));

    public void PushData(string path, string data, PushSucceedHandler? handler) =>
        StartCoroutine(PushDataCo(path, data, handler));

    /// <summary>
    /// An ordering query on a node: <paramref name="query"/> is the escaped parameter text
    /// ("orderBy=%22date%22&amp;limitToLast=10"); the answer is the matching children as one object.
    /// </summary>
    public void QueryData(string path, string query, Callback? cb, TransactionFailedHandler? onFail = null) =>
        StartCoroutine(QueryDataCo(path, query, cb, onFail));

    public IEnumerator QueryDataCo(string path, string query, Callback? cb, TransactionFailedHandler? onFail)
    {
        var url = RequestUrl(path, "GET");
        if (url == null)
        {
            onFail?.Invoke("HTTP error");
            yield break;
        }
        url += (url.Contains('?') ? "&" : "?") + query;
        var wait = Send(new HttpRequestSpec { method = "GET", url = url });
        yield return wait;
        var r = wait.result!;
        if (r.networkError || r.status >= 400)
        {
            Log.Error($"ERROR IN HTTP: query {path}: {r}");
            onFail?.Invoke("HTTP error");
            yield break;
        }
        cb?.Invoke(r.body, "");
    }

    /// <summary>Reads a node with its entity tag. A missing node reads as "null" with its own tag.</summary>
    public IEnumerator GetDataCo(string path, Callback? cb, TransactionFailedHandler? onFail)
    {
        var url = RequestUrl(path, "GET");
        if (url == null)
        {
            Log.Error("ERROR IN HTTP");
            onFail?.Invoke("HTTP error");
            yield break;
        }
        var request = new HttpRequestSpec { method = "GET", url = url }.Header("X-Firebase-ETag", "true");
        var wait = Send(request);
        yield return wait;
        var r = wait.result!;
        if (r.networkError || r.status >= 400)
        {
            Log.Error($"ERROR IN HTTP: GET {path}: {r}");
            onFail?.Invoke("HTTP error");
            yield break;
        }
        cb?.Invoke(r.body, r.Header("ETag"));
    }

    /// <summary>
    /// PUT or PATCH of a JSON text; with an entity tag the write happens only if the node still has
    /// that tag (412 otherwise). Only a 200 counts as success.
    /// </summary>
    public IEnumerator WriteDataCo(string path, string payload, string etag, TransactionFailedHandler? transactionFailed,
        PutSucceedHandler? succeedHandler, string method)
    {
        var url = RequestUrl(path, method);
        if (url == null)
        {
            Log.Error("Error in write, code 0: invalid database path");
            transactionFailed?.Invoke("");
            yield break;
        }
        var request = new HttpRequestSpec { method = method, url = url, body = Encoding.UTF8.GetBytes(payload ?? "") };
        if (!string.IsNullOrEmpty(etag)) request.Header("if-match", etag);
        var wait = Send(request);
        yield return wait;
        var r = wait.result!;
        if (!r.networkError && r.status == 412)
        {
            Log.Warn("Net write failed 412: " + Loggable(path, r.body, 2000) + $" ({method} {path})");
            transactionFailed?.Invoke(r.body);
        }
        else if (!r.networkError && r.status == 200)
        {
            succeedHandler?.Invoke();
        }
        else
        {
            Log.Error($"Error in write, code {r.status}: {Loggable(path, r.body, 2000)}" + (r.networkError ? $" ({r.error}; {method} {path})" : $" ({method} {path})"));
            transactionFailed?.Invoke(r.body);
        }
    }

    /// <summary>Adds a child under a server-generated key; the handler gets the key, or "" on failure.</summary>
    public IEnumerator PushDataCo(string path, string payload, PushSucceedHandler? handler)
    {
        var url = RequestUrl(path, "POST");
        if (url == null)
        {
            Log.Error("Error in write: invalid database path");
            handler?.Invoke("");
            yield break;
        }
        var wait = Send(new HttpRequestSpec { method = "POST", url = url, body = Encoding.UTF8.GetBytes(payload ?? "") });
        yield return wait;
        var r = wait.result!;
        string key = "";
        if (!r.succeeded)
            Log.Error($"Error in write: POST {path}: {r}");
        else if (!RecordSerializer.TryFromJson<PushResponse>(r.body, out var response, out _) || !DbKeys.IsValidKey(response.name))
            // A 2xx without a usable key is no success: the caller could not find its child.
            Log.Error($"Error in write: POST {path}: the answer carries no key");
        else
        {
            key = response.name;
            Log.Info("Push succeeded: " + key);
        }
        handler?.Invoke(key);
    }

    /// <summary>Deletes a node. The outcome is not reported; a failure is only logged.</summary>
    public IEnumerator DeleteDataCo(string path)
    {
        var url = RequestUrl(path, "DELETE");
        if (url == null) yield break;
        var wait = Send(new HttpRequestSpec { method = "DELETE", url = url });
        yield return wait;
        if (!wait.result!.succeeded) Log.Warn($"Delete of {path} failed: {wait.result}");
    }

    /// <summary>Sends on a pool thread and posts the result back to the main thread.</summary>
    WaitForResult<HttpResult> Send(HttpRequestSpec request) => http.SendOnMainThread(request);

    /// <summary>A body as a log line may show it: chat never appears, only its size.</summary>
    internal static string Loggable(string path, string text, int max) =>
        path.StartsWith("/chat", StringComparison.Ordinal) || path.StartsWith("chat", StringComparison.Ordinal)
            ? $"({text.Length} chars of chat)"
            : Shorten(text, max);

    internal static string Shorten(string text, int max) =>
        text.Length <= max ? text : text[..max] + $"… ({text.Length} chars)";
}
