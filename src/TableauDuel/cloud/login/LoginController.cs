using System.Collections;
using System.Globalization;
using TableauDuel.Match;
using TableauDuel.Platform;

namespace TableauDuel.Cloud;

/// <summary>
/// Signs the player in to the identity service (e-mail and password, registration, anonymous guests,
/// Facebook), exchanges the refresh token for the ID token every database request carries, remembers
/// the sign-in as a protected login cookie, publishes the search keys of the friend search, and keeps
/// the credential fresh.
/// </summary>
public sealed partial class LoginController : Component, IIdTokenSource, ISignedInUser
{
    public const string InfoMessagesContentPath = "content/info_messages.json";
    const string CannotConnect = "Cannot connect to server";
    const string IncorrectCredentials = "The e-mail address or the password is not correct.";

    /// <summary>This client runs as a command-line bot account.</summary>
    public bool isBot;

    /// <summary>Delays between token-exchange attempts while the network is down, growing to the cap.</summary>
    public float networkRetryFirst = 0.25f, networkRetryMax = 4f;

    LoginResponse? _loginInfo;
    AuthResponse? _authInfo;
    string _defaultDisplayName = "Guest";
    float _connectionExpiryTime = -1;
    /// <summary>The text of the sign-in answer in use, so a refresh without a cookie starts from it as a cookie would.</summary>
    string _loginAnswer = "";
    List<ErrorMessageEntry> _infoMessages = new();
    bool _loggedIn;
    bool _applicationSuspended;
    Coroutine? _signIn;
    // Read from the task's handle, so a flow that failed with an error does not block the next one.
    bool _signInRunning => _signIn is { finished: false };

    /// <summary>The signed-in account has no display name of its own.</summary>
    public bool guestAccount;

    /// <summary>The application controller; this client's unless set first.</summary>
    public ISignInEvents? gameClient;
    /// <summary>The HTTP client of the identity requests (tests may substitute one).</summary>
    public IHttpService http = HttpService.shared;
    CloudConfig? _config;

    // Screen elements; the sign-in screens replace these stand-ins with widgets.
    public IShowable _loginUI = new PlainElement(), _registerUI = new PlainElement(), _errorPanel = new PlainElement();
    public ITextElement _emailInput = new PlainElement(), _passwdInput = new PlainElement();
    public IToggleElement _rememberPasswdToggle = new PlainElement(), _registerRememberPasswdToggle = new PlainElement();
    public ITextElement _registerEmailInput = new PlainElement(), _registerDisplayNameInput = new PlainElement(),
        _registerPasswdInput = new PlainElement(), _registerConfirmPasswdInput = new PlainElement();
    public ITextElement _loggingInText = new PlainElement(), _registerLoggingInText = new PlainElement();
    public ITextElement _infoText = new PlainElement(), _registerErrorText = new PlainElement();
    public ITextElement _guestDisplayNameInput = new PlainElement();
    public IAvatarChooser _guestAvatarInput = new PlainElement();

    /// <summary>Where the identity requests go; defaults to the process's <see cref="CloudConfig.current"/>.</summary>
    public CloudConfig? config
    {
        get => _config ?? CloudConfig.current;
        set => _config = value;
    }

    /// <summary>The command line's bot options, handed down by whoever builds the client; "--bot" among them starts bot mode.</summary>
    public BotOptions? startOptions;

    /// <summary>The parsed bot options of this run, when bot mode is on.</summary>
    public BotOptions? botOptions { get; private set; }

    // ---- properties ----

    public bool isLoggedIn => _loginInfo != null && _authInfo != null;
    public string token => _authInfo?.id_token ?? "";
    public string firebaseUserId => _authInfo?.user_id ?? "";
    public string displayName => _loginInfo?.displayName ?? "";
    public string photoUrl => _loginInfo?.photoUrl ?? "";
    public bool HasFacebookLogin => _loginInfo?.providerId == LoginResponse.FacebookProvider;
    /// <summary>When the ID token is due for refresh, in unscaled seconds; -1 when none is due.</summary>
    public float connectionExpiryTime => _connectionExpiryTime;
    /// <summary>A sign-in, registration, refresh or Facebook attempt is in flight.</summary>
    public bool signInRunning => _signInRunning;
    public string defaultDisplayName { get => _defaultDisplayName; set => _defaultDisplayName = value; }

