using System.Collections;
using TableauDuel.Match;
using TableauDuel.Platform;

namespace TableauDuel.Cloud;

/// <summary>
/// Signs the player in to the identity service (e-mail and password, registration, anonymous guests,
/// Facebook), exchanges the refresh token for the ID token every database request carries, remembers
/// the sign-in as a protected login cookie, publishes the search keys of the friend search, and keeps
/// the credential fresh.
/// </summary>
public sealed partial class LoginController : Component, IIdTokenSource
{
    const string CannotConnect = SignInPresenter.CannotConnect;

    /// <summary>This client runs as a command-line bot account.</summary>
    public bool isBot;

    LoginResponse? _loginInfo;
    AuthResponse? _authInfo;
    string _defaultDisplayName = "Guest";
    float _connectionExpiryTime = -1;
    /// <summary>The text of the sign-in answer in use, so a refresh without a cookie starts from it as a cookie would.</summary>
    string _loginAnswer = "";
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
    IdentityClient? _identity;

    /// <summary>The identity protocol this controller signs in through.</summary>
    public IdentityClient identity => _identity ??= new IdentityClient(() => config, () => http);

    /// <summary>The sign-in screens' elements and what they show; the screens bind their widgets into it.</summary>
    public SignInPresenter presenter { get; } = new();
    SignInPresenter View => presenter;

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
        View.LoadMessages(Path.Combine(AppContext.BaseDirectory, SignInPresenter.InfoMessagesContentPath));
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
            View.SetMessages(config.problem);
            View.ShowMessages();
            View.ShowLogin();
            yield break;
        }
        if (startOptions is { bot: true } options)
        {
            StartBotMode(options);
            yield break;
        }
        View.rememberOnStart = session.remember;
        if (!View.rememberOnStart) yield break;
        if (loginCookie == "")
        {
            View.ShowLogin();
            yield break;
        }
        BeginSignIn(DoLogin(false, false));
    }

    void StartBotMode(BotOptions o)
    {
        isBot = true;
        botOptions = o;
        Log.Info($"bot mode: {(o.register ? "registering" : "signing in")} as {o.nick}");
        View.FillForBot(o);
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
        Log.Debug("LOGIN: " + Log.MaskEmail(View.loginForm.email));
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
        var email = View.loginForm.email;
        if (SignInForms.EmailProblem(email) is { } problem)
        {
            ShowMessage(problem);
            return;
        }
        if (!identity.hasIdentityService)
        {
            ShowMessage(CannotConnect);
            return;
        }
        resetRunning = true;
        StartCoroutine(SendPasswordReset(email));
    }

    IEnumerator SendPasswordReset(string email)
    {
        var call = identity.SendPasswordReset(email);
        yield return call;
        resetRunning = false;
        if (call.error is { } e)
        {
            Log.Error(e.requestErrorLine);
            ShowMessage(e.httpError && e.code.Length > 0 ? e.code : CannotConnect);
            yield break;
        }
        Log.Info("password reset requested for " + Log.MaskEmail(email));
        View.ShowNotice($"A link to choose a new password is on its way to {email}.");
    }

    public void CreateAccount() => View.ShowRegistration();

    /// <summary>Back from the registration panel to the login panel.</summary>
    public void ShowLoginPanel() => View.ShowLoginFromRegistration();

    public void ClearError() => View.ClearMessages();

    public void Clear()
    {
        _loginInfo = null;
        _loginAnswer = "";
        _authInfo = null;
        View.Reset();
    }

    // ---- messages ----

    /// <summary>The text shown for a message: its mapped text, or the message itself.</summary>
    public string MessageText(string msg) => View.MessageText(msg);

    /// <summary>Shows a form message without touching the stored sign-in.</summary>
    void ShowMessage(string msg) => View.ShowError(msg);

    /// <summary>Shows a problem and forgets the stored sign-in.</summary>
    public void SetError(string msg)
    {
        View.ShowError(msg);
        ClearLoginCookie();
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

    public void HandleHTTPError(HttpResult request, bool register) => HandleHTTPError(IdentityClient.FromResult("", request), register);

    public void HandleHTTPError(IdentityError error, bool register)
    {
        View.SetMessages(config is { problem.Length: > 0 } c ? c.problem : CannotConnect);
        if (error.httpError && error.code.Length > 0)
        {
            // Only a refusal of the credentials forgets the stored sign-in; a cloud that restarted
            // with another key or cannot be reached leaves it for the next try.
            if (error.kind == IdentityFailure.CredentialsRefused) SetError(error.code);
            else ShowMessage(error.code);
        }
        View.ShowMessages();
        View.ShowPanel(register);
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
                View.ShowProgress();
                yield return ExchangeFirebaseRefreshTokenForSession(register, refreshConnection);
                yield break;
            }
            Log.Warn("login cookie is damaged; it is forgotten");
            ClearLoginCookie();
            if (!register && View.loginForm.email == "")
            {
                View.ShowLogin();
                yield break;
            }
        }

        IdentityCall<SignInAnswer> call;
        string email, password;
        if (!register)
        {
            var form = View.loginForm;
            (email, password) = (form.email, form.password);
            if (!isBot && SignInForms.SignInProblem(email, password) is { } problem)
            {
                ShowMessage(problem);
                View.ShowLogin();
                yield break;
            }
            call = identity.SignInWithPassword(email, password);
        }
        else if (View.registerShowing)
        {
            var form = View.registerForm;
            (email, password) = (form.email, form.password);
            if (SignInForms.RegisterProblem(email, form.displayName, password, form.confirm) is { } problem)
            {
                SetError(problem);
                yield break;
            }
            call = identity.SignUp(email, password, form.displayName);
        }
        else
        {
            email = password = "";
            call = identity.SignUpAnonymously();
        }

        View.KeepCredentials(email, password);
        View.ShowProgress(register ? "Creating your account…" : "Signing in…");

        yield return call;
        if (call.error is { } e)
        {
            // The progress line stays up through the token exchange that follows a good answer: hiding
            // it only on a failure keeps the screen from going empty between the two requests.
            View.HideProgress();
            if (e.kind == IdentityFailure.NotConfigured) Log.Error("sign-in: no identity service is configured");
            else if (e.kind != IdentityFailure.Unreachable && e.kind != IdentityFailure.Malformed && !e.httpError)
            {
                // Answered without an error status but with an error: the credentials did not pass.
                Log.Error("Firebase auth error: " + e.code);
                View.SetMessages(SignInPresenter.IncorrectCredentials);
                View.ShowMessages();
                View.ShowLogin();
                yield break;
            }
            else Log.Error(e.requestErrorLine);
            HandleHTTPError(e, register);
            yield break;
        }

        var answer = call.value!;
        var response = answer.response;
        Log.Info("Authenticated: " + response.kind);
        _loginAnswer = answer.json;
        _loginInfo = response;
        _loginInfo.Init();
        var exchanged = new ExchangeOutcome();
        yield return ExchangeFirebaseRefreshTokenForSession(register, refreshConnection, exchanged);
        if (!exchanged.succeeded) yield break;

        if (register ? View.registerForm.remember : View.loginForm.remember)
        {
            session.Remember();
            StoreLoginCookie(answer.json);
        }
    }

    sealed class ExchangeOutcome
    {
        public bool succeeded;
    }

    public IEnumerator ExchangeFirebaseRefreshTokenForSession(bool register, bool refreshConnection) =>
        ExchangeFirebaseRefreshTokenForSession(register, refreshConnection, null);

    IEnumerator ExchangeFirebaseRefreshTokenForSession(bool register, bool refreshConnection, ExchangeOutcome? outcome)
    {
        var call = identity.ExchangeRefreshToken(_loginInfo?.refreshToken ?? "");
        yield return call;
        if (call.error is { } e)
        {
            View.HideProgress();
            Log.Error(e.kind == IdentityFailure.NotConfigured ? "token exchange: no secure-token service is configured" : e.requestErrorLine);
            HandleHTTPError(e, register);
            yield break;
        }

        var auth = call.value!.auth;
        _authInfo = auth;
        Log.Info("Login firebase ID: " + auth.user_id);
        if (call.value.expiresIn is not { } expiresIn)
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
        if (_linkingToFacebook || refreshConnection) View.HideProgress();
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
            else if (View.guestForm.name != "")
            {
                name = View.guestForm.name;
                session.guestName = name;
            }
            else session.guestName = null;
            info.displayName = name;
            if (register && !isBot)
            {
                int avatar = View.guestForm.avatarID;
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
