using System.Net;
using System.Net.Sockets;
using TableauDuel.Platform;

namespace TableauDuel.Tests.Platform;

public class HttpServiceTests
{
    [Fact]
    public async Task RefusedConnectionIsANetworkErrorAndA404IsAnHttpError()
    {
        // A port that was just free and is closed again refuses connections.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        await using var server = new RawHttpServer(async (head, s, ct) =>
            await RawHttpServer.Write(s, "HTTP/1.1 404 Not Found\r\nContent-Type: application/json\r\nContent-Length: 21\r\nConnection: close\r\n\r\n{\"error\":\"not found\"}", ct));
        using var http = new HttpService(TimeSpan.FromSeconds(10));

        var refused = await http.Get($"http://127.0.0.1:{closedPort}/x.json");
        Assert.True(refused.networkError);
        Assert.False(refused.httpError);
        Assert.Equal(0, refused.status);
        Assert.Equal(HttpRequestError.ConnectionError.ToString(), refused.error);

        var missing = await http.Get(server.url + "/x.json");
        Assert.False(missing.networkError);
        Assert.True(missing.httpError);
        Assert.Equal(404, missing.status);
        Assert.Equal("{\"error\":\"not found\"}", missing.body);
        Assert.Equal("application/json", missing.Header("content-type"));
    }

    [Fact]
    public async Task SendsMethodHeadersAndAWholeBodyAndReadsResponseHeaders()
    {
        await using var server = new RawHttpServer(async (head, s, ct) =>
        {
            var buf = new byte[4];
            int got = 0;
            while (got < 4) got += await s.ReadAsync(buf.AsMemory(got), ct);
            await RawHttpServer.Write(s, "HTTP/1.1 200 OK\r\nETag: abc=\r\nContent-Length: 4\r\nConnection: close\r\n\r\n" + System.Text.Encoding.UTF8.GetString(buf), ct);
        });
        using var http = new HttpService(TimeSpan.FromSeconds(10));

        var r = await http.Put(server.url + "/a/b.json?auth=t", "\"ok\"", ("if-match", "tag1"));
        Assert.True(r.succeeded);
        Assert.Equal("\"ok\"", r.body);
        Assert.Equal("abc=", r.Header("ETag"));
        var head = Assert.Single(server.requests);
        Assert.StartsWith("PUT /a/b.json?auth=t HTTP/1.1\r\n", head);
        Assert.Contains("if-match: tag1\r\n", head, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("Content-Length: 4\r\n", head, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("Content-Type: application/json\r\n", head, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("chunked", head);
    }

    [Fact]
    public async Task AnUnusableUrlIsReportedNotThrown()
    {
        using var http = new HttpService(TimeSpan.FromSeconds(5));
        var r = await http.Get("not a url");
        Assert.True(r.networkError);
    }
}
