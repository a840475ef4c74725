using TableauDuel.Platform;

namespace TableauDuel.Cloud;

/// <summary>What the sign-in form holds when the player signs in.</summary>
public sealed record LoginForm(string email, string password, bool remember);

/// <summary>What the registration form holds.</summary>
public sealed record RegisterForm(string email, string displayName, string password, string confirm, bool remember);

/// <summary>What the guest panel holds: a name ("" for none) and an avatar (-1 for none).</summary>
public sealed record GuestForm(string name, int avatarID);

/// <summary>
/// The sign-in screens as the sign-in flow sees them: it owns the screen elements of the login,
/// registration and guest panels (stand-ins until the screens bind their widgets, so headless bots
/// and tests run the same flow), reads the forms and shows progress and messages. It decides what
/// shows, never what is sent.
/// </summary>
public sealed class SignInPresenter
{
    public const string InfoMessagesContentPath = "content/info_messages.json";
    public const string CannotConnect = "Cannot connect to server";
    public const string IncorrectCredentials = "The e-mail address or the password is not correct.";
    const string UnknownRefusal = "The sign-in service refused the request. Please try again in a moment.";
    public const string FacebookFailed = "Facebook sign-in failed";

    // Screen elements; the sign-in screens replace these stand-ins with widgets.
    public IShowable _loginUI = new PlainElement(), _registerUI = new PlainElement(), _guestUI = new PlainElement(), _errorPanel = new PlainElement();
    public ITextElement _emailInput = new PlainElement(), _passwdInput = new PlainElement();
    public IToggleElement _rememberPasswdToggle = new PlainElement(), _registerRememberPasswdToggle = new PlainElement();
    public ITextElement _registerEmailInput = new PlainElement(), _registerDisplayNameInput = new PlainElement(),
        _registerPasswdInput = new PlainElement(), _registerConfirmPasswdInput = new PlainElement();
    public ITextElement _loggingInText = new PlainElement(), _registerLoggingInText = new PlainElement();
    public ITextElement _infoText = new PlainElement(), _registerErrorText = new PlainElement();
    public ITextElement _guestDisplayNameInput = new PlainElement();
    public IAvatarChooser _guestAvatarInput = new PlainElement();
    /// <summary>The account settings screen's line for a Facebook link; absent until it hands one over.</summary>
    public ITextElement? _loggingInFacebookText;

    List<ErrorMessageEntry> _infoMessages = new();

    // ---- forms ----

    public LoginForm loginForm => new(_emailInput.text.Trim(), _passwdInput.text, _rememberPasswdToggle.isOn);

    public RegisterForm registerForm => new(_registerEmailInput.text, _registerDisplayNameInput.text.Trim(),
        _registerPasswdInput.text, _registerConfirmPasswdInput.text, _registerRememberPasswdToggle.isOn);

    /// <summary>A guest's sign-in is remembered by the registration panel's toggle.</summary>
    public GuestForm guestForm => new(_guestDisplayNameInput.text, _guestAvatarInput.chosenAvatarID);

    /// <summary>The registration panel is showing (a registration from it is an e-mail one, else a guest's).</summary>
    public bool registerShowing => _registerUI.shown;

    /// <summary>A sign-in panel is showing (the menu stays out of their way).</summary>
    public bool panelShowing => _loginUI.shown || _registerUI.shown;

    public bool rememberOnStart
    {
        get => _rememberPasswdToggle.isOn;
        set => _rememberPasswdToggle.isOn = value;
    }

    /// <summary>Puts what a request carries into the sign-in form, so a later refresh without cookie signs in with it.</summary>
    public void KeepCredentials(string email, string password)
    {
        _emailInput.text = email;
        _passwdInput.text = password;
    }

    /// <summary>Bot mode: both forms filled from the command line, the one in use showing.</summary>
    public void FillForBot(BotOptions o)
    {
        _registerUI.shown = o.register;
        _loginUI.shown = !o.register;
        _emailInput.text = _registerEmailInput.text = o.email;
        _passwdInput.text = _registerPasswdInput.text = _registerConfirmPasswdInput.text = o.passwd;
        _registerDisplayNameInput.text = o.nick;
    }

    // ---- panels ----

    public void ShowLogin() => _loginUI.shown = true;

    public void HideLogin() => _loginUI.shown = false;

    /// <summary>The panel a failed attempt goes back to.</summary>
    public void ShowPanel(bool register)
    {
        if (register) _registerUI.shown = true;
        else _loginUI.shown = true;
    }

    public void ShowRegistration()
    {
        ClearMessages();
        _loginUI.shown = false;
        _registerUI.shown = true;
    }

