using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using LocalCloud.Database;
using Microsoft.AspNetCore.Http;

namespace LocalCloud.WebConsole;

/// <summary>
/// The operator's console at <c>/_console/</c> on the database port: the page itself (embedded files, no secrets in
/// them) and its admin JSON requests under <c>/_console/api/</c>, each of which needs the admin token in
/// <c>Authorization: Bearer</c>. The token never travels in a URL, so it stays out of every log and history.
/// </summary>
internal sealed class ConsoleEndpoint(CloudOptions options, ConsoleAccounts accounts, RulesSimulator simulator,
    CloudHealth health, Func<(string Text, string Source, string? LastError)> rulesState, Action<string> log) : IDisposable
{
    public void Dispose() => health.Dispose();

    public ConsoleAccounts Accounts => accounts;

    public const string Prefix = "/_console";
    const int MaxBodyChars = 4 * 1024 * 1024;

    // Scripts and styles only from the page's own files; nothing may frame it, post it elsewhere or load outside data.
    const string Policy = "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self' data:; connect-src 'self'; " +
        "frame-ancestors 'none'; base-uri 'none'; form-action 'none'";

    static readonly Dictionary<string, string> ContentTypes = new(StringComparer.Ordinal)
    {
        [".html"] = "text/html; charset=utf-8",
        [".css"] = "text/css; charset=utf-8",
        [".js"] = "text/javascript; charset=utf-8",
        [".svg"] = "image/svg+xml",
    };

    static readonly JsonSerializerOptions Relaxed = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Console requests: <c>/_console</c> and below, except ".json" paths, which stay the tree's (a node may be named "_console").</summary>
    public static bool Owns(PathString path) =>
        path.StartsWithSegments(Prefix, StringComparison.Ordinal) && !(path.Value ?? "").EndsWith(".json", StringComparison.Ordinal);

    public async Task HandleAsync(HttpContext http)
    {
        var headers = http.Response.Headers;
        headers.CacheControl = "no-store";
        headers.ContentSecurityPolicy = Policy;
        headers.XContentTypeOptions = "nosniff";
        headers.XFrameOptions = "DENY";
        headers["Referrer-Policy"] = "no-referrer";
        try
        {
            var path = http.Request.Path.Value![Prefix.Length..];
            if (path == "")
            {
                // Relative asset links need the trailing slash.
                http.Response.StatusCode = 308;
                headers.Location = Prefix + "/";
                return;
            }
            if (path.StartsWith("/api/", StringComparison.Ordinal))
            {
                await Api(http, path["/api/".Length..]);
                return;
            }
            await Asset(http, path == "/" ? "index.html" : path[1..]);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            // The page went away.
        }
        catch (Exception e)
        {
            log($"Console request failed: {e.GetType().Name}: {e.Message}");
            if (!http.Response.HasStarted) await Reply(http, 500, new JsonObject { ["error"] = "Internal error." });
        }
    }

    static async Task Asset(HttpContext http, string name)
    {
        if (http.Request.Method is not ("GET" or "HEAD")) { await Reply(http, 405, new JsonObject { ["error"] = "Method not allowed." }); return; }
        // Only names in the assembly's manifest are served, so no path from the request reaches the file system.
        using var stream = typeof(ConsoleEndpoint).Assembly.GetManifestResourceStream("console/" + name);
        if (stream is null || !ContentTypes.TryGetValue(Path.GetExtension(name), out var type))
        {
            await Reply(http, 404, new JsonObject { ["error"] = "Not found." });
            return;
        }
        http.Response.ContentType = type;
        http.Response.ContentLength = stream.Length;
        if (http.Request.Method == "GET") await stream.CopyToAsync(http.Response.Body, http.RequestAborted);
    }

    bool IsAdmin(HttpContext http)
    {
        var authorization = http.Request.Headers.Authorization.ToString();
        if (options.AdminToken is not { Length: > 0 } admin || !authorization.StartsWith("Bearer ", StringComparison.Ordinal)) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(authorization[7..]), Encoding.UTF8.GetBytes(admin));
    }

    async Task Api(HttpContext http, string route)
    {
        if (!IsAdmin(http))
        {
            await Reply(http, 401, new JsonObject { ["error"] = "Admin token required." });
            return;
        }
        var method = http.Request.Method;
        var parts = route.Split('/');
        JsonNode? answer;
        try
        {
            answer = await Route(http, method, parts);
        }
        catch (ConsoleError e)
        {
            await Reply(http, e.Status, new JsonObject { ["error"] = e.Message });
            return;
        }
        if (answer is null) { await Reply(http, 404, new JsonObject { ["error"] = "Not found." }); return; }
        await Reply(http, 200, answer);
    }

    async Task<JsonNode?> Route(HttpContext http, string method, string[] parts) =>
        (method, parts) switch
        {
            ("GET", ["session"]) => new JsonObject { ["projectId"] = options.ProjectId },
            ("GET", ["accounts"]) => accounts.List(http.Request.Query["q"].ToString()),
            ("POST", ["accounts", var uid, var action]) => accounts.Act(Uri.UnescapeDataString(uid), action),
            ("DELETE", ["accounts", var uid]) => accounts.Act(Uri.UnescapeDataString(uid), "delete"),
            ("GET", ["messages"]) => accounts.Messages(),
            ("GET", ["rules"]) => RulesAnswer(),
            ("POST", ["rules", "check"]) => RulesSimulator.Check(await ReadText(http)),
            ("POST", ["rules", "simulate"]) => simulator.Simulate(await ReadJson(http)),
            ("GET", ["health"]) => health.Snapshot(),
            _ => null,
        };

    JsonObject RulesAnswer()
    {
        var (text, source, error) = rulesState();
        return new JsonObject { ["text"] = text, ["source"] = source, ["lastError"] = error };
    }

    static async Task<string> ReadText(HttpContext http)
    {
        using var reader = new StreamReader(http.Request.Body, Encoding.UTF8);
        var buffer = new char[64 * 1024];
        var text = new StringBuilder();
        int n;
        // Rules files and simulator requests are small; a runaway body is refused rather than buffered whole.
        while ((n = await reader.ReadAsync(buffer, http.RequestAborted)) > 0)
        {
            text.Append(buffer, 0, n);
            if (text.Length > MaxBodyChars) throw new ConsoleError(400, "The request is too large.");
        }
        return text.ToString();
    }

    static async Task<JsonObject> ReadJson(HttpContext http)
    {
        try
        {
            return JsonNode.Parse(await ReadText(http)) as JsonObject ?? throw new ConsoleError(400, "Expected a JSON object.");
        }
        catch (JsonException e)
        {
            throw new ConsoleError(400, "Malformed JSON: " + e.Message);
        }
    }

    static Task Reply(HttpContext http, int status, JsonNode body)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        var bytes = Encoding.UTF8.GetBytes(body.ToJsonString(Relaxed));
        http.Response.ContentLength = bytes.Length;
        return http.Response.Body.WriteAsync(bytes).AsTask();
    }
}

/// <summary>A console request that cannot be done; its message is shown to the operator as it stands.</summary>
internal sealed class ConsoleError(int status, string message) : Exception(message)
{
    public int Status { get; } = status;
}
