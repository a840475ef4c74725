using TableauDuel.Cloud;
using TableauDuel.Platform;

namespace TableauDuel.Tests.Platform;

public class LogLevelTests
{
    [Fact]
    public void Debug_lines_show_only_when_verbose_and_chat_bodies_never()
    {
        var lines = new List<string>();
        Log.LineWritten += lines.Add;
        bool was = Log.verbose;
        try
        {
            Log.verbose = false;
            Log.Debug("GOT GAMES DATA UPDATE");
            Log.Info("one line at info");
            Log.verbose = true;
            Log.Debug("a detail");
        }
        finally
        {
            Log.verbose = was;
            Log.LineWritten -= lines.Add;
        }
        Assert.Equal(["one line at info", "a detail"], lines);

        // An interpolated debug line is not even formatted while quiet, and formatted as usual when verbose.
        int formatted = 0;
        string Part() { formatted++; return "big part"; }
        lines.Clear();
        Log.LineWritten += lines.Add;
        try
        {
            Log.verbose = false;
            Log.Debug($"quiet {Part()}");
            Log.verbose = true;
            Log.Debug($"{42} moves, {Part()}, {7:000}");
        }
        finally
        {
            Log.verbose = was;
            Log.LineWritten -= lines.Add;
        }
        Assert.Equal(["42 moves, big part, 007"], lines);
        Assert.Equal(1, formatted);

        Assert.Equal("(19 chars of chat)", DataStore.Loggable("/chat/g1/messages", "{\"text\":\"hi there\"}", 1000));
        Assert.Equal("{\"a\":1}", DataStore.Loggable("/games/g1", "{\"a\":1}", 1000));
    }
}
