using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TableauDuel.Tests.Platform;

/// <summary>
/// A loopback server on port 0 that hands each connection's request head to a handler, which writes
/// the exact response bytes (in as many pieces as it likes) and returns to close the connection.
/// </summary>
sealed class RawHttpServer : IAsyncDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly Func<string, NetworkStream, CancellationToken, Task> _handler;
    readonly Task _accept;
    public readonly List<string> requests = new();

    public RawHttpServer(Func<string, NetworkStream, CancellationToken, Task> handler)
    {
        _handler = handler;
        _listener.Start();
        _accept = AcceptLoop();
    }

    public int port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string url => $"http://127.0.0.1:{port}";

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    var stream = client.GetStream();
                    var head = await ReadHead(stream);
                    lock (requests) requests.Add(head);
                    try { await _handler(head, stream, _stop.Token); }
                    catch (Exception) { }
                }
            });
        }
    }

    static async Task<string> ReadHead(NetworkStream s)
    {
        var sb = new StringBuilder();
        var one = new byte[1];
        while (!sb.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await s.ReadAsync(one) == 0) break;
            sb.Append((char)one[0]);
        }
        return sb.ToString();
    }

    public static async Task Write(NetworkStream s, string text, CancellationToken ct)
    {
        await s.WriteAsync(Encoding.UTF8.GetBytes(text), ct);
        await s.FlushAsync(ct);
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        try { await _accept; } catch (Exception) { }
    }
}
