using TableauDuel.Cloud;
using TableauDuel.Platform;

namespace TableauDuel.Tests.Cloud.Login;

public sealed class LoginRulesTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "td-login-" + Guid.NewGuid().ToString("N"));
    readonly TestHost _host = new();
    readonly LoginController _login;

    public LoginRulesTests()
    {
        Settings.store = new SettingsStore(_dir, "rules");
        _login = _host.NewObject("Login", active: false).AddComponent<LoginController>();
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    [Theory]
    [InlineData("abc", null)]
    [InlineData("A1z", null)]
    [InlineData("Player2025LongNamesHaveNoUpperLimitAtAll", null)]
    [InlineData("ab", "Please enter a username of at least 3 characters")]
    [InlineData("", "Please enter a username of at least 3 characters")]
    [InlineData("ab c", "Your username may only have alphanumeric characters")]
    [InlineData("Åsa", "Your username may only have alphanumeric characters")]
    [InlineData("x_y", "Your username may only have alphanumeric characters")]
    public void DisplayNameRules(string name, string? error)
    {
        Settings.store.SetString("Game.LoginCookie", "{}", protect: true);
        bool valid = _login.IsDisplayNameValid(name);
        Assert.Equal(error == null, valid);
        if (error != null)
        {
            Assert.Equal(error, _login._registerErrorText.text);
            Assert.True(_login._infoText.shown && _login._errorPanel.shown);
            // a failed check clears the stored sign-in
            Assert.False(Settings.store.HasKey("Game.LoginCookie"));
        }
        else Assert.True(Settings.store.HasKey("Game.LoginCookie"));
    }

    [Fact]
    public void HashEmailIsTheUpperCaseMd5OfTheLowerCasedAddress()
    {
        Assert.Equal("B58996C504C5638798EB6B511E6F49AF", Utils.HashEmail("User@Example.com"));
        Assert.Equal(Utils.HashEmail("user@example.com"), Utils.HashEmail("USER@EXAMPLE.COM"));
    }

    [Theory]
    [InlineData("EMAIL_EXISTS", "An account with this e-mail address already exists.")]
    [InlineData("WEAK_PASSWORD : Password should be at least 6 characters", "Please choose a password of at least 6 characters.")]
    [InlineData("SOMETHING_NEW", "SOMETHING_NEW")]
    public void ServiceCodesMapToFriendlyTexts(string code, string text)
    {
        _login.sceneObject.SetActive(true);
        Assert.Equal(text, _login.MessageText(code));
    }
}
