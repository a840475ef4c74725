using System.Diagnostics;
using System.Text.RegularExpressions;
using TableauDuel.Cloud;
using TableauDuel.Scenes;

namespace TableauDuel.Tests.Scenes;

public class CommandLineTests
{
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--size", "1920x1080", "--quit-after", "8", "--screenshot", "/tmp/x.png", "--verbose" }, null)]
    [InlineData(new[] { "--demo-sequences", "--demo-menu" }, null)]
    [InlineData(new[] { "--bot", "--difficulty", "hard", "--num-games", "3" }, null)]
    [InlineData(new[] { "--bot", "--difficulty", "4" }, null)]
    [InlineData(new[] { "--colour", "red" }, "unknown option --colour")]
    [InlineData(new[] { "--size", "abc" }, "option --size")]
    [InlineData(new[] { "--size", "400x300" }, "option --size")]
    [InlineData(new[] { "--quit-after" }, "option --quit-after needs a value")]
    [InlineData(new[] { "--quit-after", "soon" }, "option --quit-after")]
    [InlineData(new[] { "--difficulty", "impossible" }, "option --difficulty")]
    [InlineData(new[] { "--num-games", "-1" }, "option --num-games")]
    [InlineData(new[] { "--profile", "a/b" }, "option --profile")]
    [InlineData(new[] { "stray" }, "unexpected argument \"stray\"")]
    [InlineData(new[] { "replay", "/tmp/a.json", "--size", "800x600" }, null)]
    [InlineData(new[] { "replay", "--match", "-Nabc" }, null)]
    [InlineData(new[] { "replay" }, "replay needs a FILE")]
    public void Each_bad_option_or_value_is_named_in_one_line(string[] args, string? expected)
    {
        var error = CommandLineCheck.Check(args);
        if (expected == null) Assert.Null(error);
        else
        {
            Assert.NotNull(error);
            Assert.StartsWith(expected, error);
            Assert.DoesNotContain('\n', error);
        }
    }

    [Theory]
    [InlineData("easy", 0)]
    [InlineData("Medium", 1)]
    [InlineData("hard", 2)]
    [InlineData("expert", 4)]
    [InlineData("2", 2)]
    [InlineData("9", null)]
    [InlineData("harder", null)]
    public void Levels_are_taken_by_name_or_number(string text, int? level)
    {
        Assert.Equal(level, BotOptions.ParseLevel(text));
        Assert.Equal(level, BotOptions.Parse(["--bot", "--difficulty", text]).difficulty);
    }

    [Fact]
    public void Simulate_takes_level_names()
    {
        Assert.True(TableauDuel.Match.SimulateCommand.TryParse(["--games", "2", "--p1", "hard", "--p2", "1"], out var o, out var error), error);
        Assert.Equal((3, 1), (o.p1, o.p2));
    }

    static (int code, string stdout, string stderr) RunGame(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(typeof(TableauDuel.Scenes.Program).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        // No display at all: help and refusals must not need one.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["HOME"] = Path.Combine(Path.GetTempPath(), "td-cli-" + Guid.NewGuid().ToString("N"));
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not exit");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Help_prints_usage_and_exits_without_a_display()
    {
        foreach (var flag in new[] { "--help", "-h" })
        {
            var (code, stdout, stderr) = RunGame(flag);
            Assert.Equal(0, code);
            Assert.Contains("usage:", stdout);
            Assert.Contains("--quit-after", stdout);
            Assert.Equal("", stderr);
        }
    }

    [Fact]
    public void A_bad_option_exits_2_with_one_line_naming_it()
    {
        var (code, stdout, stderr) = RunGame("--size", "abc");
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains("--size", stderr);
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>The game's options the README's tables name, in rows of the game's own command line (the simulate command has options of its own).</summary>
    static SortedSet<string> ReadmeOptions()
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var line in File.ReadLines(TableauDuel.Tests.App.Lobby.LobbyCloudKit.RepoFile("README.md")))
        {
            if (!line.StartsWith("| `", StringComparison.Ordinal)) continue;
            string cell = line[2..line.IndexOf('|', 2)].Trim().Trim('`');
            const string game = "dotnet run --project src/TableauDuel -- ", same = "... -- ";
            string? command = cell.StartsWith("--", StringComparison.Ordinal) ? cell
                : cell.StartsWith(game, StringComparison.Ordinal) ? cell[game.Length..]
                : cell.StartsWith(same, StringComparison.Ordinal) ? cell[same.Length..]
                : null; // another program's row: the local cloud, a benchmark
            if (command == null || command.StartsWith("simulate", StringComparison.Ordinal)) continue;
            foreach (var m in Regex.Matches(command, @"(?<![\w-])--[a-z][a-z-]*").Select(m => m.Value)) names.Add(m);
        }
        return names;
    }

    [Fact]
    public void Readme_tables_list_exactly_the_options_the_check_takes()
    {
        var taken = new SortedSet<string>(
            CommandLineCheck.Usage.Split('\n').Where(l => l.StartsWith("  --", StringComparison.Ordinal)).Select(l => l.Trim().Split(' ')[0]),
            StringComparer.Ordinal);
        var listed = ReadmeOptions();
        Assert.Empty(taken.Except(listed)); // missing from the README
        Assert.Empty(listed.Except(taken)); // refused by the game
    }
}
