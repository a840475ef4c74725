using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Platform;

namespace TableauDuel.Tests.Cloud.Login;

/// <summary>Command-line bot sign-in and the Facebook stand-in against the local cloud.</summary>
public sealed class BotAndFacebookTests : IDisposable
{
    readonly CloudTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>The Facebook dialog as a player would fill it, or cancel it.</summary>
    sealed class ScriptedDialog((string name, string email)? answer) : IFacebookDialog
    {
        public int shown;
        public void Show(Action<(string name, string email)?> done)
        {
            shown++;
            MainThread.Post(() => done(answer));
        }
    }

    static void UseFacebook(LoginController login, (string name, string email)? answer) =>
        login.facebook = new FacebookStandIn(new ScriptedDialog(answer), login);

    GameClient Guest(RecordingHttp? http = null)
    {
        var client = _bed.NewClient(configure: c => { if (http != null) c.loginController!.http = http; });
        _bed.host.Step(2);
        client.loginController!.RegisterAsGuest();
        _bed.SignedInAndLoaded(client);
        return client;
    }

    [Fact]
    public void BotRegistersWithItsOptionsAndSignsInAgain()
    {
        _bed.args = ["--headless", "--bot", "--register", "--email", "bot7@example.test", "--passwd", "secret7", "--nick", "Botty", "--avatar", "3"];
        var client = _bed.NewClient("Game.");
        _bed.SignedInAndLoaded(client);
        var login = client.loginController!;
        Assert.True(login.isBot);
        Assert.Equal("Bot.", client.clientPrefix);
        Assert.Equal("Botty", login.displayName);
        string uid = login.firebaseUserId;
        _bed.Until(() => _bed.Account(uid) is { displayName: "Botty", avatarID: 3 }, "the bot's account");
        _bed.Until(() => _bed.Read("/search/user/botty") != null && _bed.Read("/search/email/" + Utils.HashEmail("bot7@example.test")) != null, "the bot's search entries");
        SceneObject.DestroyImmediate(client.sceneObject);
        _bed.args = ["--bot", "--email", "bot7@example.test", "--passwd", "secret7", "--nick", "Botty"];
        var again = _bed.NewClient("Game.");
        _bed.SignedInAndLoaded(again);
        Assert.Equal(uid, again.loginController!.firebaseUserId);
    }

    [Fact]
    public void BotWithATwoLetterNickStopsAtTheNameRule()
    {
        _bed.args = ["--bot", "--register", "--email", "bo@example.test", "--passwd", "secret7", "--nick", "Bo"];
        var http = new RecordingHttp(HttpService.shared);
        var client = _bed.NewClient("Game.", c => c.loginController!.http = http);
        _bed.host.Step(3);
        var login = client.loginController!;
        Assert.True(login.presenter._registerErrorText.shown);
        Assert.Equal(SignInForms.ShortDisplayName, login.presenter._registerErrorText.text);
        _bed.Settle(0.2);
        Assert.Empty(http.Snapshot());
    }

    [Fact]
    public void FacebookSignInStoresTheCookieAndIsKnownByItsFirstName()
    {
        var http = new RecordingHttp(HttpService.shared);
        var client = _bed.NewClient(configure: c => c.loginController!.http = http);
        _bed.host.Step(2);
        var login = client.loginController!;
        login.presenter._rememberPasswdToggle.isOn = false;
        UseFacebook(login, ("Ada Lovelace", "ada@example.test"));
        login.SignInFacebook();
        _bed.SignedInAndLoaded(client);

        Assert.Equal("Ada", login.displayName);
        Assert.True(login.HasFacebookLogin);
        Assert.True(Settings.store.HasKey("Test.LoginCookie"));
        var assertion = http.Snapshot().Single(r => r.path.EndsWith("/verifyAssertion"));
        Assert.DoesNotContain("idToken", assertion.body);
        Assert.Contains("providerId=facebook.com", assertion.body);
    }

    [Fact]
    public void LinkingAGuestSendsItsTokenAndStartsTheSceneOver()
    {
        var http = new RecordingHttp(HttpService.shared);
        var client = Guest(http);
        var login = client.loginController!;
        string guestUid = login.firebaseUserId;
        UseFacebook(login, ("Lin Guest", "lin@example.test"));
        int completed = 0;
        client.loginCompleted += () => completed++;
        // The menu's confirmation of the link, on the scene that the link restarts.
        client.sceneObject.AddComponent(new TableauDuel.Screens.FacebookLinkedNotice { login = login });
        login.LinkGuestAccountToFacebook();
        _bed.Until(() => _bed.LogCount("scene Scene1 loaded") == 1, "the scene reload after the link");
        Assert.Equal(0, completed);
        Assert.Contains("\"idToken\":", http.Snapshot().Single(r => r.path.EndsWith("/verifyAssertion")).body);

        // The restarted application signs in through the stored cookie, to the same account.
        var again = _bed.NewClient();
        _bed.SignedInAndLoaded(again);
        Assert.Equal(guestUid, again.loginController!.firebaseUserId);
        Assert.True(again.loginController.HasFacebookLogin);
        Assert.Equal("Lin", again.loginController.displayName);
        // The old scene's last frame left the confirmation to the restarted menu.
        Assert.True(again.loginController.TakeFacebookLinkedNotice());
    }

    [Fact]
    public void LinkToAnIdentityThatHasAnAccountLeavesTheGuestAsItWas()
    {
        var fb = _bed.NewClient();
        _bed.host.Step(2);
        UseFacebook(fb.loginController!, ("Max Power", "max@example.test"));
        fb.loginController!.SignInFacebook();
        _bed.SignedInAndLoaded(fb);
        SceneObject.DestroyImmediate(fb.sceneObject);
        Settings.store.DeleteAll();

        var client = Guest();
        var login = client.loginController!;
        string guestUid = login.firebaseUserId;
        var text = new PlainElement();
        login.SetLoggingInFacebookText(text);
        UseFacebook(login, ("Max Power", "max@example.test"));
        login.LinkGuestAccountToFacebook();
        _bed.Until(() => text.shown, "the already-linked message");
        Assert.Equal("There is an existing account linked to this Facebook account.", text.text);
        Assert.Equal(guestUid, login.firebaseUserId);
        Assert.False(login.HasFacebookLogin);
        Assert.False(login.linkingToFacebook);

        // A cancelled link also leaves the guest signed in, and a later refresh does not start the scene over.
        UseFacebook(login, null);
        login.LinkGuestAccountToFacebook();
        _bed.host.Step(3);
        Assert.False(login.linkingToFacebook);
        // The settings screen says how the attempt ended.
        Assert.Equal(LoginController.LinkCancelledText, text.text);
        client.dataStore!.authRevoked = true;
        _bed.Until(() => _bed.LogCount("CONNECTION REFRESH") == 1, "a refresh");
        _bed.Settle(0.1);
        Assert.Equal(0, _bed.LogCount("scene Scene1 loaded"));
        Assert.True(login.isLoggedIn);
        // The guest was not remembered, so the refresh used the held sign-in; it is still a guest.
        Assert.False(Settings.store.HasKey("Test.LoginCookie"));
        Assert.True(login.guestAccount);
        Assert.Equal(guestUid, login.firebaseUserId);
    }
}
