using System.Net;
using System.Net.ServerSentEvents;

namespace TableauDuel.Platform;

/// <summary>
/// A server-sent-events client: one GET with "Accept: text/event-stream" that follows redirects and
/// reports open, closed (the server ended the stream), error (no stream, an error status or a broken
/// connection) and named events. Callbacks are raised on a pool thread, one at a time and in order;
/// owners post them to the main thread. After <see cref="Close"/> nothing more is raised, apart from
/// a callback already under way on the stream's thread.
/// </summary>
public sealed class EventSource
{
    static readonly object LimitGate = new();
    static int _connectionLimit = 32;
    static HttpClient? _client;

    /// <summary>
    /// Caps simultaneous streams per server; streams beyond it wait for a free connection.
    /// Applies to streams opened after the call.
    /// </summary>
    public static int maxConnectionsPerServer
    {
        get { lock (LimitGate) return _connectionLimit; }
        set
        {
            lock (LimitGate)
            {
                if (value < 1 || value == _connectionLimit) return;
                _connectionLimit = value;
                // Streams already open keep the old client; it is released once they end.
                _client = null;
            }
        }
    }

    static HttpClient Client()
    {
        lock (LimitGate)
        {
            return _client ??= NewClient(_connectionLimit);
        }
    }

    /// <summary>
    /// A pool of stream connections of its own, with its own per-server limit: each client's data store
    /// keeps one, so one client's streams never wait for another's to end. Null: the process-wide pool.
    /// </summary>
    public sealed class Connections(int maxPerServer)
    {
        public readonly int maxPerServer = maxPerServer;
        HttpClient? _client;

        internal HttpClient client
        {
            get
            {
                lock (this) return _client ??= NewClient(maxPerServer);
            }
        }
    }

    static HttpClient NewClient(int limit) => new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 10,
        MaxConnectionsPerServer = limit,
        ConnectTimeout = TimeSpan.FromSeconds(15),
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    public readonly string url;
    public readonly Connections? connections;
    /// <summary>
    /// A stream that delivers nothing for this long counts as broken (the database sends a keep-alive
    /// about every 30 s), so a connection that died without a word is noticed. Null waits forever.
    /// </summary>
    public TimeSpan? idleTimeout = TimeSpan.FromSeconds(90);
    readonly CancellationTokenSource _cancel = new();
    readonly CancellationTokenSource _idle = new();
    volatile bool _closed;
    int _opened;

    public Action? onOpen;
    public Action? onClosed;
    public Action<string>? onError;
    /// <summary>A named event: event name ("message" when the stream gives none) and the data text.</summary>
    public Action<string, string>? onMessage;

    public EventSource(string url, Connections? connections = null)
    {
        this.url = url;
        this.connections = connections;
    }

    public bool isClosed => _closed;

    /// <summary>Starts the stream in the background; a second call does nothing.</summary>
    public void Open()
    {
        if (Interlocked.Exchange(ref _opened, 1) != 0 || _closed) return;
        _ = Task.Run(RunAsync);
    }

    /// <summary>Ends the stream; no further callback starts after this.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        try { _cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    void ResetIdleTimer()
    {
        if (idleTimeout is { } t) _idle.CancelAfter(t);
    }

    async Task RunAsync()
    {
        HttpResponseMessage? response = null;
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token, _idle.Token);
        var token = linked.Token;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.Accept.ParseAdd("text/event-stream");
            request.Headers.CacheControl = new() { NoCache = true };
            ResetIdleTimer();
            response = await (connections?.client ?? Client()).SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                Raise(() => onError?.Invoke($"HTTP {(int)response.StatusCode}"));
                return;
            }
            var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            Raise(() => onOpen?.Invoke());
            ResetIdleTimer();
            await foreach (var item in SseParser.Create(stream).EnumerateAsync(token).ConfigureAwait(false))
            {
                ResetIdleTimer();
                var name = string.IsNullOrEmpty(item.EventType) ? SseParser.EventTypeDefault : item.EventType;
                var data = item.Data;
                Raise(() => onMessage?.Invoke(name, data));
            }
            Raise(() => onClosed?.Invoke());
        }
        catch (OperationCanceledException) when (_closed)
        {
            // closed on request: nothing to report
        }
        catch (OperationCanceledException) when (_idle.IsCancellationRequested)
        {
            Raise(() => onError?.Invoke($"no data for {idleTimeout?.TotalSeconds:0.#} s"));
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or WebException)
        {
            Raise(() => onError?.Invoke(Describe(e)));
        }
        finally
        {
            response?.Dispose();
            _closed = true;
            _cancel.Dispose();
            _idle.Dispose();
        }
    }

    void Raise(Action a)
    {
        if (_closed) return;
        try { a(); }
        catch (Exception e) { Log.Exception($"event stream handler for {Redact(url)} failed", e); }
    }

    static string Describe(Exception e) => e switch
    {
        HttpRequestException h when h.HttpRequestError != HttpRequestError.Unknown => h.HttpRequestError.ToString(),
        _ => e.Message,
    };

    /// <summary>The URL without its query (which may carry a token), for log lines.</summary>
    public static string Redact(string url)
    {
        int q = url.IndexOf('?');
        return q < 0 ? url : url[..q];
    }
}