    /// <summary>Back from the registration panel to the login panel.</summary>
    public void ShowLoginFromRegistration()
    {
        ClearMessages();
        _registerUI.shown = false;
        _loginUI.shown = true;
    }

    public void ShowGuest()
    {
        ClearMessages();
        _loginUI.shown = false;
        _guestUI.shown = true;
    }

    /// <summary>The guest panel's "Play": it goes, the progress line takes its place.</summary>
    public void HideGuest() => _guestUI.shown = false;

    public void ShowLoginFromGuest()
    {
        _guestUI.shown = false;
        _loginUI.shown = true;
    }

    /// <summary>Signed out: the login panel with empty credentials, nothing else.</summary>
    public void Reset()
    {
        _emailInput.text = "";
        _passwdInput.text = "";
        _loggingInText.shown = _registerLoggingInText.shown = false;
        _infoText.shown = _registerErrorText.shown = false;
        _loginUI.shown = true;
        _registerUI.shown = false;
    }

    // ---- progress ----

    /// <summary>Both panels give way to the progress line (with <paramref name="line"/> when given).</summary>
    public void ShowProgress(string? line = null)
    {
        if (line != null) _loggingInText.text = line;
        _loginUI.shown = _registerUI.shown = false;
        _loggingInText.shown = _registerLoggingInText.shown = true;
    }

    public void HideProgress() => _loggingInText.shown = _registerLoggingInText.shown = false;

    // ---- messages ----

    /// <summary>Loads the texts shown for the service's codes; damaged or missing content leaves them unmapped.</summary>
    public void LoadMessages(string path)
    {
        try
        {
            var json = File.ReadAllText(path);
            if (RecordSerializer.TryFromJson<InfoMessagesContent>(json, out var content, out var error))
            {
                _infoMessages = content.infoMessages.Where(e => e != null).ToList();
                return;
            }
            Log.Warn($"sign-in messages content damaged ({path}): {error}; the service's codes are shown as they are");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"sign-in messages content not readable ({path}): {e.Message}; the service's codes are shown as they are");
        }
        _infoMessages = new();
    }

    sealed class InfoMessagesContent
    {
        public List<ErrorMessageEntry> infoMessages = new();
    }

    /// <summary>The text shown for a message: its mapped text, or the message itself.</summary>
    public string MessageText(string msg)
    {
        foreach (var e in _infoMessages) if (e.key == msg) return e.value;
        // "WEAK_PASSWORD : Password should be …" maps through its code when the whole text has no entry.
        int sep = msg.IndexOf(" : ", StringComparison.Ordinal);
        if (sep > 0)
        {
            var code = msg[..sep];
            foreach (var e in _infoMessages) if (e.key == code) return e.value;
        }
        return IsOwnSentence(msg) ? msg : UnknownRefusal;
    }

    /// <summary>The game's own texts pass; a service's raw code or text ("API key not valid…") never reaches the player.</summary>
    static bool IsOwnSentence(string msg) =>
        msg is SignInForms.MissingEmail or SignInForms.InvalidEmail or SignInForms.MissingPassword or SignInForms.WeakPassword
            or SignInForms.PasswordsDiffer or SignInForms.ShortDisplayName or SignInForms.BadDisplayName
            or IncorrectCredentials or CannotConnect or FacebookFailed;

    /// <summary>Both message texts say <paramref name="text"/> as it stands (shown by <see cref="ShowMessages"/>).</summary>
    public void SetMessages(string text) => _infoText.text = _registerErrorText.text = text;

    public void ShowMessages() => _infoText.shown = _registerErrorText.shown = true;

    /// <summary>A problem: the message's mapped text in both panels, in the error look.</summary>
    public void ShowError(string msg)
    {
        SetMessages(MessageText(msg));
        ShowMessages();
        _errorPanel.shown = true;
    }

    /// <summary>A form line that is news, not an error.</summary>
    public void ShowNotice(string text)
    {
        SetMessages(text);
        _infoText.shown = true;
        _errorPanel.shown = false;
    }

    public void ClearMessages()
    {
        _infoText.shown = false;
        _registerErrorText.shown = false;
        _errorPanel.shown = false;
    }

    /// <summary>A message about a link attempt in the settings screen's line, when one was handed over.</summary>
    public void ShowFacebookLinkText(string text)
    {
        if (_loggingInFacebookText == null) return;
        _loggingInFacebookText.text = text;
        _loggingInFacebookText.shown = true;
    }

    /// <summary>The message a failed attempt left showing in either panel, if any (bots report it).</summary>
    public string? shownMessage =>
        new[] { _infoText, _registerErrorText }.FirstOrDefault(t => t.shown && t.text.Length > 0)?.text;
}
