using TableauDuel.Modes;
using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Platform;
using TableauDuel.Scenes;
using TableauDuel.Screens;

namespace TableauDuel.Tests.Cloud.Login;

/// <summary>The game's own scene: the sign-in screens, the main menu and log out, driven by pointer clicks.</summary>
public sealed class LoginScreensTests : IDisposable
{
    readonly CloudTestBed _bed = new();

    public LoginScreensTests() => Scene.builders["Scene1"] = GameScene.Build;

    public void Dispose()
    {
        Scene.builders.Remove("Scene1");
        _bed.Dispose();
    }

    static SceneObject Find(string name) =>
        Scene.current.roots.Select(r => r.name == name ? r : r.FindDeep(name)).FirstOrDefault(o => o != null)
        ?? throw new Xunit.Sdk.XunitException($"no object '{name}' in the scene");

    void Click(string path)
    {
        var parts = path.Split('/');
        var o = Find(parts[0]);
        foreach (var p in parts.Skip(1)) o = o.FindChild(p) ?? throw new Xunit.Sdk.XunitException($"no '{p}' under '{o.name}'");
        Assert.True(o.activeInHierarchy, $"'{path}' is not showing");
        var r = o.rectTransform.WorldRect;
        _bed.host.inputState.pointer = new(r.x + r.width / 2, r.y + r.height / 2);
        _bed.host.Step();
        _bed.host.inputState.pointerHeld = true;
        _bed.host.Step();
        _bed.host.inputState.pointerHeld = false;
        _bed.host.Step();
    }

    [Fact]
    public void GuestPlaysFromTheScreensSeesCountersAndLogsOut()
    {
        Scene.LoadScene("Scene1");
        _bed.host.Step(3);
        Assert.True(Find("LoginPanel").activeSelf);
        Assert.False(Find("MainMenu").activeSelf);

        Click("LoginPanel/Choices/PlayAsGuest");
        Assert.False(Find("LoginPanel").activeSelf);
        Click("GuestPanel/Avatars/Avatar5");
        Click("GuestPanel/Play");
        // A new player lands in the tutorial; leaving it shows the main menu.
        var client = Find("MainMenu").FindClientContext()!.Get<GameClient>()!;
        _bed.Until(() => client.gameView?.tutorial is TutorialController, "the tutorial");
        Assert.False(Find("MainMenu").activeSelf);
        client.OnLeaveGame();
        _bed.Until(() => Find("MainMenu").activeSelf, "the main menu");

        var home = Find("MainMenu").FindChild("TopBar")!;
        Assert.Equal("Welcome, Guest!", home.FindDeep("Welcome")!.GetComponent<Text>()!.text);
        _bed.host.Step();
        Assert.Equal("50", home.FindChild("Actions/Coins/Value")!.GetComponent<Text>()!.text);
        Assert.Equal("5", home.FindChild("Actions/Gems/Value")!.GetComponent<Text>()!.text);
        Assert.False(Find("SigningIn").activeSelf);
        Assert.Equal(5, Find("MainMenu").GetComponent<Component>()!.FromClient<PlayerAccount>()!.avatarID);
        Assert.True(Settings.store.HasKey("Game.LoginCookie"));

        Click("MainMenu/TopBar/Actions/Settings");
        _bed.host.Step();
        Click("MainMenu/AccountSettings/Box/Account/LogOut");
        _bed.host.Step(3);
        // A guest is asked first: the account would be lost for good.
        Assert.True(Settings.store.HasKey("Game.LoginCookie"));
        var ask = Find("ConfirmDialog");
        Assert.True(ask.activeSelf);
        ask.FindDeep("Confirm")!.GetComponent<Button>()!.onClick.Invoke();
        _bed.host.Step(3);
        Assert.False(Settings.store.HasKey("Game.LoginCookie"));
        Assert.True(Find("LoginPanel").activeSelf);
        Assert.False(Find("MainMenu").activeSelf);
    }

