using System.Numerics;
using TableauDuel.Cloud;
using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.Screens;

/// <summary>
/// The sign-in screens: the login panel, the registration panel, the guest panel (name and avatar),
/// the shared progress text and the Facebook stand-in dialog. Built once per scene and handed to the
/// sign-in controller as its screen elements.
/// </summary>
public static class LoginScreens
{
    // A label sits 4 px above its field and clear of the field above it.
    const float FieldW = 620, FieldH = 64, LabelH = 30, LabelGap = FieldH / 2 + 4 + LabelH / 2;
    static readonly Color LabelColor = UiTheme.text with { a = 0.75f };
    static readonly Color SecondaryButton = Color.FromHex("#3C5A48");
    static readonly Color FacebookBlue = Color.FromHex("#3B5998");

    /// <summary>Builds the screens under <paramref name="root"/> and wires them into <paramref name="login"/>.</summary>
    public static void Build(SceneObject root, LoginController login)
    {
        login.FromClient<App.GameClient>()?.AdoptScreen(root);
        var title = Widgets.CreateText(root, "Title", "Tableau Duel", 104, new Vector2(1400, 130), position: new Vector2(0, -440), bold: true);
        title.color = UiTheme.accent;
        title.shadowColor = new Color(0, 0, 0, 0.45f);
        title.shadowOffset = new Vector2(4, 6);

        var progress = Widgets.CreateText(root, "SigningIn", "Signing in…", 44, new Vector2(900, 80), position: new Vector2(0, 40));
        progress.sceneObject.SetActive(false);
        var progressElement = new TextElement(progress);
        login._loggingInText = progressElement;
        login._registerLoggingInText = progressElement;

        var guestPanel = BuildGuestPanel(root, login, out var showLogin);
        BuildLoginPanel(root, login, guestPanel, out var infoText);
        BuildRegisterPanel(root, login, out var registerText);
        login._errorPanel = new ErrorLookElement(infoText, registerText);
        showLogin.Add(() => login._loginUI.shown = true);

        login.facebook ??= new FacebookStandIn(FacebookDialog.Build(root), login);
    }

    static Text Label(SceneObject p, string name, string text, float y) =>
        WithColor(Widgets.CreateText(p, name, text, 24, new Vector2(FieldW, LabelH), TextAlignment.MiddleLeft, new Vector2(0, y)), LabelColor);

    /// <summary>A label above the field centred at <paramref name="fieldY"/>.</summary>
    static Text LabelAbove(SceneObject p, string name, string text, float fieldY) => Label(p, name, text, fieldY - LabelGap);

    static Text WithColor(Text t, Color c) { t.color = c; return t; }

    static Text Message(SceneObject p, float y)
    {
        var t = Widgets.CreateText(p, "Message", "", 28, new Vector2(FieldW, 64), TextAlignment.MiddleCenter, new Vector2(0, y));
        t.overflow = TextOverflow.Ellipsis;
        t.sceneObject.SetActive(false);
        return t;
    }

    static Button Secondary(Button b)
    {
        if (b.targetGraphic is Image img) img.color = SecondaryButton;
        return b;
    }

    static void BuildLoginPanel(SceneObject root, LoginController login, SceneObject guestPanel, out Text infoText)
    {
        var panel = Widgets.CreatePanel(root, "LoginPanel", new Vector2(720, 780), new Vector2(0, 60)).sceneObject;
        WithColor(Widgets.CreateText(panel, "Heading", "Sign in", 48, new Vector2(FieldW, 64), TextAlignment.MiddleLeft, new Vector2(0, -330), bold: true), UiTheme.text);
        LabelAbove(panel, "EmailLabel", "E-mail", -222);
        var email = Widgets.CreateInputField(panel, "Email", "you@example.com", new Vector2(FieldW, FieldH), position: new Vector2(0, -222));
        LabelAbove(panel, "PasswordLabel", "Password", -112);
        var password = Widgets.CreateInputField(panel, "Password", "Password", new Vector2(FieldW, FieldH), password: true, position: new Vector2(0, -112));
        var remember = Widgets.CreateToggle(panel, "Remember", "Keep me signed in", new Vector2(370, 44), true, new Vector2(-125, -44));
        Secondary(Widgets.CreateButton(panel, "ForgotPassword", "Forgot password?", new Vector2(230, 44), login.ForgotPassword, new Vector2(195, -44)));
        infoText = Message(panel, 18);
        Widgets.CreateButton(panel, "LogIn", "Log in", new Vector2(FieldW, 84), login.Login, new Vector2(0, 100));
        Secondary(Widgets.CreateButton(panel, "CreateAccount", "Create account", new Vector2(300, 68), login.CreateAccount, new Vector2(-160, 196)));
        Secondary(Widgets.CreateButton(panel, "PlayAsGuest", "Play as guest", new Vector2(300, 68), () =>
        {
            login.ClearError();
            panel.SetActive(false);
            guestPanel.SetActive(true);
        }, new Vector2(160, 196)));
        var fb = Widgets.CreateButton(panel, "Facebook", "Sign in with Facebook", new Vector2(FieldW, 64), login.SignInFacebook, new Vector2(0, 290));
        if (fb.targetGraphic is Image fbImage) fbImage.color = FacebookBlue;

        password.onSubmit.AddListener(_ => login.Login());
        login._loginUI = new ObjectElement(panel);
        login._emailInput = new InputFieldElement(email);
        login._passwdInput = new InputFieldElement(password);
        login._rememberPasswdToggle = new ToggleElement(remember);
        login._infoText = new TextElement(infoText);
        // Shown as authored until the controller decides (cookie sign-in hides it at once).
        panel.SetActive(true);
    }