    string Prefix => Client?.clientPrefix ?? "Game.";
    string FacebookLinkedNoticeKey => Prefix + "FacebookLinkedNotice";

    /// <summary>True once after a guest account was linked to Facebook (the menu confirms the link).</summary>
    public bool TakeFacebookLinkedNotice()
    {
        if (!Store.HasKey(FacebookLinkedNoticeKey)) return false;
        Store.DeleteKey(FacebookLinkedNoticeKey);
        return true;
    }
    static ISettingsStore Store => Settings.store;
    SessionStore? _session;
    /// <summary>The sign-in this client keeps between runs (cookie, remember flag, guest name).</summary>
    public SessionStore session => _session ??= new SessionStore(() => Prefix, () => Settings.store);
    ISignInEvents? Client => gameClient ??= FromClient<ISignInEvents>();
    DataStore? Data => FromClient<DataStore>();
    PlayerAccount? OwnAccount => FromClient<PlayerAccount>();

    /// <summary>The cached cookie, else the stored one; setting it changes only the cache.</summary>
    public string loginCookie
    {
        get => session.cookie;
        set => session.cookie = value;
    }

    void ClearLoginCookie() => session.ClearCookie();

    void StoreLoginCookie(string json) => session.StoreCookie(json);

    // ---- lifecycle ----

    protected override void Awake()
    {
        gameClient ??= FromClient<ISignInEvents>();
        _infoMessages = LoadInfoMessages(Path.Combine(AppContext.BaseDirectory, InfoMessagesContentPath));
    }

    protected override void OnEnable() => Application.Paused += OnApplicationPause;
    protected override void OnDisable() => Application.Paused -= OnApplicationPause;

    protected override void Start() => StartCoroutine(StartCo());

    IEnumerator StartCo()
    {
        if (config == null)
        {
            Log.Info("sign-in: waiting for the cloud configuration");
            yield return new WaitUntil(() => config != null);
        }
        Log.Info($"sign-in: cloud ready {Application.SinceProcessStartMs():0} ms after the process started");
        if (config!.problem.Length > 0)
        {
            // No cloud to sign in to (the embedded one could not start): say so at once, and where its data is.
            SetBothMessages(config.problem);
            _infoText.shown = _registerErrorText.shown = true;
            _loginUI.shown = true;
            yield break;
        }
        if (startOptions is { bot: true } options)
        {
            StartBotMode(options);
            yield break;
        }
        _rememberPasswdToggle.isOn = session.remember;
        if (!_rememberPasswdToggle.isOn) yield break;
        if (loginCookie == "")
        {
            _loginUI.shown = true;
            yield break;
        }
        BeginSignIn(DoLogin(false, false));
    }

    void StartBotMode(BotOptions o)
    {
        isBot = true;
        botOptions = o;
        Log.Info($"bot mode: {(o.register ? "registering" : "signing in")} as {o.nick}");
        _registerUI.shown = o.register;
        _loginUI.shown = !o.register;
        _emailInput.text = _registerEmailInput.text = o.email;
        _passwdInput.text = _registerPasswdInput.text = _registerConfirmPasswdInput.text = o.passwd;
        _registerDisplayNameInput.text = o.nick;
        Client?.EnterBotMode();
        session.cookie = "";
        Store.DeleteKey("Bot.LoginCookie");
        if (OwnAccount is { } account) account.displayName = o.nick;
        _defaultDisplayName = o.nick;
        if (o.avatar is { } avatar && OwnAccount is { } withAvatar) withAvatar.avatarID = avatar;
        if (o.email == "" || o.passwd == "")
            Log.Warn($"bot mode: no e-mail or password given (--email/--passwd, or {BotOptions.EmailVariable}/{BotOptions.PasswordVariable})");
        BeginSignIn(DoLogin(o.register, false));
    }

    protected override void Update()
    {
        if (!_loggedIn || _signInRunning) return;
        bool expired = _connectionExpiryTime > 0 && Time.unscaledTime > _connectionExpiryTime;
        bool keys = Input.GetKeyDown(Key.R) && Input.GetKey(Key.LeftControl);
        if (expired || Data is { dataErrors: > 10 } or { authRevoked: true } || keys) RefreshConnection();
    }

    /// <summary>Starts a refresh: with a cookie only a token exchange, else a sign-in with the panel's inputs.</summary>
    public void RefreshConnection()
    {
        if (Data is { } data)
        {
            data.dataErrors = 0;
            data.authRevoked = false;
        }
        _connectionExpiryTime = -1;
        BeginSignIn(DoLogin(false, true));
        Log.Info("Refreshing connection...");
    }

