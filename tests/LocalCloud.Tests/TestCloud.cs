using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace LocalCloud.Tests;

/// <summary>A local cloud on loopback ports chosen by the system, and a plain HTTP client to talk to it.</summary>
public sealed class TestCloud : IAsyncDisposable
{
    public const string Admin = "test-admin-token";
    public const string OpenRules = """{"rules": {".read": true, ".write": true}}""";

    public CloudHost Host { get; }
    public HttpClient Http { get; } = new(new SocketsHttpHandler { MaxConnectionsPerServer = 4096 }) { Timeout = TimeSpan.FromSeconds(30) };
    public List<string> Log { get; }

    TestCloud(CloudHost host, List<string> log) { Host = host; Log = log; }

    public static async Task<TestCloud> StartAsync(string? rulesJson = OpenRules, Action<CloudOptions>? configure = null)
    {
        var log = new List<string>();
        var options = new CloudOptions
        {
            DatabasePort = 0,
            AuthPort = 0,
            RulesJson = rulesJson,
            AdminToken = Admin,
            PasswordHashIterations = 1000,
            Log = line => { lock (log) log.Add(line); },
        };
        configure?.Invoke(options);
        return new TestCloud(await CloudHost.StartAsync(options), log);
    }

    public static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TableauDuel.slnx"))) return Path.Combine(dir.FullName, relative);
        throw new FileNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The payload of a JWT, unverified.</summary>
    public static JsonObject Claims(string jwt)
    {
        var part = jwt.Split('.')[1].Replace('-', '+').Replace('_', '/');
        part += new string('=', (4 - part.Length % 4) % 4);
        return JsonNode.Parse(Convert.FromBase64String(part))!.AsObject();
    }

    public string Db(string pathAndQuery) => new Uri(Host.DatabaseUrl, pathAndQuery.TrimStart('/')).ToString();
    public string Auth(string pathAndQuery) => new Uri(Host.AuthUrl, pathAndQuery.TrimStart('/')).ToString();

    public async Task<Reply> SendAsync(HttpMethod method, string url, string? body = null, bool admin = false, params (string Name, string Value)[] headers)
    {
        using var req = new HttpRequestMessage(method, url);
        if (body is not null) req.Content = new StringContent(body, Encoding.UTF8, "application/json");
        if (admin) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Admin);
        foreach (var (name, value) in headers) req.Headers.TryAddWithoutValidation(name, value);
        using var res = await Http.SendAsync(req);
        var text = await res.Content.ReadAsStringAsync();
        var tag = res.Headers.TryGetValues("ETag", out var tags) ? tags.First() : null;
        return new Reply(res.StatusCode, text, tag, res.Content.Headers.ContentType?.ToString());
    }

    public Task<Reply> Get(string path, bool admin = true, params (string, string)[] headers) => SendAsync(HttpMethod.Get, Db(path), null, admin, headers);
    public Task<Reply> Put(string path, string body, bool admin = true, params (string, string)[] headers) => SendAsync(HttpMethod.Put, Db(path), body, admin, headers);
    public Task<Reply> Patch(string path, string body, bool admin = true, params (string, string)[] headers) => SendAsync(HttpMethod.Patch, Db(path), body, admin, headers);
    public Task<Reply> Post(string path, string body, bool admin = true, params (string, string)[] headers) => SendAsync(HttpMethod.Post, Db(path), body, admin, headers);
    public Task<Reply> Delete(string path, bool admin = true, params (string, string)[] headers) => SendAsync(HttpMethod.Delete, Db(path), null, admin, headers);

    /// <summary>Signs up a new e-mail account and returns its uid and ID token.</summary>
    /// <remarks>With <paramref name="asOperator"/> the sign-up carries the admin token, as the operator makes bot accounts.</remarks>
    public async Task<(string Uid, string IdToken, string RefreshToken)> SignUpAsync(string email, string password = "secret1", string? displayName = null, bool asOperator = false)
    {
        var body = new JsonObject { ["email"] = email, ["password"] = password, ["returnSecureToken"] = true };
        if (displayName is not null) body["displayName"] = displayName;
        var r = await SendAsync(HttpMethod.Post, Auth("/identitytoolkit/v3/relyingparty/signupNewUser?key=k"), body.ToJsonString(), admin: asOperator);
        Assert.True(r.Status == HttpStatusCode.OK, r.Body);
        var o = r.Json!.AsObject();
        return ((string)o["localId"]!, (string)o["idToken"]!, (string)o["refreshToken"]!);
    }

    public async Task<SseReader> OpenStreamAsync(string path, bool admin = true)
    {
        var req = new HttpRequestMessage(HttpMethod.Get, Db(path));
        req.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        if (admin) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Admin);
        var res = await Http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead);
        return new SseReader(res);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
    }
}

public sealed record Reply(HttpStatusCode Status, string Body, string? ETag, string? ContentType)
{
    public JsonNode? Json => JsonNode.Parse(Body);
    public string? Error => (string?)Json?["error"];
}

/// <summary>Reads server-sent events one at a time, with a bounded wait for each.</summary>
public sealed class SseReader : IDisposable
{
    readonly HttpResponseMessage _response;
    readonly StreamReader? _reader;

    public HttpStatusCode Status => _response.StatusCode;

    public SseReader(HttpResponseMessage response)
    {
        _response = response;
        if (response.IsSuccessStatusCode) _reader = new StreamReader(response.Content.ReadAsStream(), Encoding.UTF8);
    }

    /// <summary>The next event other than keep-alive (unless asked for), or null when the server closed the stream.</summary>
    public async Task<(string Name, string Data)?> NextAsync(bool skipKeepAlive = true, int timeoutMs = 10_000)
    {
        using var cts = new CancellationTokenSource(timeoutMs);
        string? name = null, data = null;
        while (true)
        {
            string? line;
            try { line = await _reader!.ReadLineAsync(cts.Token); }
            catch (OperationCanceledException) { throw new TimeoutException($"no event within {timeoutMs} ms"); }
            if (line is null) return null;
            if (line.StartsWith("event:")) name = line[6..].Trim();
            else if (line.StartsWith("data:")) data = line[5..].TrimStart();
            else if (line == "" && name is not null)
            {
                if (!(skipKeepAlive && name == "keep-alive")) return (name, data ?? "");
                name = null; data = null;
            }
        }
    }

    public async Task<(string Name, string Path, string Data)> NextDataAsync()
    {
        var e = await NextAsync() ?? throw new Xunit.Sdk.XunitException("stream closed before the expected event");
        var o = JsonNode.Parse(e.Data)!.AsObject();
        return (e.Name, (string)o["path"]!, o["data"]?.ToJsonString() ?? "null");
    }

    public void Dispose()
    {
        _reader?.Dispose();
        _response.Dispose();
    }
}
