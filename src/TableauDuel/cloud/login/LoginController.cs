using System.Collections;
using TableauDuel.Match;
using TableauDuel.Platform;

namespace TableauDuel.Cloud;

/// <summary>
/// The client's sign-in: it starts the sign-in flow (at start, from the screens' buttons, and when
/// the credential must be refreshed: before it expires, after a suspend, when the database streams
/// report trouble) and answers what the rest of the client asks of it (the ID token, the user id,
/// the display name). The flow does the signing in (<see cref="SignInFlow"/>), the identity
/// protocol its requests (<see cref="IdentityClient"/>), the presenter what the sign-in screens
/// show (<see cref="SignInPresenter"/>), and the session store what is kept between runs.
/// </summary>
public sealed partial class LoginController : Component, IIdTokenSource, ISignedInUser
{
    /// <summary>This client runs as a command-line bot account.</summary>
    public bool isBot;

    bool _applicationSuspended;
    Coroutine? _signIn;
    // Read from the task's handle, so a flow that failed with an error does not block the next one.
    bool _signInRunning => _signIn is { finished: false };

    /// <summary>The application controller; this client's unless set first.</summary>
    public ISignInEvents? gameClient;
    /// <summary>The HTTP client of the identity requests (tests may substitute one).</summary>
    public IHttpService http = HttpService.shared;
    CloudConfig? _config;
    IdentityClient? _identity;
    SignInFlow? _flow;
    SessionStore? _session;

    /// <summary>Where the identity requests go; defaults to the process's <see cref="CloudConfig.current"/>.</summary>
    public CloudConfig? config
    {
        get => _config ?? CloudConfig.current;
        set => _config = value;
    }

    /// <summary>The identity protocol this client signs in through.</summary>
    public IdentityClient identity => _identity ??= new IdentityClient(() => config, () => http);

    /// <summary>The sign-in screens' elements and what they show; the screens bind their widgets into it.</summary>
    public SignInPresenter presenter { get; } = new();

    /// <summary>The sign-in this client keeps between runs (cookie, remember flag, guest name).</summary>
    public SessionStore session => _session ??= new SessionStore(() => Prefix, () => Settings.store);

    /// <summary>The sign-in flow and the credential of this run.</summary>
    public SignInFlow flow => _flow ??= new SignInFlow(identity, presenter, () => session, () => Client, () => Data, () => OwnAccount, () => config, () => isBot);

    /// <summary>The command line's bot options, handed down by whoever builds the client; "--bot" among them starts bot mode.</summary>
    public BotOptions? startOptions;

    /// <summary>The parsed bot options of this run, when bot mode is on.</summary>
    public BotOptions? botOptions { get; private set; }

    string Prefix => Client?.clientPrefix ?? "Game.";
    ISignInEvents? Client => gameClient ??= FromClient<ISignInEvents>();
    DataStore? Data => FromClient<DataStore>();
    PlayerAccount? OwnAccount => FromClient<PlayerAccount>();

    // ---- properties ----

    public bool isLoggedIn => flow.loginInfo != null && flow.authInfo != null;
    public string token => flow.authInfo?.id_token ?? "";
    public string firebaseUserId => flow.authInfo?.user_id ?? "";
    public string displayName => flow.loginInfo?.displayName ?? "";
    public string photoUrl => flow.loginInfo?.photoUrl ?? "";
    public bool HasFacebookLogin => flow.loginInfo?.providerId == LoginResponse.FacebookProvider;
    /// <summary>The signed-in account has no display name of its own.</summary>
    public bool guestAccount => flow.guestAccount;
    /// <summary>When the ID token is due for refresh, in unscaled seconds; -1 when none is due.</summary>
    public float connectionExpiryTime => flow.connectionExpiryTime;
    /// <summary>A sign-in, registration, refresh or Facebook attempt is in flight.</summary>
    public bool signInRunning => _signInRunning;
    public string defaultDisplayName { get => flow.defaultDisplayName; set => flow.defaultDisplayName = value; }

    /// <summary>The cached cookie, else the stored one; setting it changes only the cache.</summary>
    public string loginCookie
    {
        get => session.cookie;
        set => session.cookie = value;
    }

    /// <summary>True once after a guest account was linked to Facebook (the menu confirms the link).</summary>
    public bool TakeFacebookLinkedNotice()
    {
        if (!session.facebookLinkedNotice) return false;
        session.facebookLinkedNotice = false;
        return true;
    }

    // ---- lifecycle ----

