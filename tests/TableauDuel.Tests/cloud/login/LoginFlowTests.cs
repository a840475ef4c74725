using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Platform;

namespace TableauDuel.Tests.Cloud.Login;

/// <summary>Sign-in, registration, guests, the cookie and refreshes against the local cloud.</summary>
public sealed class LoginFlowTests : IDisposable
{
    readonly CloudTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    static void FillRegistration(LoginController l, string email, string name, string password, string? confirm = null, bool remember = true)
    {
        l.CreateAccount();
        l.presenter._registerEmailInput.text = email;
        l.presenter._registerDisplayNameInput.text = name;
        l.presenter._registerPasswdInput.text = password;
        l.presenter._registerConfirmPasswdInput.text = confirm ?? password;
        l.presenter._registerRememberPasswdToggle.isOn = remember;
    }

    GameClient StartClient(Action<GameClient>? configure = null)
    {
        var client = _bed.NewClient(configure: configure);
        _bed.host.Step(2);
        return client;
    }

    GameClient Register(string email, string name, string password = "secret1")
    {
        var client = StartClient();
        FillRegistration(client.loginController!, email, name, password);
        client.loginController!.Register();
        _bed.SignedInAndLoaded(client);
        return client;
    }

    void Restart(GameClient old) => SceneObject.DestroyImmediate(old.sceneObject);

    int SearchEntries(string path, string uid) =>
        _bed.Read(path) is Dictionary<string, object?> map ? map.Values.Count(v => v as string == uid) : 0;

    [Fact]
    public void RegisteredPlayerComesBackThroughTheCookieWithOnlyATokenExchange()
    {
        float completedAt = -1;
        var client = StartClient(c => c.loginCompleted += () => completedAt = Time.unscaledTime);
        var login = client.loginController!;
        Assert.True(login.presenter._loginUI.shown);
        FillRegistration(login, "Ann@Example.test", "Ann1", "secret1");
        login.Register();
        _bed.SignedInAndLoaded(client);

        string uid = login.firebaseUserId;
        Assert.Equal("Ann1", login.displayName);
        Assert.False(login.guestAccount);
        Assert.Equal("Ann1", client.playerAccount!.displayName);
        // The refresh falls due expires_in ("3600") minus 10 s after the exchange.
        Assert.Equal(completedAt + 3590, login.connectionExpiryTime, 0.01f);

        // The remembered sign-in is stored, protected: its refresh token is not in the file in the clear.
        var cookie = LoginResponse.Parse(Settings.store.GetString("Test.LoginCookie"));
        Assert.NotNull(cookie?.refreshToken);
        Assert.DoesNotContain(cookie!.refreshToken!, File.ReadAllText(_bed.settingsFile));
        Assert.Equal(1, Settings.store.GetInt("Test.RememberPassword"));

        // Both search entries, once each; the account document of a new player.
        _bed.Until(() => SearchEntries("/search/user/ann1", uid) == 1 && SearchEntries("/search/email/" + Utils.HashEmail("ann@example.test"), uid) == 1,
            "both search entries");
        _bed.Until(() => _bed.Account(uid)?.version == 2, "the new account document");
        Assert.Equal("Ann1", _bed.Account(uid)!.displayName);

        Restart(client);
        var http = new RecordingHttp(HttpService.shared);
        var again = StartClient(c => c.loginController!.http = http);
        Assert.False(again.loginController!.presenter._loginUI.shown);
        _bed.SignedInAndLoaded(again);
        Assert.Equal(uid, again.loginController.firebaseUserId);
        Assert.Equal("Ann1", again.loginController.displayName);
        var sent = http.Snapshot();
        Assert.Single(sent);
        Assert.EndsWith("/v1/token", sent[0].path);

        // The second sign-in finds its id in both entries and adds nothing.
        _bed.Until(() => _bed.LogCount("PUSH SEARCH RESPONSE") == 2, "the first sign-in's pushes only");
        _bed.Settle();
        Assert.Equal(2, _bed.LogCount("PUSH SEARCH RESPONSE"));
        Assert.Equal(1, SearchEntries("/search/user/ann1", uid));
    }

