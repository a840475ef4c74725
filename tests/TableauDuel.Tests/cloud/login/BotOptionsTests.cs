using TableauDuel.Bots;
using TableauDuel.Match;
using TableauDuel.Cloud;

namespace TableauDuel.Tests.Cloud.Login;

public sealed class BotOptionsTests
{
    static readonly Func<string, string?> Env = name => name switch
    {
        BotOptions.EmailVariable => "conf@bots.test",
        BotOptions.PasswordVariable => "conf-pass",
        _ => null,
    };

    static BotOptions Parse(string line) => BotOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), Env);

    [Fact]
    public void AllOptionsAfterBot()
    {
        var o = Parse("--headless --bot --nick Zed --email z@x.test --passwd pw --register --num-games 3 --ttl 12.5 --difficulty 2 --avatar 7 --botid B-1");
        Assert.True(o.bot);
        Assert.Equal(("Zed", "z@x.test", "pw"), (o.nick, o.email, o.passwd));
        Assert.True(o.register);
        Assert.Equal(3, o.numGames);
        Assert.Equal(12.5f, o.ttl);
        Assert.Equal(2, o.difficulty);
        Assert.Equal(7, o.avatar);
        Assert.Equal("B-1", o.botId);
    }

    [Theory]
    // options before --bot have no effect; --botid counts anywhere
    [InlineData("--nick Early --register --botid B-2 --bot", true, "Ruzud", "conf@bots.test", "B-2")]
    // no --bot at all: defaults, not bot mode
    [InlineData("--nick N", false, "Ruzud", "conf@bots.test", null)]
    // a value-taking option standing last has no value: ignored
    [InlineData("--bot --nick", true, "Ruzud", "conf@bots.test", null)]
    [InlineData("--bot --email", true, "Ruzud", "conf@bots.test", null)]
    [InlineData("--bot --nick Al --botid", true, "Al", "conf@bots.test", null)]
    // unknown arguments are skipped; a value is taken as it stands
    [InlineData("--bot --time-scale 4 --nick --register", true, "--register", "conf@bots.test", null)]
    public void OrderMissingValuesAndDefaults(string line, bool bot, string nick, string email, string? botId)
    {
        var o = Parse(line);
        Assert.Equal(bot, o.bot);
        Assert.False(o.register);
        Assert.Equal(nick, o.nick);
        Assert.Equal(email, o.email);
        Assert.Equal(botId, o.botId);
        Assert.Equal("conf-pass", o.passwd);
    }

    [Fact]
    public void NumbersThatDoNotParseAreIgnored()
    {
        var o = Parse("--bot --num-games many --ttl soon --difficulty 1 --avatar x");
        Assert.Null(o.numGames);
        Assert.Null(o.ttl);
        Assert.Equal(1, o.difficulty);
        Assert.Null(o.avatar);
    }

    [Fact]
    public void WithoutConfigurationTheCredentialsAreEmpty()
    {
        var o = BotOptions.Parse(["--bot"], _ => null);
        Assert.Equal(("", ""), (o.email, o.passwd));
    }
}
