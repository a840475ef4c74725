using System.Net.Sockets;
using System.Text;

namespace LocalCloud.Tests;

/// <summary>Requests as raw bytes, for framing no HTTP client would send; reads the answer until the server closes.</summary>
public static class RawHttp
{
    /// <summary>Builds bytes from text where "~HH" stands for the raw byte 0xHH (for invalid UTF-8).</summary>
    public static byte[] Bytes(string text)
    {
        var bytes = new List<byte>();
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '~' && i + 2 < text.Length && Uri.IsHexDigit(text[i + 1]) && Uri.IsHexDigit(text[i + 2]))
            {
                bytes.Add(Convert.ToByte(text.Substring(i + 1, 2), 16));
                i += 2;
            }
            else bytes.AddRange(Encoding.UTF8.GetBytes(text[i].ToString()));
        }
        return [.. bytes];
    }

    /// <summary>
    /// Sends <paramref name="request"/> and returns the status code (0 when the server closed without one) and the whole
    /// answer. With <paramref name="endInput"/> the sending side is shut after the request, for a body cut short; the
    /// server then closes without answering. Without it the request must end the connection itself
    /// ("Connection: close", or a refusal), or the read waits for the time-out.
    /// </summary>
    public static async Task<(int Status, string Text)> SendAsync(int port, byte[] request, bool endInput = false, int timeoutMs = 15_000)
    {
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        using var cts = new CancellationTokenSource(timeoutMs);
        await socket.ConnectAsync("127.0.0.1", port, cts.Token);
        // Reading starts before sending: a server that refuses a request closes with unread input, and the reset
        // that follows would discard an answer still waiting in the receive buffer.
        var received = new MemoryStream();
        var reading = Task.Run(async () =>
        {
            var buffer = new byte[16 * 1024];
            try
            {
                int n;
                while ((n = await socket.ReceiveAsync(buffer, SocketFlags.None, cts.Token)) > 0) received.Write(buffer, 0, n);
            }
            catch (SocketException)
            {
            }
        });
        try
        {
            await socket.SendAsync(request, SocketFlags.None, cts.Token);
            if (endInput) socket.Shutdown(SocketShutdown.Send);
        }
        catch (SocketException)
        {
            // The server may answer and close before it has read everything.
        }
        await reading;
        var text = Encoding.UTF8.GetString(received.ToArray());
        var status = text.StartsWith("HTTP/1.1 ", StringComparison.Ordinal) && text.Length >= 12 && int.TryParse(text.AsSpan(9, 3), out var s) ? s : 0;
        return (status, text);
    }
}
