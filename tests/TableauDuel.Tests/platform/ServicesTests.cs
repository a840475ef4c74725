using TableauDuel.Platform;

namespace TableauDuel.Tests.Platform;

public class ServicesTests
{
    [Theory]
    [InlineData("https://example.org/a?b=c", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:someone@example.org?subject=Hi", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.org/\nrm", false)]
    public void OnlyWebAndMailLinksAreOpened(string url, bool allowed) => Assert.Equal(allowed, UrlOpener.IsAllowed(url));

    [Fact]
    public void Md5IsLowerCaseHexOfUtf8Bytes()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Hashing.Md5Hex(""));
        Assert.Equal("0cc175b9c0f1b6a831c399e269772661", Hashing.Md5Hex("a"));
    }

    [Fact]
    public void CommandLineOptionsAndFlags()
    {
        var line = new CommandLine(["--bot", "--nick", "Ann", "--register", "--profile"]);
        Assert.True(line.HasFlag("--register"));
        Assert.Equal("Ann", line.GetValue("--nick"));
        Assert.Null(line.GetValue("--bot"));
        Assert.Null(line.GetValue("--profile"));
    }
}