    void OnApplicationPause(bool paused)
    {
        if (_signingInFacebook) return;
        if (paused)
        {
            _applicationSuspended = true;
            return;
        }
        if (!_applicationSuspended) return;
        _applicationSuspended = false;
        // Before the first sign-in there is nothing to refresh; the screens are still showing.
        if (!_loggedIn || _signInRunning) return;
        _connectionExpiryTime = -1;
        BeginSignIn(DoLogin(false, true));
        Log.Info("Refreshing connection after finishing suspend");
    }

    void BeginSignIn(IEnumerator flow)
    {
        if (!isActiveAndEnabled) return;
        _signIn = StartCoroutine(flow);
    }

    // ---- operations of the screens ----

    /// <summary>
    /// The cloud to sign in to is known. The sign-in screen shows before that (the embedded cloud
    /// starts beside the window); its buttons wait for it.
    /// </summary>
    public bool cloudReady => config != null;

    public void Login()
    {
        if (_signInRunning || !cloudReady) return;
        Log.Debug("LOGIN: " + Log.MaskEmail(_emailInput.text));
        BeginSignIn(DoLogin(false, false));
    }

    public void Register()
    {
        if (_signInRunning || !cloudReady) return;
        ClearLoginCookie();
        BeginSignIn(DoLogin(true, false));
    }

    public void RegisterAsGuest() => Register();

    /// <summary>Whether a reset request is on its way (the panel's button waits for it).</summary>
    public bool resetRunning { get; private set; }

    /// <summary>"Forgot password": asks the service to send a reset link to the e-mail in the sign-in form.</summary>
    public void ForgotPassword()
    {
        if (resetRunning || _signInRunning) return;
        var email = _emailInput.text.Trim();
        if (SignInForms.EmailProblem(email) is { } problem)
        {
            ShowMessage(problem);
            return;
        }
        if (config is not { } cfg || cfg.identityUrl.Length == 0)
        {
            ShowMessage(CannotConnect);
            return;
        }
        resetRunning = true;
        StartCoroutine(SendPasswordReset(cfg.IdentityRequestUrl("getOobConfirmationCode"), email));
    }

    IEnumerator SendPasswordReset(string url, string email)
    {
        var wait = http.PostJson(url, RecordSerializer.ToJson(new PasswordResetMessage { email = email }));
        yield return wait;
        resetRunning = false;
        var r = wait.result!;
        if (r.networkError || r.httpError)
        {
            LogRequestError(url, r);
            ShowMessage(!r.networkError && LoginResponse.Parse(r.body) is { errorCode.Length: > 0 } answer ? answer.errorCode : CannotConnect);
            yield break;
        }
        Log.Info("password reset requested for " + Log.MaskEmail(email));
        ShowNotice($"A link to choose a new password is on its way to {email}.");
    }

    /// <summary>A form line that is news, not an error.</summary>
    void ShowNotice(string text)
    {
        _infoText.text = _registerErrorText.text = text;
        _infoText.shown = true;
        _errorPanel.shown = false;
    }

    public void CreateAccount()
    {
        ClearError();
        _loginUI.shown = false;
        _registerUI.shown = true;
    }

    /// <summary>Back from the registration panel to the login panel.</summary>
    public void ShowLoginPanel()
    {
        ClearError();
        _registerUI.shown = false;
        _loginUI.shown = true;
    }

    public void ClearError()
    {
        _infoText.shown = false;
        _registerErrorText.shown = false;
        _errorPanel.shown = false;
    }

    public void Clear()
    {
        _loginInfo = null;
        _loginAnswer = "";
        _authInfo = null;
        _emailInput.text = "";
        _passwdInput.text = "";
        _loggingInText.shown = _registerLoggingInText.shown = false;
        _infoText.shown = _registerErrorText.shown = false;
        _loginUI.shown = true;
        _registerUI.shown = false;
    }

    // ---- messages ----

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

    const string UnknownRefusal = "The sign-in service refused the request. Please try again in a moment.";

