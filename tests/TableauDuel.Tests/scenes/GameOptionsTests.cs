using TableauDuel.Scenes;
using TableauDuel.Screens;

namespace TableauDuel.Tests.Scenes;

public class GameOptionsTests
{
    [Fact]
    public void The_command_line_is_read_once_into_typed_values()
    {
        var o = GameOptions.Parse(["--size", "800x600", "--demo-match", "--demo-hint", "--bot", "--nick", "Ann", "--num-games", "2"]);
        Assert.Equal(new LocalMatchOptions(demo: true, timed: false, hint: true, shop: false), o.localMatch);
        Assert.True(o.bot.bot);
        Assert.Equal(("Ann", 2), (o.bot.nick, o.bot.numGames));
        Assert.False(o.twoClients || o.demoMenu || o.persona);
        Assert.Null(o.demoSequences);

        Assert.Equal("versus", GameOptions.Parse(["--demo-sequences"]).demoSequences);
        Assert.Equal("combo", GameOptions.Parse(["--demo-sequences", "combo"]).demoSequences);
        var plain = GameOptions.Parse(["--two-clients"]);
        Assert.True(plain.twoClients);
        Assert.False(plain.bot.bot);
        Assert.Null(plain.localMatch);
    }

    [Theory]
    [InlineData("replay a.json --size 800x600", "a.json", null)]
    [InlineData("replay --match -Mabc --size 800x600", null, "-Mabc")]
    [InlineData("replay", null, null)]
    public void The_replay_command_takes_a_file_or_a_match(string line, string? file, string? match)
    {
        Assert.Equal(new ReplayOptions(file, match), GameOptions.Parse(line.Split(' ')).replay);
    }

    [Fact]
    public void Without_the_command_word_there_is_no_replay() =>
        Assert.Null(GameOptions.Parse(["--local-match", "replay"]).replay);
}