    [Fact]
    public void GuestsWithAndWithoutAChosenName()
    {
        Settings.store.SetString("Test.GuestDisplayName", "Stale");
        var first = StartClient();
        first.loginController!.RegisterAsGuest();
        _bed.SignedInAndLoaded(first);
        Assert.True(first.loginController.guestAccount);
        Assert.Equal("Guest", first.loginController.displayName);
        Assert.False(Settings.store.HasKey("Test.GuestDisplayName"));
        Assert.InRange(first.playerAccount!.avatarID, 0, 24);
        Restart(first);
        var second = StartClient();
        var login = second.loginController!;
        login.presenter._guestDisplayNameInput.text = "Mo";
        ((PlainElement)login.presenter._guestAvatarInput).chosenAvatarID = 4;
        // A guest's sign-in is remembered by the registration panel's toggle.
        login.presenter._registerRememberPasswdToggle.isOn = true;
        login.RegisterAsGuest();
        _bed.SignedInAndLoaded(second);
        string uid = login.firebaseUserId;
        Assert.Equal("Mo", login.displayName);
        Assert.Equal("Mo", Settings.store.GetString("Test.GuestDisplayName"));
        _bed.Until(() => _bed.Account(uid) is { avatarID: 4, displayName: "Mo" }, "the guest's account with the chosen avatar");
        Restart(second);

        // A later sign-in of the guest (through its cookie) takes the stored guest name.
        Settings.store.SetString("Test.GuestDisplayName", "Momo");
        var third = StartClient();
        _bed.SignedInAndLoaded(third);
        Assert.Equal(uid, third.loginController!.firebaseUserId);
        Assert.Equal("Momo", third.loginController.displayName);
    }

    [Fact]
    public void RefusalClearsTheCookieWhileNoNetworkKeepsIt()
    {
        var client = Register("bo@example.test", "Bo12");
        string goodCookie = Settings.store.GetString("Test.LoginCookie");
        Restart(client);

        // The secure-token service is down: the exchange is sent again and again, nothing is shown, the cookie stays.
        var down = CloudConfig.ForEmulator($"127.0.0.1:{_bed.cloud.DatabasePort}", "127.0.0.1:1");
        var offline = StartClient(c => c.loginController!.config = down);
        _bed.Until(() => _bed.LogCount("token exchange: no connection") >= 2, "repeated exchange attempts");
        Assert.Equal(goodCookie, Settings.store.GetString("Test.LoginCookie"));
        Assert.False(offline.loginController!.presenter._loginUI.shown);
        Assert.False(offline.loginController.presenter._infoText.shown);
        Restart(offline);

        // A refused exchange (the refresh token is not valid) clears the cookie and shows the login panel.
        var bad = LoginResponse.Parse(goodCookie)!;
        Settings.store.SetString("Test.LoginCookie", goodCookie.Replace(bad.refreshToken!, "not-a-refresh-token"), protect: true);
        var refused = StartClient();
        var login = refused.loginController!;
        _bed.Until(() => login.presenter._loginUI.shown && login.presenter._infoText.shown, "the login panel with a message");
        Assert.False(Settings.store.HasKey("Test.LoginCookie"));
        Assert.NotEqual("Cannot connect to server", login.presenter._infoText.text);
        Assert.False(login.isLoggedIn);

        // A wrong password is refused with the service's mapped text; the right one then signs in.
        login.presenter._emailInput.text = "bo@example.test";
        login.presenter._passwdInput.text = "wrong-password";
        login.Login();
        _bed.Until(() => login.presenter._loginUI.shown && !login.signInRunning, "the refusal");
        Assert.Contains(login.presenter._infoText.text, new[] { login.MessageText("INVALID_PASSWORD"), login.MessageText("INVALID_LOGIN_CREDENTIALS") });
        login.presenter._passwdInput.text = "secret1";
        login.Login();
        _bed.SignedInAndLoaded(refused);
    }

    [Fact]
    public void ACloudThatCouldNotStartIsShownAtOnceOnTheSignInPanel()
    {
        var none = new CloudConfig { source = "none", problem = "The local cloud could not start. Data folder: /x/cloud" };
        var login = StartClient(c => c.loginController!.config = none).loginController!;
        _bed.host.Step(3);
        Assert.True(login.presenter._loginUI.shown && login.presenter._infoText.shown);
        Assert.Equal(none.problem, login.presenter._infoText.text);
        Assert.False(login.signInRunning);
    }

    [Fact]
    public void RepeatedWrongPasswordsEndInTheTooManyAttemptsMessage()
    {
        Restart(Register("dee@example.test", "Dee12"));
        Settings.store.DeleteAll();
        var login = StartClient().loginController!;
        // The cloud's default: five failures, then the account is locked for a while.
        for (int i = 0; i < 6; i++)
        {
            login.presenter._emailInput.text = "dee@example.test";
            login.presenter._passwdInput.text = "wrong-password";
            login.Login();
            _bed.Until(() => login.presenter._loginUI.shown && !login.signInRunning, "the refusal");
        }
        Assert.Equal("Too many attempts. Please try again later.", login.presenter._infoText.text);
        Assert.True(login.presenter._infoText.shown);
    }

    [Fact]
    public void NoConnectionShowsItsMessageAndTheNextAttemptSignsIn()
    {
        Restart(Register("cy@example.test", "Cy123"));
        Settings.store.DeleteAll();

        var down = CloudConfig.ForEmulator($"127.0.0.1:{_bed.cloud.DatabasePort}", "127.0.0.1:1");
        var client = StartClient(c => c.loginController!.config = down);
        var login = client.loginController!;
        login.presenter._emailInput.text = "cy@example.test";
        login.presenter._passwdInput.text = "secret1";
        login.Login();
        _bed.Until(() => login.presenter._infoText.shown && !login.signInRunning, "the connection message");
        Assert.Equal("Cannot connect to server", login.presenter._infoText.text);
        Assert.True(login.presenter._loginUI.shown);

        login.config = _bed.config;
        login.Login();
        _bed.SignedInAndLoaded(client);
        Assert.Equal("Cy123", login.displayName);
    }