    /// <summary>The game's own texts pass; a service's raw code or text ("API key not valid…") never reaches the player.</summary>
    static bool IsOwnSentence(string msg) =>
        msg is SignInForms.MissingEmail or SignInForms.InvalidEmail or SignInForms.MissingPassword or SignInForms.WeakPassword
            or SignInForms.PasswordsDiffer or SignInForms.ShortDisplayName or SignInForms.BadDisplayName
            or IncorrectCredentials or CannotConnect or "Facebook sign-in failed";

    /// <summary>Shows a form message without touching the stored sign-in.</summary>
    void ShowMessage(string msg)
    {
        _infoText.text = _registerErrorText.text = MessageText(msg);
        _infoText.shown = _registerErrorText.shown = true;
        _errorPanel.shown = true;
    }

    public void SetError(string msg)
    {
        var text = MessageText(msg);
        _infoText.text = _registerErrorText.text = text;
        _infoText.shown = _registerErrorText.shown = true;
        _errorPanel.shown = true;
        ClearLoginCookie();
    }

    void SetBothMessages(string text)
    {
        _infoText.text = _registerErrorText.text = text;
    }

    public bool IsDisplayNameValid(string name)
    {
        if (SignInForms.DisplayNameProblem(name) is { } problem)
        {
            SetError(problem);
            return false;
        }
        return true;
    }

    public void HandleHTTPError(HttpResult request, bool register)
    {
        SetBothMessages(config is { problem.Length: > 0 } c ? c.problem : CannotConnect);
        if (request.httpError && LoginResponse.Parse(request.body) is { errorCode.Length: > 0 } r)
        {
            // Only a refusal of the credentials forgets the stored sign-in; a cloud that restarted
            // with another key or cannot be reached leaves it for the next try.
            if (SignInForms.RefusesCredentials(r.errorCode)) SetError(r.errorCode);
            else ShowMessage(r.errorCode);
        }
        _infoText.shown = _registerErrorText.shown = true;
        if (register) _registerUI.shown = true;
        else _loginUI.shown = true;
    }

