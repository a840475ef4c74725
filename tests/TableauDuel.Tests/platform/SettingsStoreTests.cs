using System.Text;
using TableauDuel.Platform;

namespace TableauDuel.Tests.Platform;

public sealed class SettingsStoreTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "td-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void ValuesSurviveAReopenAndDeletesAreSaved()
    {
        var s = new SettingsStore(_dir, "p1");
        s.SetString("Game.Name", "Åsa \"x\"");
        s.SetInt("Game.RememberPassword", 1);
        s.SetFloat("MasterVolume", 0.1f);
        s.SetInt("Gone", 5);
        s.DeleteKey("Gone");

        var again = new SettingsStore(_dir, "p1");
        Assert.Equal("Åsa \"x\"", again.GetString("Game.Name"));
        Assert.Equal(1, again.GetInt("Game.RememberPassword"));
        Assert.Equal(0.1f, again.GetFloat("MasterVolume"));
        Assert.False(again.HasKey("Gone"));
        Assert.Equal(-1, again.GetInt("Gone", -1));
        // a value of another kind reads as absent
        Assert.Equal(9, again.GetInt("Game.Name", 9));

        again.DeleteAll();
        Assert.False(new SettingsStore(_dir, "p1").HasKey("Game.Name"));
        // profiles are kept apart
        Assert.False(new SettingsStore(_dir, "p2").HasKey("MasterVolume"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp-*"));
    }

    [Fact]
    public void ProtectedValueIsEncryptedAtRestUnderAnOwnerOnlyKey()
    {
        const string cookie = "{\"refreshToken\":\"secret-refresh-token\"}";
        var s = new SettingsStore(_dir);
        s.SetString("Game.LoginCookie", cookie, protect: true);

        Assert.DoesNotContain("secret-refresh-token", File.ReadAllText(s.filePath));
        Assert.Equal(cookie, new SettingsStore(_dir).GetString("Game.LoginCookie"));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(s.deviceKeyPath));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(s.filePath));
        }
    }

    [Fact]
    public void ProtectedValueThatFailsToDecryptReadsAsAbsent()
    {
        var s = new SettingsStore(_dir);
        s.SetProtectedString("Game.LoginCookie", "cookie");
        s.SetString("Plain", "kept");
        File.WriteAllBytes(s.deviceKeyPath, new byte[32]);

        var again = new SettingsStore(_dir);
        Assert.Equal("", again.GetString("Game.LoginCookie"));
        Assert.Equal("fallback", again.GetString("Game.LoginCookie", "fallback"));
        Assert.Equal("kept", again.GetString("Plain"));

    }

    [Fact]
    public void ProtectedValueMovedUnderAnotherKeyDoesNotDecrypt()
    {
        var s = new SettingsStore(_dir);
        s.SetProtectedString("Game.LoginCookie", "cookie");
        File.WriteAllText(s.filePath, File.ReadAllText(s.filePath).Replace("Game.LoginCookie", "Game.OtherCookie"));
        var again = new SettingsStore(_dir);
        Assert.True(again.HasKey("Game.OtherCookie"));
        Assert.Equal("", again.GetString("Game.OtherCookie"));
    }

    [Theory]
    [InlineData("{\"version\":1,\"values\":{\"a\":")]
    [InlineData("[1,2]")]
    [InlineData("\u0000\u0001garbage")]
    public void DamagedFileIsSetAsideAndTheStoreStartsEmpty(string damaged)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "default.json");
        File.WriteAllText(path, damaged, Encoding.UTF8);
        var lines = new List<string>();
        void Capture(string l) => lines.Add(l);
        Log.LineWritten += Capture;
        try
        {
            var s = new SettingsStore(_dir);
            Assert.False(s.HasKey("a"));
            var aside = Assert.Single(Directory.GetFiles(_dir, "default.json.damaged-*"));
            Assert.Equal(damaged, File.ReadAllText(aside, Encoding.UTF8));
            Assert.Contains(lines, l => l.Contains("is damaged"));
            s.SetInt("a", 2);
            Assert.Equal(2, new SettingsStore(_dir).GetInt("a"));
        }
        finally { Log.LineWritten -= Capture; }
    }

    [Theory]
    [InlineData("")]
    [InlineData("../x")]
    [InlineData("a/b")]
    public void ProfileNamesCannotLeaveTheDirectory(string profile)
    {
        Assert.Throws<ArgumentException>(() => new SettingsStore(_dir, profile));
    }
}
