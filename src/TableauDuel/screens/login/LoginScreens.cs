using System.Numerics;
using TableauDuel.Cloud;
using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.Screens;

/// <summary>
/// The sign-in screens: the login panel, the registration panel, the guest panel (name and avatar),
/// the shared progress text and the Facebook stand-in dialog. Built once per scene; their widgets
/// become the sign-in presenter's screen elements, and its buttons call the sign-in controller.
/// </summary>
public static class LoginScreens
{
    const float FieldW = 620, FieldH = 72, LabelH = 36;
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
        var view = login.presenter;
        var progressElement = new TextElement(progress);
        view._loggingInText = progressElement;
        view._registerLoggingInText = progressElement;

        var guestPanel = BuildGuestPanel(root, login);
        BuildLoginPanel(root, login, out var infoText);
        BuildRegisterPanel(root, login, out var registerText);
        view._errorPanel = new ErrorLookElement(infoText, registerText);

        login.facebook ??= new FacebookStandIn(FacebookDialog.Build(root), login);
        root.AddComponent(new ProgressGuard { panels = [root.FindChild("LoginPanel"), root.FindChild("RegisterPanel"), guestPanel], line = progress.sceneObject });
        root.AddComponent(new CloudWait { login = login, buttons =
            new[] { guestPanel.FindDeep("Play"), root.FindChild("LoginPanel")?.FindDeep("LogIn"), root.FindChild("LoginPanel")?.FindDeep("Facebook"), root.FindChild("RegisterPanel")?.FindDeep("Register") }
                .Select(o => o?.GetComponent<Button>()).OfType<Button>().ToList() });
    }

    /// <summary>The progress line never shows beside a sign-in panel (a refused sign-in brings one back).</summary>
    sealed class ProgressGuard : Component
    {
        public SceneObject?[] panels = [];
        public SceneObject? line;

        protected override void LateUpdate()
        {
            if (line is { activeSelf: true } && panels.Any(p => p is { activeSelf: true })) line.SetActive(false);
        }
    }

    /// <summary>Keeps the buttons that need the cloud waiting (greyed) until the sign-in has one.</summary>
    sealed class CloudWait : Component
    {
        public LoginController? login;
        public List<Button> buttons = [];

        protected override void Update()
        {
            if (login == null) return;
            bool ready = login.cloudReady;
            foreach (var b in buttons) b.interactable = ready;
            if (ready) enabled = false;
        }
    }

    static Text Label(SceneObject p, string name, string text) =>
        WithColor(Widgets.CreateText(p, name, text, 28, new Vector2(FieldW, LabelH), TextAlignment.MiddleLeft), LabelColor);

    static Text WithColor(Text t, Color c) { t.color = c; return t; }

    static Text Heading(SceneObject p, string text) =>
        WithColor(Widgets.CreateText(p, "Heading", text, 48, new Vector2(FieldW, 64), TextAlignment.MiddleLeft, bold: true), UiTheme.text);

    static InputField Field(SceneObject p, string name, string caption, string placeholder, bool password = false) =>
        LabelledField.Create(p, name, caption, placeholder, FieldW, FieldH, LabelH, password).field;

    static Text Message(SceneObject p)
    {
        var t = Widgets.CreateText(p, "Message", "", 28, new Vector2(FieldW, 64), TextAlignment.MiddleCenter);
        t.overflow = TextOverflow.Ellipsis;
        t.sceneObject.SetActive(false);
        return t;
    }

    /// <summary>Where the message shows: a slot that keeps its place while the message is hidden, so the buttons below do not jump.</summary>
    static SceneObject MessageSlot(SceneObject p, Text message)
    {
        var slot = Widgets.Object("MessageSlot", p, message.rectTransform.size);
        message.sceneObject.SetParent(slot);
        message.rectTransform.Stretch();
        return slot;
    }

    /// <summary>A panel whose rows are stacked top to bottom and whose height fits them.</summary>
    static SceneObject Column(SceneObject root, string name, float width, float centreY)
    {
        var panel = Widgets.CreatePanel(root, name, new Vector2(width, 0), new Vector2(0, centreY)).sceneObject;
        panel.AddComponent(new VerticalStack { spacing = 14, padding = new Padding(50, 34, 50, 40), childAlignment = Align.Center, fitHeight = true });
        return panel;
    }

    static Button Secondary(Button b)
    {
        if (b.targetGraphic is Image img) img.color = SecondaryButton;
        return b;
    }

    static SceneObject Gap(SceneObject p, float height) => Widgets.Object("Gap", p, new Vector2(FieldW, height));

    static void BuildLoginPanel(SceneObject root, LoginController login, out Text infoText)
    {
        var panel = Column(root, "LoginPanel", 720, 60);
        Heading(panel, "Sign in");
        var email = Field(panel, "Email", "E-mail", "you@example.com");
        var password = Field(panel, "Password", "Password", "Password", password: true);
        var options = Widgets.Object("Options", panel, new Vector2(FieldW, 44));
        var remember = Widgets.CreateToggle(options, "Remember", "Keep me signed in", new Vector2(370, 44), true, new Vector2(-125, 0));
        Secondary(Widgets.CreateButton(options, "ForgotPassword", "Forgot password?", new Vector2(230, 44), login.ForgotPassword, new Vector2(195, 0)));
        infoText = Message(panel);
        MessageSlot(panel, infoText);
        Widgets.CreateButton(panel, "LogIn", "Log in", new Vector2(FieldW, 84), login.Login);
        var choices = Widgets.Object("Choices", panel, new Vector2(FieldW, 68));
        choices.AddComponent(new HorizontalStack { spacing = 20, childAlignment = Align.Stretch });
        Secondary(Widgets.CreateButton(choices, "CreateAccount", "Create account", new Vector2(300, 68), login.CreateAccount));
        Secondary(Widgets.CreateButton(choices, "PlayAsGuest", "Play as guest", new Vector2(300, 68), login.presenter.ShowGuest));
        var fb = Widgets.CreateButton(panel, "Facebook", "Sign in with Facebook", new Vector2(FieldW, 64), login.SignInFacebook);
        if (fb.targetGraphic is Image fbImage) fbImage.color = FacebookBlue;
        panel.GetComponent<VerticalStack>()!.Layout();

        // Enter in any field submits its form.
        password.onSubmit.AddListener(_ => login.Login());
        email.onSubmit.AddListener(_ => login.Login());
        var view = login.presenter;
        view._loginUI = new ObjectElement(panel);
        view._emailInput = new InputFieldElement(email);
        view._passwdInput = new InputFieldElement(password);
        view._rememberPasswdToggle = new ToggleElement(remember);
        view._infoText = new TextElement(infoText);
        // Shown as authored until the controller decides (cookie sign-in hides it at once).
        panel.SetActive(true);
    }

    static void BuildRegisterPanel(SceneObject root, LoginController login, out Text registerText)
    {
        var panel = Column(root, "RegisterPanel", 720, 80);
        // Four fields: a tighter column, so the panel stays clear of the title and inside a 1280 by 720 window.
        var stack = panel.GetComponent<VerticalStack>()!;
        stack.spacing = 8;
        stack.padding = new Padding(50, 26, 50, 28);
        Heading(panel, "Create account");
        var email = Field(panel, "Email", "E-mail", "you@example.com");
        var name = Field(panel, "DisplayName", "Display name (letters, digits and single spaces)", "Name");
        name.characterLimit = 24;
        var password = Field(panel, "Password", "Password", "At least 6 characters", password: true);
        var confirm = Field(panel, "Confirm", "Confirm password", "Password again", password: true);
        var remember = Widgets.CreateToggle(panel, "Remember", "Keep me signed in", new Vector2(FieldW, 44), true);
        registerText = Message(panel);
        MessageSlot(panel, registerText);
        Widgets.CreateButton(panel, "Register", "Create account", new Vector2(FieldW, 84), login.Register);
        Secondary(Widgets.CreateButton(panel, "Back", "Back to sign in", new Vector2(FieldW, 64), login.ShowLoginPanel));
        panel.GetComponent<VerticalStack>()!.Layout();

        foreach (var field in new[] { email, name, password, confirm }) field.onSubmit.AddListener(_ => login.Register());
        var view = login.presenter;
        view._registerUI = new ObjectElement(panel);
        view._registerEmailInput = new InputFieldElement(email);
        view._registerDisplayNameInput = new InputFieldElement(name);
        view._registerPasswdInput = new InputFieldElement(password);
        view._registerConfirmPasswdInput = new InputFieldElement(confirm);
        view._registerRememberPasswdToggle = new ToggleElement(remember);
        view._registerErrorText = new TextElement(registerText);
        panel.SetActive(false);
    }

    static SceneObject BuildGuestPanel(SceneObject root, LoginController login)
    {
        var panel = Column(root, "GuestPanel", 720, 60);
        Heading(panel, "Play as guest");
        var name = Field(panel, "GuestName", "Name (optional)", "Guest");
        name.characterLimit = 24;
        Label(panel, "AvatarLabel", "Avatar (optional)");
        var chooser = AvatarChooser.Create(panel, "Avatars", [0, 1, 2, 3, 4, 5, 6, 7], 64, Vector2.Zero);
        Gap(panel, 14);
        var view = login.presenter;
        Widgets.CreateButton(panel, "Play", "Play", new Vector2(FieldW, 84), () =>
        {
            view.HideGuest();
            login.RegisterAsGuest();
        });
        Secondary(Widgets.CreateButton(panel, "Back", "Back to sign in", new Vector2(FieldW, 64), view.ShowLoginFromGuest));
        panel.GetComponent<VerticalStack>()!.Layout();
        view._guestUI = new ObjectElement(panel);
        view._guestDisplayNameInput = new InputFieldElement(name);
        view._guestAvatarInput = chooser;
        panel.SetActive(false);
        return panel;
    }
}
