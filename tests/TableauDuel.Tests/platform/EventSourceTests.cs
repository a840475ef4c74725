using System.Collections.Concurrent;
using TableauDuel.Platform;

namespace TableauDuel.Tests.Platform;

public class EventSourceTests
{
    sealed class Recorder
    {
        public readonly BlockingCollection<string> notes = new();
        public void Attach(EventSource es)
        {
            es.onOpen = () => notes.Add("open");
            es.onClosed = () => notes.Add("closed");
            es.onError = e => notes.Add("error");
            es.onMessage = (name, data) => notes.Add(name + "=" + data);
        }

        public string Next()
        {
            Assert.True(notes.TryTake(out var n, TimeSpan.FromSeconds(10)), "no stream notice within 10 s");
            return n!;
        }
    }

    const string StreamHead = "HTTP/1.1 200 OK\r\nContent-Type: text/event-stream\r\nConnection: close\r\n\r\n";

    [Fact]
    public async Task ReadsEventsSplitAcrossWritesAfterARedirect()
    {
        string[] pieces =
        [
            StreamHead,
            "event: put\nda", "ta: {\"path\":\"/\",\"data\":nu", "ll}\n", "\n",
            ": a comment line\n\n",
            "event:patch\r\ndata:{\"path\":\"/a\",\"data\":{\"b\":1}}\r\n\r\n",
            "event: keep-alive\ndata: null\n\n",
        ];
        await using var server = new RawHttpServer(async (head, s, ct) =>
        {
            if (head.StartsWith("GET /start", StringComparison.Ordinal))
            {
                await RawHttpServer.Write(s, "HTTP/1.1 307 Temporary Redirect\r\nLocation: /stream.json?auth=x\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", ct);
                return;
            }
            foreach (var p in pieces)
            {
                await RawHttpServer.Write(s, p, ct);
                await Task.Delay(5, ct);
            }
        });
        var rec = new Recorder();
        var es = new EventSource(server.url + "/start.json");
        rec.Attach(es);
        es.Open();

        Assert.Equal("open", rec.Next());
        Assert.Equal("put={\"path\":\"/\",\"data\":null}", rec.Next());
        Assert.Equal("patch={\"path\":\"/a\",\"data\":{\"b\":1}}", rec.Next());
        Assert.Equal("keep-alive=null", rec.Next());
        Assert.Equal("closed", rec.Next());
        lock (server.requests)
        {
            Assert.Equal(2, server.requests.Count);
            Assert.Contains("Accept: text/event-stream\r\n", server.requests[1]);
            Assert.StartsWith("GET /stream.json?auth=x ", server.requests[1]);
        }
    }

    [Fact]
    public async Task ErrorStatusAndRefusedConnectionAreErrorsAndCloseStopsNotices()
    {
        await using var server = new RawHttpServer(async (head, s, ct) =>
        {
            if (head.StartsWith("GET /denied", StringComparison.Ordinal))
            {
                await RawHttpServer.Write(s, "HTTP/1.1 401 Unauthorized\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", ct);
                return;
            }
            await RawHttpServer.Write(s, StreamHead + "event: put\ndata: 1\n\n", ct);
            await Task.Delay(Timeout.Infinite, ct);
        });

        var denied = new Recorder();
        var es1 = new EventSource(server.url + "/denied.json");
        denied.Attach(es1);
        es1.Open();
        Assert.Equal("error", denied.Next());

        var refused = new Recorder();
        var es2 = new EventSource("http://127.0.0.1:1/none.json");
        refused.Attach(es2);
        es2.Open();
        Assert.Equal("error", refused.Next());

        var held = new Recorder();
        var es3 = new EventSource(server.url + "/held.json");
        held.Attach(es3);
        es3.Open();
        Assert.Equal("open", held.Next());
        Assert.Equal("put=1", held.Next());
        es3.Close();
        Assert.False(held.notes.TryTake(out var extra, TimeSpan.FromMilliseconds(200)), $"notice after close: {extra}");
    }

    [Fact]
    public async Task AStreamThatFallsSilentIsReportedAsAnError()
    {
        await using var server = new RawHttpServer(async (head, s, ct) =>
        {
            await RawHttpServer.Write(s, StreamHead + "event: put\ndata: 1\n\n", ct);
            await Task.Delay(Timeout.Infinite, ct);
        });
        var rec = new Recorder();
        var es = new EventSource(server.url + "/quiet.json") { idleTimeout = TimeSpan.FromMilliseconds(300) };
        rec.Attach(es);
        es.Open();
        Assert.Equal("open", rec.Next());
        Assert.Equal("put=1", rec.Next());
        Assert.Equal("error", rec.Next());
    }
}