    [Fact]
    public void CreatingAnAccountSaysSoUntilTheGameShowsWithNoEmptyScreenBetween()
    {
        Scene.LoadScene("Scene1");
        _bed.host.Step(3);
        var client = Find("MainMenu").FindClientContext()!.Get<GameClient>()!;
        var login = client.loginController!;
        Click("LoginPanel/Choices/CreateAccount");
        login.presenter._registerEmailInput.text = "new.player@example.com";
        login.presenter._registerDisplayNameInput.text = "Newcomer";
        login.presenter._registerPasswdInput.text = login.presenter._registerConfirmPasswdInput.text = "secret123";
        Click("RegisterPanel/Register");

        string[] screens = ["LoginPanel", "RegisterPanel", "GuestPanel", "SigningIn", "MainMenu"];
        bool sawCreating = false;
        var blank = new List<int>();
        int frame = 0;
        _bed.Until(() =>
        {
            frame++;
            var progress = Find("SigningIn");
            sawCreating |= progress.activeInHierarchy && progress.GetComponent<Text>()!.text == "Creating your account…";
            bool boardShows = client.gameView is { } board && board.sceneObject.activeInHierarchy;
            if (!boardShows && !screens.Any(n => Find(n).activeInHierarchy)) blank.Add(frame);
            return login.isLoggedIn && (boardShows || Find("MainMenu").activeSelf);
        }, "the new account's first screen");
        Assert.True(sawCreating, "\"Creating your account…\" was shown");
        Assert.True(blank.Count == 0, $"nothing on screen at frames {string.Join(", ", blank)}");
    }

    [Fact]
    public void TabWalksTheSignInFieldsAndEnterSubmitsWithoutAPointer()
    {
        Scene.LoadScene("Scene1");
        _bed.host.Step(3);
        var login = Find("MainMenu").FindClientContext()!.Get<GameClient>()!.loginController!;
        void Key1(Key k) { _bed.host.inputState.held.Add(k); _bed.host.Step(); _bed.host.inputState.held.Remove(k); _bed.host.Step(); }
        void Type(string s) { _bed.host.inputState.typed = s; _bed.host.Step(); _bed.host.inputState.typed = ""; }

        Key1(Key.Tab);
        Assert.Same(Find("LoginPanel").FindDeep("Email")!.GetComponent<InputField>(), EventSystem.focused);
        Type("nobody@example.com");
        Key1(Key.Tab);
        Assert.Same(Find("LoginPanel").FindDeep("Password")!.GetComponent<InputField>(), EventSystem.focused);
        Type("secret123");
        Assert.Equal(("nobody@example.com", "secret123"), (login.presenter._emailInput.text, login.presenter._passwdInput.text));

        // Enter in the password field sends the form: the cloud's answer about that e-mail comes back.
        Key1(Key.Return);
        var message = Find("LoginPanel").FindDeep("Message")!.GetComponent<Text>()!;
        _bed.Until(() => message.text == "There is no account with this e-mail address.", $"the refusal (message: '{message.text}')");
    }

    [Fact]
    public void TheSignInScreenShowsBeforeTheCloudIsKnownWithItsButtonsWaiting()
    {
        // The screens alone, as the first frame shows them while the embedded cloud still starts.
        CloudConfig.current = null;
        var canvas = Widgets.CreateCanvas("Screens");
        var client = GameScene.BuildClient("Game.", activate: false);
        client.AdoptScreen(canvas.sceneObject);
        LoginScreens.Build(canvas.sceneObject, client.loginController!);
        client.sceneObject.SetActive(true);
        _bed.host.Step(3);
        Assert.True(Find("LoginPanel").activeSelf);
        string[] waiting = ["LoginPanel/LogIn", "LoginPanel/Facebook", "RegisterPanel/Register", "GuestPanel/Play"];
        // Panel and button name: the panels lay their buttons out in rows, so the button sits deeper.
        Button ButtonAt(string path) => canvas.sceneObject.FindChild(path.Split('/')[0])!.FindDeep(path.Split('/')[^1])!.GetComponent<Button>()!;
        Assert.All(waiting, p => Assert.False(ButtonAt(p).interactable, p));
        Assert.True(ButtonAt("LoginPanel/Choices/PlayAsGuest").interactable);
        // Enter in the password field does not start a sign-in without a cloud either.
        client.loginController!.Login();
        _bed.host.Step();
        Assert.False(Find("SigningIn").activeSelf);

        CloudConfig.current = _bed.config;
        _bed.host.Step(2);
        Assert.All(waiting, p => Assert.True(ButtonAt(p).interactable, p));
    }
}
