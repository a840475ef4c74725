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
    [InlineData("Ann Lee", null)]
    [InlineData("ab", SignInForms.ShortDisplayName)]
    [InlineData("", SignInForms.ShortDisplayName)]
    [InlineData("ab  c", SignInForms.BadDisplayName)]
    [InlineData(" abc", SignInForms.BadDisplayName)]
    [InlineData("Åsa", SignInForms.BadDisplayName)]
    [InlineData("x_y", SignInForms.BadDisplayName)]
    public void DisplayNameRules(string name, string? error)
    {
        Settings.store.SetString("Game.LoginCookie", "{}", protect: true);
        bool valid = _login.IsDisplayNameValid(name);
        Assert.Equal(error == null, valid);
        if (error != null)
        {
            Assert.Equal(error, _login.presenter._registerErrorText.text);
            Assert.True(_login.presenter._infoText.shown && _login.presenter._errorPanel.shown);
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
    [InlineData("SOMETHING_NEW", "The sign-in service refused the request. Please try again in a moment.")]
    [InlineData("API key not valid. Please pass a valid API key.", "The sign-in service refused the request. Please try again in a moment.")]
    public void ServiceCodesMapToFriendlyTexts(string code, string text)
    {
        _login.sceneObject.SetActive(true);
        Assert.Equal(text, _login.MessageText(code));
    }

    [Theory]
    [InlineData("", "", "", "", SignInForms.MissingEmail)]
    [InlineData("not-an-email", "Ann Lee", "secret1", "secret1", SignInForms.InvalidEmail)]
    [InlineData("a@b", "Ann Lee", "secret1", "secret1", SignInForms.InvalidEmail)]
    [InlineData("ann@example.com", "", "secret1", "secret1", SignInForms.ShortDisplayName)]
    [InlineData("ann@example.com", "Ann_Lee", "secret1", "secret1", SignInForms.BadDisplayName)]
    [InlineData("ann@example.com", "Ann Lee", "", "", SignInForms.MissingPassword)]
    [InlineData("ann@example.com", "Ann Lee", "abc", "abc", SignInForms.WeakPassword)]
    [InlineData("ann@example.com", "Ann Lee", "secret1", "secret2", SignInForms.PasswordsDiffer)]
    [InlineData(" ann@example.com ", "Ann Lee", "secret1", "secret1", null)]
    public void RegisterFormMessagesNameTheFieldInError(string email, string name, string password, string confirm, string? message) =>
        Assert.Equal(message, SignInForms.RegisterProblem(email, name, password, confirm));

    [Theory]
    [InlineData("", "", SignInForms.MissingEmail)]
    [InlineData("not-an-email", "secret1", SignInForms.InvalidEmail)]
    [InlineData("ann@example.com", "", SignInForms.MissingPassword)]
    [InlineData("ann@example.com", "x", null)]
    public void SignInFormMessagesNameTheFieldInError(string email, string password, string? message) =>
        Assert.Equal(message, SignInForms.SignInProblem(email, password));
}
