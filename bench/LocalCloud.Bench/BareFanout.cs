using System.Buffers;
using System.Text;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

/// <summary>
/// The reference for the stream rows: Kestrel alone, with no database behind it. A GET opens an event stream; a PUT
/// sends its body to every open stream as a put event and answers. Run as its own process by the bench.
/// </summary>
static class BareFanout
{
    public static async Task RunAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(System.Net.IPAddress.Loopback, 0);
            k.Limits.MaxConcurrentConnections = null;
        });
        var app = builder.Build();
        var streams = new HashSet<Channel<byte[]>>();
        app.Run(async http =>
        {
            if (http.Request.Method == "GET")
            {
                var channel = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
                channel.Writer.TryWrite("event: put\ndata: {\"path\":\"/\",\"data\":null}\n\n"u8.ToArray());
                lock (streams) streams.Add(channel);
                try
                {
                    http.Response.ContentType = "text/event-stream";
                    http.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
                    await http.Response.StartAsync(http.RequestAborted);
                    var writer = http.Response.BodyWriter;
                    while (await channel.Reader.WaitToReadAsync(http.RequestAborted))
                    {
                        while (channel.Reader.TryRead(out var queued)) writer.Write(queued);
                        await writer.FlushAsync(http.RequestAborted);
                    }
                }
                catch (OperationCanceledException) { }
                finally
                {
                    lock (streams) streams.Remove(channel);
                }
                return;
            }
            using var body = new StreamReader(http.Request.Body);
            var value = await body.ReadToEndAsync();
            var frame = Encoding.UTF8.GetBytes($"event: put\ndata: {{\"path\":\"/\",\"data\":{value}}}\n\n");
            lock (streams) foreach (var s in streams) s.Writer.TryWrite(frame);
            await http.Response.WriteAsync(value);
        });
        await app.StartAsync();
        Console.WriteLine("Listening on " + app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        await Task.Delay(Timeout.Infinite);
    }
}