    static List<ErrorMessageEntry> LoadInfoMessages(string path)
    {
        try
        {
            var json = File.ReadAllText(path);
            if (RecordSerializer.TryFromJson<InfoMessagesContent>(json, out var content, out var error))
                return content.infoMessages.Where(e => e != null).ToList();
            Log.Warn($"sign-in messages content damaged ({path}): {error}; the service's codes are shown as they are");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"sign-in messages content not readable ({path}): {e.Message}; the service's codes are shown as they are");
        }
        return new();
    }

    sealed class InfoMessagesContent
    {
        public List<ErrorMessageEntry> infoMessages = new();
    }

    // ---- requests ----

    /// <summary>
    /// Posts until the server answers. A network failure is sent again after a short pause that grows
    /// to a cap, so a server that is down is not hammered.
    /// </summary>
    IEnumerator PostUntilAnswered(string url, string body, string what, WaitForResult<HttpResult> answer)
    {
        var backoff = new Backoff(networkRetryFirst, networkRetryMax);
        while (true)
        {
            var wait = http.PostJson(url, body);
            yield return wait;
            if (!wait.result!.networkError)
            {
                answer.Set(wait.result);
                yield break;
            }
            float delay = backoff.Fail();
            Log.Warn($"{what}: no connection ({wait.result.error}); trying again in {delay.ToString("0.##", CultureInfo.InvariantCulture)} s");
            yield return new WaitForSecondsRealtime(delay);
        }
    }

    /// <summary>The URL's path, for log lines: never the key in its query.</summary>
    static string EndpointPath(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.AbsolutePath : "(invalid URL)";

    static void LogRequestError(string url, HttpResult r)
    {
        string error = r.networkError ? r.error : LoginResponse.Parse(r.body)?.errorCode is { Length: > 0 } code ? code : $"HTTP {r.status}";
        Log.Error($"Error sending request to {EndpointPath(url)} code: {r.status} error: {error}");
    }

    // ---- sign-in ----

    public IEnumerator DoLogin(bool register, bool refreshConnection)
    {
        var cookie = loginCookie;
        if (cookie == "" && refreshConnection && LoginResponse.Parse(_loginAnswer) is { refreshToken.Length: > 0 } held)
        {
            // A sign-in that was not remembered still holds its refresh token: a guest has no password
            // to sign in with again, and nobody needs to resend one.
            _loginInfo = held;
            _loginInfo.Init();
            yield return ExchangeFirebaseRefreshTokenForSession(register, refreshConnection);
            yield break;
        }
        if (cookie != "")
        {
            if (LoginResponse.Parse(cookie) is { } fromCookie)
            {
                _loginAnswer = cookie;
                _loginInfo = fromCookie;
                _loginInfo.Init();
                ShowProgress();
                yield return ExchangeFirebaseRefreshTokenForSession(register, refreshConnection);
                yield break;
            }
            Log.Warn("login cookie is damaged; it is forgotten");
            ClearLoginCookie();
            if (!register && _emailInput.text == "")
            {
                _loginUI.shown = true;
                yield break;
            }
        }

        string name, body;
        string email, password;
        if (!register)
        {
            email = _emailInput.text.Trim();
            password = _passwdInput.text;
            if (!isBot && SignInForms.SignInProblem(email, password) is { } problem)
            {
                ShowMessage(problem);
                _loginUI.shown = true;
                yield break;
            }
            name = "verifyPassword";
            body = RecordSerializer.ToJson(new LoginMessage { email = email, password = password });
        }
        else if (_registerUI.shown)
        {
            email = _registerEmailInput.text;
            password = _registerPasswdInput.text;
            var displayName = _registerDisplayNameInput.text.Trim();
            if (SignInForms.RegisterProblem(email, displayName, password, _registerConfirmPasswdInput.text) is { } problem)
            {
                SetError(problem);
                _registerErrorText.shown = true;
                yield break;
            }
            name = "signupNewUser";
            body = RecordSerializer.ToJson(new RegisterMessage { email = email, password = password, displayName = displayName });
        }
        else
        {
            email = password = "";
            name = "signupNewUser";
            body = RecordSerializer.ToJson(new RegisterAnonymouslyMessage());
        }

        _emailInput.text = email;
        _passwdInput.text = password;
        _loggingInText.text = register ? "Creating your account…" : "Signing in…";
        ShowProgress();

        if (config is not { } cfg || cfg.identityUrl.Length == 0)
        {
            HideProgress();
            Log.Error("sign-in: no identity service is configured");
            HandleHTTPError(new HttpResult { networkError = true, error = "not configured" }, register);
            yield break;
        }
        string url = cfg.IdentityRequestUrl(name);
        var wait = http.PostJson(url, body);
        yield return wait;
        var r = wait.result!;
        // The progress line stays up through the token exchange that follows a good answer: hiding it
        // here left an empty screen between the two requests.
        if (r.networkError || r.httpError || LoginResponse.Parse(r.body) is not { errorCode: "" }) HideProgress();

        if (r.networkError || r.httpError)
        {
            LogRequestError(url, r);
            HandleHTTPError(r, register);
            yield break;
        }
        var response = LoginResponse.Parse(r.body);
        if (response == null)
        {
            Log.Error($"Error sending request to {EndpointPath(url)} code: {r.status} error: the answer is not a sign-in response");
            HandleHTTPError(r, register);
            yield break;
        }
        if (response.errorCode != "")
        {
            Log.Error("Firebase auth error: " + response.errorCode);
            SetBothMessages(IncorrectCredentials);
            _infoText.shown = _registerErrorText.shown = true;
            _loginUI.shown = true;
            yield break;
        }

        Log.Info("Authenticated: " + response.kind);
        _loginAnswer = r.body;
        _loginInfo = response;
        _loginInfo.Init();
        var exchanged = new ExchangeOutcome();
        yield return ExchangeFirebaseRefreshTokenForSession(register, refreshConnection, exchanged);
        if (!exchanged.succeeded) yield break;

        var toggle = register ? _registerRememberPasswdToggle : _rememberPasswdToggle;
        if (toggle.isOn)
        {
            session.Remember();
            StoreLoginCookie(r.body);
        }
    }

    void ShowProgress()
    {
        _loginUI.shown = _registerUI.shown = false;
        _loggingInText.shown = _registerLoggingInText.shown = true;
    }

    void HideProgress() => _loggingInText.shown = _registerLoggingInText.shown = false;

    sealed class ExchangeOutcome
    {
        public bool succeeded;
    }

    public IEnumerator ExchangeFirebaseRefreshTokenForSession(bool register, bool refreshConnection) =>
        ExchangeFirebaseRefreshTokenForSession(register, refreshConnection, null);

    IEnumerator ExchangeFirebaseRefreshTokenForSession(bool register, bool refreshConnection, ExchangeOutcome? outcome)
    {
        if (config is not { } cfg || cfg.secureTokenUrl.Length == 0)
        {
            HideProgress();
            Log.Error("token exchange: no secure-token service is configured");
            HandleHTTPError(new HttpResult { networkError = true, error = "not configured" }, register);
            yield break;
        }
        string url = cfg.TokenRequestUrl();
        string body = RecordSerializer.ToJson(new VerifyTokenMessage { refresh_token = _loginInfo?.refreshToken ?? "" });
        var answer = new WaitForResult<HttpResult>();
        yield return PostUntilAnswered(url, body, "token exchange", answer);
        var r = answer.result!;
        if (r.httpError || !RecordSerializer.TryFromJson<AuthResponse>(r.body, out var auth, out _) || auth.id_token == "" || auth.user_id == "")
        {
            HideProgress();
            LogRequestError(url, r);
            HandleHTTPError(r, register);
            yield break;
        }

        _authInfo = auth;
        Log.Info("Login firebase ID: " + auth.user_id);
        if (!int.TryParse(auth.expires_in, NumberStyles.Integer, CultureInfo.InvariantCulture, out var expiresIn) || expiresIn <= 10)
        {
            Log.Warn("token exchange: the answer's expires_in is not usable; refreshing after an hour");
            expiresIn = 3600;
        }
        _connectionExpiryTime = Time.unscaledTime + expiresIn - 10;

        string name = DecideDisplayName(register);
        AddUsernameSearchKey("user", name.ToLowerInvariant());
        if (!string.IsNullOrEmpty(_loginInfo?.email)) AddUsernameSearchKey("email", Utils.HashEmail(_loginInfo.email));

        // A completed sign-in keeps its progress line until the game's first screen covers it (the
        // screens hide it then); a refresh or a link is done with it now.
        if (_linkingToFacebook || refreshConnection) HideProgress();
        if (!_linkingToFacebook)
        {
            if (refreshConnection)
            {
                Log.Debug("CONNECTION REFRESH");
                Client?.OnConnectionRefreshed();
            }
            else
            {
                Log.Debug("LOGIN COMPLETE");
                Client?.OnLoginComplete();
            }
        }
        _loggedIn = true;
        if (Data is { } data)
        {
            data.dataErrors = 0;
            data.authRevoked = false;
        }
        if (outcome != null) outcome.succeeded = true;
        if (_linkingToFacebook)
        {
            // The scene restarts on the linked account; the menu it opens says the link worked.
            Log.Info("Facebook linked to the guest account");
            Store.SetInt(FacebookLinkedNoticeKey, 1);
            Scene.LoadScene("Scene1");
        }
    }

    string DecideDisplayName(bool register)
    {
        var info = _loginInfo ??= new LoginResponse();
        string name;
        if (info.displayName != null)
        {
            name = info.displayName;
            guestAccount = false;
        }
        else
        {
            guestAccount = true;
            name = _defaultDisplayName;
            if (!register)
            {
                if (session.guestName is { } kept) name = kept;
            }
            else if (_guestDisplayNameInput.text != "")
            {
                name = _guestDisplayNameInput.text;
                session.guestName = name;
            }
            else session.guestName = null;
            info.displayName = name;
            if (register && !isBot)
            {
                int avatar = _guestAvatarInput.chosenAvatarID;
                if (avatar == -1) avatar = Client?.GenerateRandomAvatarIcon() ?? 0;
                if (OwnAccount is { } account) account.avatarID = avatar;
            }
        }
        if (OwnAccount is { } named) named.displayName = name;
        return name;
    }

    /// <summary>Adds this user's id under a search key of the friend search, once.</summary>
    public void AddUsernameSearchKey(string searchtype, string key)
    {
        if (Data is not { } store) return;
        if (!DbKeys.IsValidKey(key))
        {
            Log.Warn($"search key ({searchtype}) not stored: it is empty or holds characters the database does not allow");
            return;
        }
        string path = "/search/" + searchtype + "/" + key;
        string uid = firebaseUserId;
        store.GetData(path, (body, _) =>
        {
            if (JsonTree.Parse(body) is Dictionary<string, object?> map && map.Values.Any(v => v is string s && s == uid)) return;
            if (store.destroyed) return;
            store.PushData(path, JsonTree.Quote(uid), _ => Log.Debug("PUSH SEARCH RESPONSE: '" + key + "'"));
        });
    }
}