    public enum Trigger { StreamErrors, AuthRevoked, Expiry, ControlR, Resume }

    [Theory]
    [InlineData(Trigger.StreamErrors)]
    [InlineData(Trigger.AuthRevoked)]
    [InlineData(Trigger.Expiry)]
    [InlineData(Trigger.ControlR)]
    [InlineData(Trigger.Resume)]
    public void RefreshTriggersRunATokenExchangeAndReopenMonitors(Trigger trigger)
    {
        int completed = 0;
        var client = StartClient(c => c.loginCompleted += () => completed++);
        var login = client.loginController!;
        FillRegistration(login, $"r{(int)trigger}@example.test", "Ref" + (int)trigger, "secret1");
        login.Register();
        _bed.SignedInAndLoaded(client);

        switch (trigger)
        {
            case Trigger.StreamErrors:
                client.dataStore!.dataErrors = 10;
                _bed.host.Step(2);
                Assert.False(login.signInRunning);   // ten are tolerated
                client.dataStore!.dataErrors = 11;
                break;
            case Trigger.AuthRevoked: client.dataStore!.authRevoked = true; break;
            case Trigger.Expiry:
                // The hour passes in the frame below, so the refresh starts there as for the other triggers
                // (one more frame and a quick cloud may already have answered it).
                _bed.host.frameTime = 3600;
                break;
            case Trigger.ControlR:
                _bed.host.inputState.held.Add(Key.LeftControl);
                _bed.host.Step();
                _bed.host.inputState.held.Add(Key.R);
                break;
            case Trigger.Resume:
                Application.SetPaused(true);
                _bed.host.Step();
                Application.SetPaused(false);
                break;
        }
        _bed.host.Step();
        _bed.host.frameTime = 1f / 60f;
        _bed.host.inputState.held.Clear();
        // The local cloud can answer within a frame or two (a new player's tutorial board makes the
        // frames slower): the refresh is either still running or has just finished.
        bool running = login.signInRunning;
        Assert.True(running || _bed.LogCount("CONNECTION REFRESH") == 1, "a refresh started on the next frame");
        if (running) Assert.Equal(-1, login.connectionExpiryTime);
        Assert.Equal(0, client.dataStore!.dataErrors);
        Assert.False(client.dataStore!.authRevoked);
        _bed.Until(() => !login.signInRunning && login.connectionExpiryTime > 0, "the refresh to finish");
        Assert.Equal(1, _bed.LogCount("CONNECTION REFRESH"));
        Assert.Equal(1, completed);
        Assert.True(login.isLoggedIn);
        Assert.Equal(1, _bed.LogCount(trigger == Trigger.Resume ? "Refreshing connection after finishing suspend" : "Refreshing connection..."));
    }

    [Fact]
    public void ForgotPasswordSendsTheResetRequestAndSaysWhereTheLinkWent()
    {
        var first = Register("reset@example.com", "Reset Me");
        Restart(first);
        Settings.store.DeleteKey("Test.LoginCookie");
        var client = StartClient();
        var login = client.loginController!;
        login.presenter._emailInput.text = "not-an-email";
        login.ForgotPassword();
        Assert.Equal(SignInForms.InvalidEmail, login.presenter._infoText.text);

        login.presenter._emailInput.text = "reset@example.com";
        login.ForgotPassword();
        _bed.Until(() => !login.resetRunning, "the reset answer");
        Assert.Contains("on its way to reset@example.com", login.presenter._infoText.text);
        var codes = _bed.OobCodes();
        Assert.Contains(codes, c => c.email == "reset@example.com" && c.requestType == "PASSWORD_RESET");

        login.presenter._emailInput.text = "nobody@example.com";
        login.ForgotPassword();
        _bed.Until(() => !login.resetRunning, "the refused reset");
        Assert.Equal("There is no account with this e-mail address.", login.presenter._infoText.text);
    }

    [Fact]
    public void FastClicksOnPlayTheComputerMakeOneMatch()
    {
        var client = Register("six@example.com", "Six Clicks");
        var results = Enumerable.Range(0, 6).Select(_ => client.PlayWithBot(2)).ToList();
        Assert.Single(results, r => r != null);
        Assert.True(client.creatingMatch);
        _bed.Until(() => !client.creatingMatch, "the match to be stored");
        _bed.Settle();
        var games = _bed.Read("/user/" + client.loginController!.firebaseUserId + "/games") as Dictionary<string, object?>;
        Assert.Single(games!);
        Assert.NotNull(client.PlayWithBot(2));
    }
}