    protected override void Awake()
    {
        gameClient ??= FromClient<ISignInEvents>();
        presenter.LoadMessages(Path.Combine(AppContext.BaseDirectory, SignInPresenter.InfoMessagesContentPath));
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
            presenter.SetMessages(config.problem);
            presenter.ShowMessages();
            presenter.ShowLogin();
            yield break;
        }
        if (startOptions is { bot: true } options)
        {
            StartBotMode(options);
            yield break;
        }
        presenter.rememberOnStart = session.remember;
        if (!presenter.rememberOnStart) yield break;
        if (loginCookie == "")
        {
            presenter.ShowLogin();
            yield break;
        }
        BeginSignIn(SignInRequest.SignIn);
    }

    void StartBotMode(BotOptions o)
    {
        isBot = true;
        botOptions = o;
        Log.Info($"bot mode: {(o.register ? "registering" : "signing in")} as {o.nick}");
        presenter.FillForBot(o);
        Client?.EnterBotMode();
        session.cookie = "";
        Settings.store.DeleteKey("Bot.LoginCookie");
        if (OwnAccount is { } account) account.displayName = o.nick;
        flow.defaultDisplayName = o.nick;
        if (o.avatar is { } avatar && OwnAccount is { } withAvatar) withAvatar.avatarID = avatar;
        if (o.email == "" || o.passwd == "")
            Log.Warn($"bot mode: no e-mail or password given (--email/--passwd, or {BotOptions.EmailVariable}/{BotOptions.PasswordVariable})");
        BeginSignIn(o.register ? SignInRequest.Register : SignInRequest.SignIn);
    }

    protected override void Update()
    {
        if (!flow.loggedIn || _signInRunning) return;
        bool expired = flow.connectionExpiryTime > 0 && Time.unscaledTime > flow.connectionExpiryTime;
        bool keys = Input.GetKeyDown(Key.R) && Input.GetKey(Key.LeftControl);
        if (expired || Data is { dataErrors: > 10 } or { authRevoked: true } || keys) RefreshConnection();
    }

    /// <summary>Starts a refresh: with a cookie only a token exchange, else a sign-in with the panel's inputs.</summary>
    public void RefreshConnection()
    {
        flow.ClearStreamTrouble();
        flow.connectionExpiryTime = -1;
        BeginSignIn(SignInRequest.Refresh);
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
        if (!flow.loggedIn || _signInRunning) return;
        flow.connectionExpiryTime = -1;
        BeginSignIn(SignInRequest.Refresh);
        Log.Info("Refreshing connection after finishing suspend");
    }

    void BeginSignIn(SignInRequest request) => BeginSignIn(flow.Run(request));

    void BeginSignIn(IEnumerator steps)
    {
        if (!isActiveAndEnabled) return;
        _signIn = StartCoroutine(steps);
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
        Log.Debug("LOGIN: " + Log.MaskEmail(presenter.loginForm.email));
        BeginSignIn(SignInRequest.SignIn);
    }

    public void Register()
    {
        if (_signInRunning || !cloudReady) return;
        session.ClearCookie();
        BeginSignIn(SignInRequest.Register);
    }

    public void RegisterAsGuest() => Register();

    /// <summary>Whether a reset request is on its way (the panel's button waits for it).</summary>
    public bool resetRunning => _reset is { finished: false };
    Coroutine? _reset;

    /// <summary>"Forgot password": asks the service to send a reset link to the e-mail in the sign-in form.</summary>
    public void ForgotPassword()
    {
        if (resetRunning || _signInRunning) return;
        var email = presenter.loginForm.email;
        if ((SignInForms.EmailProblem(email) ?? (identity.hasIdentityService ? null : SignInPresenter.CannotConnect)) is { } problem)
        {
            presenter.ShowError(problem);
            return;
        }
        _reset = StartCoroutine(flow.ResetPassword(email));
    }

    public void CreateAccount() => presenter.ShowRegistration();

    /// <summary>Back from the registration panel to the login panel.</summary>
    public void ShowLoginPanel() => presenter.ShowLoginFromRegistration();

    public void ClearError() => presenter.ClearMessages();

    /// <summary>Signed out: the credential forgotten, the login panel showing; the login cookie stays.</summary>
    public void Clear()
    {
        flow.Forget();
        presenter.Reset();
    }

    /// <summary>The text shown for a message: its mapped text, or the message itself.</summary>
    public string MessageText(string msg) => presenter.MessageText(msg);

    /// <summary>Shows a problem and forgets the stored sign-in.</summary>
    public void SetError(string msg) => flow.SetError(msg);

    public bool IsDisplayNameValid(string name)
    {
        if (SignInForms.DisplayNameProblem(name) is { } problem)
        {
            SetError(problem);
            return false;
        }
        return true;
    }

    public void HandleHTTPError(HttpResult request, bool register) => flow.HandleFailure(IdentityClient.FromResult("", request), register);

    // ---- the flow's steps ----

    /// <summary>A sign-in: a kept session's token exchange, else the form's request and then the exchange.</summary>
    public IEnumerator DoLogin(bool register, bool refreshConnection) => flow.Run(SignInRequest.From(register, refreshConnection));

    public IEnumerator ExchangeFirebaseRefreshTokenForSession(bool register, bool refreshConnection) =>
        flow.Exchange(SignInRequest.From(register, refreshConnection));

    /// <summary>Adds this user's id under a search key of the friend search, once.</summary>
    public void AddUsernameSearchKey(string searchtype, string key) => flow.AddUsernameSearchKey(searchtype, key);
}
