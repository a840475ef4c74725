using TableauDuel.Cloud;
using TableauDuel.Platform;

namespace TableauDuel.Tests.Cloud.Login;

/// <summary>The sign-in flow's steps on their own (no client around it) against the local cloud.</summary>
public sealed class SignInFlowTests : IDisposable
{
    readonly CloudTestBed _bed = new();
    readonly Runner _runner;
    readonly Events _events = new();
    readonly SignInPresenter _view = new();
    readonly SessionStore _session = new(() => "Test.", () => Settings.store);
    readonly RecordingHttp _http = new(HttpService.shared);
    bool _bot;

    public SignInFlowTests() => _runner = _bed.host.NewObject().AddComponent<Runner>();

    public void Dispose() => _bed.Dispose();

    sealed class Runner : Component { }

    sealed class Events : ISignInEvents
    {
        public readonly List<string> calls = new();
        public string clientPrefix => "Test.";
        public void OnLoginComplete() => calls.Add("login");
        public void OnConnectionRefreshed() => calls.Add("refresh");
        public void OnAccountInfoComplete() { }
        public int GenerateRandomAvatarIcon() => 7;
        public void EnterBotMode() { }
    }

    SignInFlow NewFlow() => new(new IdentityClient(() => _bed.config, () => _http), _view, () => _session,
        () => _events, () => null, () => null, () => _bed.config, () => _bot);

    void Run(SignInFlow flow, SignInRequest request)
    {
        var task = _runner.StartCoroutine(flow.Run(request));
        _bed.Until(() => task.finished, "the sign-in step task");
    }

    List<string> Sent() => _http.Snapshot().Select(r => r.path.Split('/').Last()).ToList();

    void SignUp(string email, string password)
    {
        _view.ShowRegistration();
        (_view._registerEmailInput.text, _view._registerDisplayNameInput.text) = (email, "Kit");
        (_view._registerPasswdInput.text, _view._registerConfirmPasswdInput.text) = (password, password);
        Run(NewFlow(), SignInRequest.Register);
        _http.requests.Clear();
        _events.calls.Clear();
        _view.Reset();
    }

    public enum Form { SignInNoEmail, SignInNoPassword, BotNoPassword, RegisterPasswordsDiffer }

    [Theory]
    [InlineData(Form.SignInNoEmail, SignInForms.MissingEmail)]
    [InlineData(Form.SignInNoPassword, SignInForms.MissingPassword)]
    // A bot's options are not the player's typing: they go out unchecked and the service answers.
    [InlineData(Form.BotNoPassword, null)]
    [InlineData(Form.RegisterPasswordsDiffer, SignInForms.PasswordsDiffer)]
    public void AFormThatFailsItsCheckSendsNothing(Form form, string? message)
    {
        var request = SignInRequest.SignIn;
        switch (form)
        {
            case Form.SignInNoEmail: _view._passwdInput.text = "secret1"; break;
            case Form.SignInNoPassword: _view._emailInput.text = "kit@example.test"; break;
            case Form.BotNoPassword: _bot = true; _view._emailInput.text = "kit@example.test"; break;
            case Form.RegisterPasswordsDiffer:
                _view.ShowRegistration();
                (_view._registerEmailInput.text, _view._registerDisplayNameInput.text) = ("new@example.test", "New");
                (_view._registerPasswdInput.text, _view._registerConfirmPasswdInput.text) = ("secret1", "secret2");
                request = SignInRequest.Register;
                break;
        }
        var flow = NewFlow();
        Run(flow, request);

        Assert.Equal(message == null ? ["verifyPassword"] : new List<string>(), Sent());
        Assert.Empty(_events.calls);
        Assert.Null(flow.authInfo);
        Assert.Equal(message ?? _view.MessageText("MISSING_PASSWORD"), _view._infoText.text);
        Assert.True(_view._infoText.shown && _view._errorPanel.shown);
        // The panel the form belongs to stays; the progress line never came (or went again).
        Assert.Equal(request.register, _view._registerUI.shown);
        Assert.Equal(!request.register, _view._loginUI.shown);
        Assert.False(_view._loggingInText.shown);
    }

    [Fact]
    public void KeptSessionsSignInWithOnlyATokenExchange()
    {
        // Not remembered: nothing is kept on the device, but the run holds its answer.
        _view._registerRememberPasswdToggle.isOn = false;
        SignUp("kit@example.test", "secret1");
        Assert.Equal("", _session.cookie);
        var flow = NewFlow();
        _view.KeepCredentials("kit@example.test", "secret1");
        Run(flow, SignInRequest.SignIn);
        Assert.Equal(["verifyPassword", "token"], Sent());
        Assert.Equal(["login"], _events.calls);
        Assert.Equal("Kit", flow.loginInfo!.displayName);
        Assert.Equal("", _session.cookie);

        // A refresh of that sign-in needs no password: the held answer's refresh token is exchanged.
        _view.KeepCredentials("", "");
        Run(flow, SignInRequest.Refresh);
        Assert.Equal(["verifyPassword", "token", "token"], Sent());
        Assert.Equal(["login", "refresh"], _events.calls);

        // A damaged cookie is forgotten: with an empty form the login panel asks, nothing is sent.
        var fresh = NewFlow();
        _session.StoreCookie("not json");
        _view._loginUI.shown = false;
        Run(fresh, SignInRequest.SignIn);
        Assert.Equal(3, Sent().Count);
        Assert.True(_view._loginUI.shown);
        Assert.Equal("", Settings.store.GetString("Test.LoginCookie", ""));
        Assert.Equal(1, _bed.LogCount("login cookie is damaged"));

        // With the form filled the same start signs in with it, and keeps the answer when asked to.
        _session.StoreCookie("not json");
        _view.KeepCredentials("kit@example.test", "secret1");
        _view._rememberPasswdToggle.isOn = true;
        Run(fresh, SignInRequest.SignIn);
        Assert.Equal(["verifyPassword", "token", "token", "verifyPassword", "token"], Sent());
        Assert.Equal(fresh.loginInfo!.refreshToken, LoginResponse.Parse(Settings.store.GetString("Test.LoginCookie"))!.refreshToken);
        Assert.Equal(1, Settings.store.GetInt("Test.RememberPassword"));
    }
}
