/*
 * Turns HTTP requests on ".json" paths into reads, writes and event streams on DatabaseService,
 * and its outcomes back into responses. HandleAsync is the way in: it wraps Dispatch and maps
 * exceptions to error bodies. Dispatch checks path and query, works out the caller, then reads
 * directly or hands over to Write, Stream or Settings. Access rules for data are decided in the
 * service, which gets the Caller; only Settings checks for admin here. The rules fields are the
 * state kept between requests and only report on the rules, while the service holds the ones it
 * enforces.
 */
using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using LocalCloud.Auth;
using LocalCloud.Database.Queries;
using LocalCloud.Rules;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace LocalCloud.Database;

/// <summary>The database REST interface: paths ending in ".json", the real service's queries, headers and error bodies.</summary>
internal sealed class DatabaseEndpoint(CloudOptions options, DatabaseService db, IdTokens tokens, Action<string> log)
{
    /// <summary>
    /// Throws DecoderFallbackException on bad bytes, an ArgumentException, which is what the catch
    /// in Settings relies on.
    /// </summary>
    static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);
    string _rulesText = "";
    string _rulesSource = "";
    string? _rulesError;

    /// <summary>
    /// Records what RulesState and a GET of the rules show. It neither parses the text nor passes
    /// it to the service, and it leaves the last error as it was.
    /// </summary>
    public void SetRulesText(string text, string source)
    {
        _rulesText = text;
        _rulesSource = source;
    }

    /// <summary>The rules text in force, where it came from, and why the last attempt to replace it failed (null when it did not).</summary>
    public (string Text, string Source, string? LastError) RulesState => (_rulesText, _rulesSource, _rulesError);

    public async Task HandleAsync(HttpContext http)
    {
        try
        {
            await Dispatch(http);
        }
        catch (BadHttpRequestException e)
        {
            // Both cases answer 400; a 413 from the server differs only in its text, which matches
            // the one given when ReadBody finds the body too large.
            if (!http.Response.HasStarted) await Error(http, e.StatusCode == 413 ? 400 : 400, e.StatusCode == 413 ? WriteBody.TooLarge : "Bad request.");
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            // The caller went away, or its body broke off (a garbage chunk size aborts the request): whatever was
            // acknowledged is stored, and a request that was not answered must not end as an empty 200.
            if (!http.Response.HasStarted)
            {
                // Writing the error body can fail too when the connection is gone, so the fallback
                // sets the status alone.
                try { await Error(http, 400, "Bad request."); }
                catch (Exception again) when (again is IOException or OperationCanceledException or InvalidOperationException) { http.Response.StatusCode = 400; }
            }
        }
        catch (Exception e)
        {
            log($"Database request failed: {e.GetType().Name}: {e.Message}");
            // Once the headers are out, neither status nor body can be replaced, so a late failure
            // is only logged.
            if (!http.Response.HasStarted) await Error(http, 500, "Internal error.");
        }
    }

    async Task Dispatch(HttpContext http)
    {
        var req = http.Request;
        var method = req.Method;
        // Only a POST can be overridden: a POST with the header "patch" goes on as PATCH, while
        // the header on a GET is ignored.
        if (method == "POST" && req.Headers["X-HTTP-Method-Override"].ToString() is { Length: > 0 } overridden)
            method = overridden.ToUpperInvariant();
        if (method == "OPTIONS")
        {
            http.Response.StatusCode = 200;
            return;
        }

        var rawPath = req.Path.Value ?? "/";
        if (!rawPath.EndsWith(".json", StringComparison.Ordinal))
        {
            await Error(http, 404, "Not found: database paths end in .json");
            return;
        }
        var caller = Caller(http);
        // Cuts the five characters of ".json" and drops empty segments: "/a//b.json" gives [a, b],
        // and "/.json" gives an empty array, the root.
        var segments = rawPath[..^5].Split('/', StringSplitOptions.RemoveEmptyEntries);

        // Must come before the key check below, so that settings paths are not judged as data
        // keys.
        if (segments.Length > 0 && segments[0] == ".settings")
        {
            await Settings(http, method, segments, caller);
            return;
        }
        foreach (var s in segments)
            if (!Json.IsValidKey(s)) { await Error(http, 400, "Invalid path: Invalid token in path"); return; }
        if (segments.Length > Json.MaxDepth) { await Error(http, 400, "Invalid path: Path exceeds the maximum depth of 32."); return; }

        var query = req.Query;
        // Parsed before the method is looked at, so a malformed query also refuses a write.
        var ordering = QueryParser.Parse(query);
        if (ordering.Error is not null) { await Error(http, 400, ordering.Error); return; }
        var shallow = query["shallow"].ToString() == "true";
        var pretty = query["print"].ToString() == "pretty";
        var silent = query["print"].ToString() == "silent";
        var wantsTag = string.Equals(req.Headers["X-Firebase-ETag"].ToString(), "true", StringComparison.OrdinalIgnoreCase);

        switch (method)
        {
            case "GET":
                // The Accept header alone turns a GET into a stream; shallow, print and the tag
                // headers have no effect there.
                if (req.Headers.Accept.ToString().Contains("text/event-stream", StringComparison.OrdinalIgnoreCase))
                {
                    await Stream(http, segments, caller, ordering);
                    return;
                }
                var ifNoneMatch = req.Headers.IfNoneMatch.ToString();
                // The tag is hashed only if one of the two headers needs it. For a shallow read it
                // covers the whole value, so a change deep below still changes the tag. When the
                // query has a shape, that wins over shallow and the tag covers the filtered view.
                var read = await db.ReadAsync(segments, caller, wantsTag || ifNoneMatch != "", pretty, shallow ? Shallow : null, ordering);
                if (read.Error is not null) { await Error(http, read.Status, read.Error); return; }
                if (wantsTag) http.Response.Headers.ETag = read.ETag;
                // A plain string comparison: a list of tags or "*" in If-None-Match does not
                // match, and the full answer is sent.
                if (ifNoneMatch != "" && ifNoneMatch == read.ETag)
                {
                    http.Response.StatusCode = 304;
                    return;
                }
                // Comes after the error check, so a silent read still reports a refusal.
                if (silent) { http.Response.StatusCode = 204; return; }
                await Bytes(http, 200, read.Utf8!);
                return;
            case "PUT":
            case "PATCH":
            case "POST":
            case "DELETE":
                await Write(http, method, segments, caller, pretty, silent, wantsTag);
                return;
            default:
                http.Response.Headers.Allow = "GET, PUT, POST, PATCH, DELETE";
                await Error(http, 405, "Invalid method: " + method);
                return;
        }
    }

    /// <summary>
    /// Keeps only the keys: {"a":{"x":1},"b":2} becomes {"a":true,"b":true}; anything but an object
    /// is returned as it is. The service calls this under its read lock and serialises the result
    /// before letting go, so it must stay quick and must not block.
    /// </summary>
    static JsonNode? Shallow(JsonNode? value)
    {
        if (value is not JsonObject o) return value;
        var result = new JsonObject();
        foreach (var kv in o) result[kv.Key] = true;
        return result;
    }

    async Task Write(HttpContext http, string method, string[] path, Caller caller, bool pretty, bool silent, bool wantsTag)
    {
        var kind = method switch { "PUT" => WriteKind.Put, "PATCH" => WriteKind.Patch, "POST" => WriteKind.Post, _ => WriteKind.Delete };
        JsonNode? body = null;
        byte[]? bytes = null;
        if (kind != WriteKind.Delete)
        {
            bytes = await ReadBody(http);
            if (bytes is null) { await Error(http, 400, WriteBody.TooLarge); return; }
            // The depth passed in is where the body will land. A POST adds one level for its
            // generated child name, so a POST to /a/b counts as 3.
            if (!WriteBody.TryParse(bytes, path.Length + (kind == WriteKind.Post ? 1 : 0), kind == WriteKind.Patch, out body, out var error, options.MaxWriteKeys))
            {
                await Error(http, 400, error);
                return;
            }
        }
        var ifMatch = http.Request.Headers.IfMatch.ToString();
        // Without server values a PUT's stored value is known now; "\u" could spell ".sv", so it takes the general path.
        var plain = !pretty && kind == WriteKind.Put && bytes is not null && bytes.AsSpan().IndexOf("\".sv\""u8) < 0 && bytes.AsSpan().IndexOf("\\u"u8) < 0;
        // A plain PUT is normalised and serialised on this thread before it queues. Pretty output
        // is left out because that prepared echo is serialised without the pretty flag.
        var outcome = await db.WriteAsync(kind, path, body, ifMatch == "" ? null : ifMatch, caller, wantsTag, plain);
        // Must be tested before Error, which is null on a tag mismatch. The body and ETag are the
        // current ones, so the client can retry from them.
        if (outcome.Status == 412)
        {
            http.Response.Headers.ETag = outcome.ETag;
            await Value(http, 412, outcome.Body, pretty);
            return;
        }
        if (outcome.Error is not null) { await Error(http, outcome.Status, outcome.Error); return; }
        if (wantsTag || ifMatch != "") http.Response.Headers.ETag = outcome.ETag;
        if (silent) { http.Response.StatusCode = 204; return; }
        // Utf8 is set only for a PUT prepared ahead; other writes return a node, or null for
        // DELETE, to be serialised here.
        if (outcome.Utf8 is { } echo) await Bytes(http, 200, echo);
        else await Value(http, 200, outcome.Body, pretty);
    }

    /// <summary>
    /// Returns null when the body exceeds MaxWriteBytes, and an empty array when there is no body.
    /// </summary>
    async Task<byte[]?> ReadBody(HttpContext http)
    {
        var limit = options.MaxWriteBytes;
        // Refuses by the declared length before reading anything. A chunked body has no length,
        // the comparison is then false, and the running count below applies the limit.
        if (http.Request.ContentLength > limit) return null;
        using var ms = new MemoryStream(http.Request.ContentLength is { } length ? (int)length : 256);
        // Pooled: a fresh 64 KiB buffer per request made the garbage collector the busiest thread under load.
        var buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            int n;
            while ((n = await http.Request.Body.ReadAsync(buffer, http.RequestAborted)) > 0)
            {
                ms.Write(buffer, 0, n);
                // Checked after each read, so memory goes over the limit by one buffer at most.
                if (ms.Length > limit) return null;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Admin and signed-in user are worked out independently: a request can be both, either or
    /// neither.
    /// </summary>
    Caller Caller(HttpContext http)
    {
        var admin = false;
        var authorization = http.Request.Headers.Authorization.ToString();
        // With an empty or unset admin token nobody becomes admin. The 7 skipped below is the
        // length of "Bearer ".
        if (options.AdminToken is { Length: > 0 } adminToken && authorization.StartsWith("Bearer ", StringComparison.Ordinal))
            admin = CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(authorization[7..]), Encoding.UTF8.GetBytes(adminToken));
        // A missing, damaged or expired token makes the caller signed out; the rules decide from there.
        var auth = http.Request.Query["auth"].ToString();
        var claims = tokens.Verify(auth, DatabaseService.NowMs)
            ?? (options.TrustEmulatorTokens ? EmulatorTokens.Verify(auth, options.ProjectId, DatabaseService.NowMs) : null);
        if (claims is null) return new Caller(null, admin, long.MaxValue);
        // The claim is in seconds and NowMs in milliseconds: 1700000000 becomes 1700000000000.
        // Callers without claims get long.MaxValue, so no expiry.
        var exp = claims["exp"]!.GetValue<long>() * 1000;
        return new Caller(IdTokens.ToRuleAuth(claims), admin, exp);
    }

    async Task Settings(HttpContext http, string method, string[] segments, Caller caller)
    {
        if (segments is not [".settings", "rules"]) { await Error(http, 404, "Not found"); return; }
        if (!caller.Admin) { await Error(http, 401, DatabaseService.PermissionDenied); return; }
        if (method == "GET")
        {
            http.Response.ContentType = "application/json; charset=utf-8";
            await http.Response.WriteAsync(_rulesText);
            return;
        }
        if (method != "PUT") { await Error(http, 405, "Invalid method: " + method); return; }
        var bytes = await ReadBody(http);
        if (bytes is null) { await Error(http, 400, WriteBody.TooLarge); return; }
        string text;
        try
        {
            // Invalid UTF-8 is refused, not quietly replaced in the rules' keys and texts.
            text = StrictUtf8.GetString(bytes);
            // Replaces the rules only if decoding and parsing both succeed; on a throw the old
            // rules stay in force and their text and source stay unchanged.
            db.ReplaceRules(RuleSet.Parse(text));
        }
        catch (Exception e) when (e is RulesException or ArgumentException)
        {
            _rulesError = e is RulesException ? e.Message : "rules are not valid UTF-8";
            log("Database rules not replaced: " + _rulesError);
            await Error(http, 400, _rulesError);
            return;
        }
        _rulesText = text;
        _rulesSource = $"replaced over REST at {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC";
        _rulesError = null;
        log("Database rules replaced");
        await Value(http, 200, new JsonObject { ["status"] = "ok" }, false);
    }

    async Task Stream(HttpContext http, string[] path, Caller caller, ParsedQuery ordering)
    {
        // The first event is already queued when this returns. A refusal comes back before any
        // headers are sent, so it can still be an ordinary JSON error.
        var (stream, status, error) = await db.OpenStreamAsync(path, caller, ordering);
        if (stream is null) { await Error(http, status, error!); return; }
        try
        {
            http.Response.StatusCode = 200;
            http.Response.ContentType = "text/event-stream";
            http.Response.Headers.CacheControl = "no-cache";
            http.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
            // Sends the headers at once, so the client sees the stream open. From here HandleAsync
            // can no longer write an error body.
            await http.Response.StartAsync(http.RequestAborted);
            var writer = http.Response.BodyWriter;
            while (await stream.WaitToReadAsync(http.RequestAborted))
            {
                while (stream.TryRead(out var frame)) writer.Write(frame);
                // Frames waiting together share one flush. Awaiting it holds the loop back while
                // the client reads slowly, and further events wait in the stream's queue.
                var flushed = await writer.FlushAsync(http.RequestAborted);
                if (flushed.IsCanceled || flushed.IsCompleted) break;
            }
        }
        finally
        {
            // Runs however the loop ends, a disconnect included; without it the service would go
            // on queueing events and keep the stream's slots in memory.
            db.CloseStream(stream);
        }
    }

    static Task Value(HttpContext http, int status, JsonNode? body, bool pretty) => Bytes(http, status, Json.ToUtf8(body, pretty));

    static Task Bytes(HttpContext http, int status, byte[] bytes)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        // The length is in bytes, not characters, which is why the value is serialised before the
        // headers are set.
        http.Response.ContentLength = bytes.Length;
        return http.Response.Body.WriteAsync(bytes).AsTask();
    }

    /// <summary>Error bodies in the real service's layout: two-space indent, a newline at the end.</summary>
    public static Task Error(HttpContext http, int status, string message)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        // Serialising adds the quotes and escapes the message, since it may echo request text such
        // as the method. The relaxed encoder leaves characters like ' and < readable.
        var escaped = System.Text.Json.JsonSerializer.Serialize(message, new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        return http.Response.WriteAsync("{\n  \"error\" : " + escaped + "\n}\n");
    }
}
