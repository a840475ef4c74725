using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace TableauDuel.Platform;

/// <summary>The outcome of one HTTP request.</summary>
public sealed class HttpResult
{
    /// <summary>The HTTP status, or 0 when no response arrived.</summary>
    public int status;
    /// <summary>The response body as text ("" when none).</summary>
    public string body = "";
    /// <summary>Response and content headers, names compared without case; repeated values joined by ", ".</summary>
    public Dictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>True when the server could not be reached or the exchange broke off (refused, DNS, TLS, timeout).</summary>
    public bool networkError;
    /// <summary>A short description of a network error, "" otherwise.</summary>
    public string error = "";

    /// <summary>The server answered with a status of 400 or above.</summary>
    public bool httpError => !networkError && status >= 400;
    public bool succeeded => !networkError && status is >= 200 and < 300;

    public string Header(string name) => headers.TryGetValue(name, out var v) ? v : "";

    public override string ToString() => networkError ? $"network error ({error})" : $"HTTP {status}";
}

/// <summary>An HTTP request: method, URL, headers and an optional body sent whole.</summary>
public sealed class HttpRequestSpec
{
    public string method = "GET";
    public string url = "";
    public List<KeyValuePair<string, string>> headers = new();
    public byte[]? body;
    public string contentType = "application/json";

    public HttpRequestSpec Header(string name, string value)
    {
        headers.Add(new(name, value));
        return this;
    }
}

/// <summary>The HTTP client the game's services use; completions arrive on a pool thread.</summary>
public interface IHttpService
{
    Task<HttpResult> SendAsync(HttpRequestSpec request, CancellationToken cancel = default);
}

/// <summary>
/// HTTP over <see cref="HttpClient"/>. Never throws for network trouble: a refused connection, a DNS
/// failure or a timeout comes back as <see cref="HttpResult.networkError"/>, an error status as a
/// result with that status.
/// </summary>
public sealed class HttpService : IHttpService, IDisposable
{
    static readonly Lazy<HttpService> Shared = new(() => new HttpService());
    public static HttpService shared => Shared.Value;

    readonly HttpClient _client;

    public HttpService(TimeSpan? timeout = null)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            ConnectTimeout = TimeSpan.FromSeconds(15),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        _client = new HttpClient(handler) { Timeout = timeout ?? TimeSpan.FromSeconds(60) };
    }

    public Task<HttpResult> Get(string url, params (string name, string value)[] headers) => Send("GET", url, null, headers);
    public Task<HttpResult> Delete(string url, params (string name, string value)[] headers) => Send("DELETE", url, null, headers);
    public Task<HttpResult> Put(string url, string body, params (string name, string value)[] headers) => Send("PUT", url, body, headers);
    public Task<HttpResult> Patch(string url, string body, params (string name, string value)[] headers) => Send("PATCH", url, body, headers);
    public Task<HttpResult> Post(string url, string body, params (string name, string value)[] headers) => Send("POST", url, body, headers);

    Task<HttpResult> Send(string method, string url, string? body, (string name, string value)[] headers)
    {
        var request = new HttpRequestSpec { method = method, url = url, body = body == null ? null : Encoding.UTF8.GetBytes(body) };
        foreach (var (n, v) in headers) request.Header(n, v);
        return SendAsync(request);
    }

    public async Task<HttpResult> SendAsync(HttpRequestSpec outgoing, CancellationToken cancel = default)
    {
        var result = new HttpResult();
        HttpRequestMessage request;
        try
        {
            if (!Uri.TryCreate(outgoing.url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                throw new UriFormatException();
            request = new HttpRequestMessage(new HttpMethod(outgoing.method), uri);
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or FormatException)
        {
            result.networkError = true;
            result.error = "invalid URL";
            return result;
        }
        using (request)
        {
            if (outgoing.body != null)
            {
                // A byte array content carries Content-Length, so the body goes out whole, not chunked.
                request.Content = new ByteArrayContent(outgoing.body);
                request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(outgoing.contentType);
            }
            foreach (var (name, value) in outgoing.headers)
            {
                if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
                {
                    if (request.Content != null) request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
                }
                else if (!request.Headers.TryAddWithoutValidation(name, value))
                    request.Content?.Headers.TryAddWithoutValidation(name, value);
            }
            try
            {
                using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancel).ConfigureAwait(false);
                result.status = (int)response.StatusCode;
                foreach (var h in response.Headers) result.headers[h.Key] = string.Join(", ", h.Value);
                foreach (var h in response.Content.Headers) result.headers[h.Key] = string.Join(", ", h.Value);
                result.body = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            }
            catch (HttpRequestException e)
            {
                result.networkError = true;
                result.error = e.HttpRequestError == HttpRequestError.Unknown ? e.Message : e.HttpRequestError.ToString();
            }
            catch (TaskCanceledException) when (!cancel.IsCancellationRequested)
            {
                result.networkError = true;
                result.error = "timeout";
            }
            catch (OperationCanceledException)
            {
                result.networkError = true;
                result.error = "cancelled";
            }
            catch (IOException e)
            {
                result.networkError = true;
                result.error = e.Message;
            }
        }
        return result;
    }

    public void Dispose() => _client.Dispose();
}