    static void BuildRegisterPanel(SceneObject root, LoginController login, out Text registerText)
    {
        var panel = Widgets.CreatePanel(root, "RegisterPanel", new Vector2(720, 900), new Vector2(0, 80)).sceneObject;
        WithColor(Widgets.CreateText(panel, "Heading", "Create account", 48, new Vector2(FieldW, 64), TextAlignment.MiddleLeft, new Vector2(0, -398), bold: true), UiTheme.text);
        LabelAbove(panel, "EmailLabel", "E-mail", -294);
        var email = Widgets.CreateInputField(panel, "Email", "you@example.com", new Vector2(FieldW, FieldH), position: new Vector2(0, -294));
        LabelAbove(panel, "NameLabel", "Display name (letters, digits and single spaces)", -190);
        var name = Widgets.CreateInputField(panel, "DisplayName", "Name", new Vector2(FieldW, FieldH), position: new Vector2(0, -190));
        name.characterLimit = 24;
        LabelAbove(panel, "PasswordLabel", "Password", -86);
        var password = Widgets.CreateInputField(panel, "Password", "At least 6 characters", new Vector2(FieldW, FieldH), password: true, position: new Vector2(0, -86));
        LabelAbove(panel, "ConfirmLabel", "Confirm password", 18);
        var confirm = Widgets.CreateInputField(panel, "Confirm", "Password again", new Vector2(FieldW, FieldH), password: true, position: new Vector2(0, 18));
        var remember = Widgets.CreateToggle(panel, "Remember", "Keep me signed in", new Vector2(FieldW, 44), true, new Vector2(0, 86));
        registerText = Message(panel, 146);
        Widgets.CreateButton(panel, "Register", "Create account", new Vector2(FieldW, 84), login.Register, new Vector2(0, 236));
        Secondary(Widgets.CreateButton(panel, "Back", "Back to sign in", new Vector2(FieldW, 64), login.ShowLoginPanel, new Vector2(0, 338)));

        confirm.onSubmit.AddListener(_ => login.Register());
        login._registerUI = new ObjectElement(panel);
        login._registerEmailInput = new InputFieldElement(email);
        login._registerDisplayNameInput = new InputFieldElement(name);
        login._registerPasswdInput = new InputFieldElement(password);
        login._registerConfirmPasswdInput = new InputFieldElement(confirm);
        login._registerRememberPasswdToggle = new ToggleElement(remember);
        login._registerErrorText = new TextElement(registerText);
        panel.SetActive(false);
    }

    static SceneObject BuildGuestPanel(SceneObject root, LoginController login, out List<Action> showLogin)
    {
        var panel = Widgets.CreatePanel(root, "GuestPanel", new Vector2(720, 600), new Vector2(0, 60)).sceneObject;
        WithColor(Widgets.CreateText(panel, "Heading", "Play as guest", 48, new Vector2(FieldW, 64), TextAlignment.MiddleLeft, new Vector2(0, -240), bold: true), UiTheme.text);
        LabelAbove(panel, "NameLabel", "Name (optional)", -134);
        var name = Widgets.CreateInputField(panel, "GuestName", "Guest", new Vector2(FieldW, FieldH), position: new Vector2(0, -134));
        name.characterLimit = 24;
        Label(panel, "AvatarLabel", "Avatar (optional)", -72);
        var chooser = AvatarChooser.Create(panel, "Avatars", [0, 1, 2, 3, 4, 5, 6, 7], 64, new Vector2(0, -10));
        var back = new List<Action>();
        Widgets.CreateButton(panel, "Play", "Play", new Vector2(FieldW, 84), () =>
        {
            panel.SetActive(false);
            login.RegisterAsGuest();
        }, new Vector2(0, 110));
        Secondary(Widgets.CreateButton(panel, "Back", "Back to sign in", new Vector2(FieldW, 64), () =>
        {
            panel.SetActive(false);
            foreach (var a in back) a();
        }, new Vector2(0, 212)));
        login._guestDisplayNameInput = new InputFieldElement(name);
        login._guestAvatarInput = chooser;
        panel.SetActive(false);
        showLogin = back;
        return panel;
    }
}
