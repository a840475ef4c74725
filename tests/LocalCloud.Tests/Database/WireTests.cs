using System.Net.Sockets;
using System.Text;

namespace LocalCloud.Tests.Database;

/// <summary>Exact bytes on the wire, with requests split across several writes.</summary>
public class WireTests : IAsyncLifetime
{
    TestCloud _cloud = null!;
    public async Task InitializeAsync() => _cloud = await TestCloud.StartAsync();
    public async Task DisposeAsync() => await _cloud.DisposeAsync();

    async Task<(Socket Socket, Func<string, Task<string>> ReadUntil)> SendSplitAsync(string request)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync("127.0.0.1", _cloud.Host.DatabasePort);
        var bytes = Encoding.UTF8.GetBytes(request);
        for (var i = 0; i < bytes.Length; i += 7)
        {
            await socket.SendAsync(bytes.AsMemory(i, Math.Min(7, bytes.Length - i)));
            await Task.Yield();
        }
        var received = new StringBuilder();
        async Task<string> ReadUntil(string marker)
        {
            var buffer = new byte[4096];
            using var cts = new CancellationTokenSource(10_000);
            while (!received.ToString().Contains(marker))
            {
                var n = await socket.ReceiveAsync(buffer, SocketFlags.None, cts.Token);
                if (n == 0) break;
                received.Append(Encoding.UTF8.GetString(buffer, 0, n));
            }
            return received.ToString();
        }
        return (socket, ReadUntil);
    }

    [Fact]
    public async Task SplitPutAnswersTheStoredValueWithJsonHeaders()
    {
        var body = """{"b":1,"a":"x"}""";
        var (socket, read) = await SendSplitAsync(
            $"PUT /w.json HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer {TestCloud.Admin}\r\nContent-Length: {body.Length}\r\n\r\n{body}");
        using var _ = socket;
        var text = await read("\"b\":1}");
        Assert.StartsWith("HTTP/1.1 200 OK\r\n", text);
        Assert.Contains("Content-Type: application/json; charset=utf-8\r\n", text);
        Assert.EndsWith("\r\n\r\n{\"a\":\"x\",\"b\":1}", text);
    }

    [Fact]
    public async Task StreamFramesAreEventLineDataLineBlankLine()
    {
        await _cloud.Put("/s.json", """{"k":"v"}""");
        var (socket, read) = await SendSplitAsync(
            $"GET /s.json HTTP/1.1\r\nHost: x\r\nAccept: text/event-stream\r\nAuthorization: Bearer {TestCloud.Admin}\r\n\r\n");
        using var _ = socket;
        var text = await read("\n\n");
        Assert.Contains("Content-Type: text/event-stream\r\n", text);
        Assert.Contains("event: put\ndata: {\"path\":\"/\",\"data\":{\"k\":\"v\"}}\n\n", text);
        await _cloud.Patch("/s.json", """{"k":null,"n":2}""");
        Assert.Contains("event: patch\ndata: {\"path\":\"/\",\"data\":{\"k\":null,\"n\":2}}\n\n", await read("\"n\":2}}\n\n"));
    }
}
