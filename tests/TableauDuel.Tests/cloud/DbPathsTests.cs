using TableauDuel.Cloud;

namespace TableauDuel.Tests.Cloud;

public class DbPathsTests
{
    [Fact]
    public void BuildsTheTreesPaths()
    {
        Assert.Equal("/user/u1/account", DbPaths.Account("u1"));
        Assert.Equal("/user/u1/games/-Nabc", DbPaths.UserGame("u1", "-Nabc"));
        Assert.Equal("/games/g1/secondPlayer", DbPaths.GamePlayer("g1", firstPlayer: false));
        Assert.Equal("/chat/g1/firstPlayerRead", DbPaths.ChatRead("g1", firstPlayer: true));
        Assert.Equal("/search/email/0CC175B9C0F1B6A831C399E269772661", DbPaths.SearchEmail("0CC175B9C0F1B6A831C399E269772661"));
        Assert.Equal("/messaging/u1/g2", DbPaths.MessagingEntry("u1", "g2"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("a.b")]
    [InlineData("a$")]
    [InlineData("a#")]
    [InlineData("[a]")]
    [InlineData("a\nb")]
    [InlineData("a\u007f")]
    public void IdsBreakingTheKeyRulesGiveAPathNoRequestAccepts(string id)
    {
        var path = DbPaths.Account(id);
        Assert.Equal(DbPaths.Invalid, path);
        Assert.False(DbKeys.IsValidPath(path));
        // appending to it keeps it invalid
        Assert.False(DbKeys.IsValidPath(DbPaths.UserGames(id) + "/k"));
    }

    [Theory]
    [InlineData("/", true)]
    [InlineData("/a", true)]
    [InlineData("/a/b/", true)]
    [InlineData("/name with space/é", true)]
    [InlineData("a", false)]
    [InlineData("/a//b", false)]
    [InlineData("/a/../b", false)]
    [InlineData("", false)]
    public void PathRules(string path, bool valid) => Assert.Equal(valid, DbKeys.IsValidPath(path));

    [Fact]
    public void KeysLongerThan768Utf8BytesAreRefused()
    {
        Assert.True(DbKeys.IsValidKey(new string('a', 768)));
        Assert.False(DbKeys.IsValidKey(new string('a', 769)));
        Assert.False(DbKeys.IsValidKey(new string('é', 385)));
    }
}
