using System.Collections;
using TableauDuel.Platform;

namespace TableauDuel.Cloud;

/// <summary>Why a sign-in runs: the sign-in form (or a kept session), a registration, or a refresh of the credential.</summary>
public enum SignInPurpose { SignIn, Register, Refresh }

/// <summary>One sign-in attempt.</summary>
public sealed record SignInRequest(SignInPurpose purpose)
{
    public static readonly SignInRequest SignIn = new(SignInPurpose.SignIn), Register = new(SignInPurpose.Register), Refresh = new(SignInPurpose.Refresh);

    public bool register => purpose == SignInPurpose.Register;
    public bool refresh => purpose == SignInPurpose.Refresh;

    public static SignInRequest From(bool register, bool refreshConnection) =>
        refreshConnection ? Refresh : register ? Register : SignIn;
}

/// <summary>Whether a token exchange signed in (a sign-in from the form is remembered only then).</summary>
public sealed class ExchangeOutcome
{
    public bool succeeded;
}

/// <summary>
/// The sign-in flow: a kept session, else the form checked, sent and answered, then the token
/// exchange that signs in, and the session kept for the next start. It holds the credential of the
/// run; the identity requests go through <see cref="IdentityClient"/>, what shows through
/// <see cref="SignInPresenter"/>, and the application hears of a sign-in through
/// <see cref="ISignInEvents"/>.
/// </summary>
public sealed class SignInFlow(
    IdentityClient identity,
    SignInPresenter view,
    Func<SessionStore> session,
    Func<ISignInEvents?> events,
    Func<DataStore?> data,
    Func<PlayerAccount?> account,
    Func<CloudConfig?> config,
    Func<bool> isBot)
{
    /// <summary>The last sign-in answer (or the parsed login cookie).</summary>
    public LoginResponse? loginInfo { get; private set; }
    /// <summary>The last token exchange's answer; it holds the ID token.</summary>
    public AuthResponse? authInfo { get; private set; }
    /// <summary>The text of the sign-in answer in use, so a refresh without a cookie starts from it as a cookie would.</summary>
    string _loginAnswer = "";
    /// <summary>Set after the first completed token exchange.</summary>
    public bool loggedIn { get; private set; }
    /// <summary>When the ID token is due for refresh, in unscaled seconds; -1 when none is due.</summary>
    public float connectionExpiryTime = -1;
    /// <summary>The signed-in account has no display name of its own.</summary>
    public bool guestAccount { get; private set; }
    public string defaultDisplayName = "Guest";
    /// <summary>The Facebook attempt in flight links Facebook to the signed-in account; its exchange reloads the scene.</summary>
    public bool linkingToFacebook;

    SessionStore Session => session();

    /// <summary>Signed out: the credential of this run is forgotten (what the device keeps stays).</summary>
    public void Forget()
    {
        loginInfo = null;
        authInfo = null;
        _loginAnswer = "";
    }

    /// <summary>What a sign-in from the form sends, once its fields passed the checks.</summary>
    sealed record FormAttempt(string email, string password, IdentityCall<SignInAnswer> call);

    // ---- the flow ----

    public IEnumerator Run(SignInRequest request)
    {
        // 1. A session this run holds, or the one the device keeps: only the token exchange.
        var kept = KeptSession(request);
        if (kept == Kept.Held || kept == Kept.Stored)
        {
            if (kept == Kept.Stored) view.ShowProgress();
            yield return Exchange(request);
            yield break;
        }
        if (kept == Kept.DamagedAndNoForm)
        {
            view.ShowLogin();
            yield break;
        }

        // 2. The form, checked before anything is sent (the guest path has nothing to check).
        if (ReadForm(request) is not { } attempt) yield break;

        // 3. The request, with the progress line in place of the panels.
        view.KeepCredentials(attempt.email, attempt.password);
        view.ShowProgress(request.register ? "Creating your account…" : "Signing in…");
        yield return attempt.call;
        if (attempt.call.error is { } refused)
        {
            ShowRefusal(refused, request);
            yield break;
        }
        var answer = attempt.call.value!;
        Log.Info("Authenticated: " + answer.response.kind);
        Keep(answer);

        // 4. The token exchange signs in.
        var exchanged = new ExchangeOutcome();
        yield return Exchange(request, exchanged);
        if (!exchanged.succeeded) yield break;

        // 5. Kept for the next start when the panel in use asked for it.
        if (request.register ? view.registerForm.remember : view.loginForm.remember)
        {
            Session.Remember();
            Session.StoreCookie(answer.json);
        }
    }

    enum Kept { None, Held, Stored, DamagedAndNoForm }

    Kept KeptSession(SignInRequest request)
    {
        var cookie = Session.cookie;
        if (cookie == "" && request.refresh && LoginResponse.Parse(_loginAnswer) is { refreshToken.Length: > 0 } held)
        {
            // A sign-in that was not remembered still holds its refresh token: a guest has no password
            // to sign in with again, and nobody needs to resend one.
            Keep(held);
            return Kept.Held;
        }
        if (cookie == "") return Kept.None;
        if (LoginResponse.Parse(cookie) is { } fromCookie)
        {
            _loginAnswer = cookie;
            Keep(fromCookie);
            return Kept.Stored;
        }
        Log.Warn("login cookie is damaged; it is forgotten");
        Session.ClearCookie();
        return !request.register && view.loginForm.email == "" ? Kept.DamagedAndNoForm : Kept.None;
    }

    FormAttempt? ReadForm(SignInRequest request)
    {
        if (!request.register)
        {
            var form = view.loginForm;
            if (!isBot() && SignInForms.SignInProblem(form.email, form.password) is { } problem)
            {
                view.ShowError(problem);
                view.ShowLogin();
                return null;
            }
            return new(form.email, form.password, identity.SignInWithPassword(form.email, form.password));
        }
        if (view.registerShowing)
        {
            var form = view.registerForm;
            if (SignInForms.RegisterProblem(form.email, form.displayName, form.password, form.confirm) is { } problem)
            {
                SetError(problem);
                return null;
            }
            return new(form.email, form.password, identity.SignUp(form.email, form.password, form.displayName));
        }
        // The guest path: an anonymous account, named after the exchange.
        return new("", "", identity.SignUpAnonymously());
    }

    void ShowRefusal(IdentityError e, SignInRequest request)
    {
        // The progress line stays up through the token exchange that follows a good answer; only a
        // failure takes it down.
        view.HideProgress();
        if (e.kind == IdentityFailure.NotConfigured) Log.Error("sign-in: no identity service is configured");
        else if (e.kind != IdentityFailure.Unreachable && e.kind != IdentityFailure.Malformed && !e.httpError)
        {
            // Answered without an error status but with an error: the credentials did not pass.
            Log.Error("Firebase auth error: " + e.code);
            view.SetMessages(SignInPresenter.IncorrectCredentials);
            view.ShowMessages();
            view.ShowLogin();
            return;
        }
        else Log.Error(e.requestErrorLine);
        HandleFailure(e, request.register);
    }

    void Keep(SignInAnswer answer)
    {
        _loginAnswer = answer.json;
        Keep(answer.response);
    }

    void Keep(LoginResponse response)
    {
        loginInfo = response;
        loginInfo.Init();
    }

    // ---- the token exchange ----

    public IEnumerator Exchange(SignInRequest request, ExchangeOutcome? outcome = null)
    {
        var call = identity.ExchangeRefreshToken(loginInfo?.refreshToken ?? "");
        yield return call;
        if (call.error is { } e)
        {
            view.HideProgress();
            Log.Error(e.kind == IdentityFailure.NotConfigured ? "token exchange: no secure-token service is configured" : e.requestErrorLine);
            HandleFailure(e, request.register);
            yield break;
        }

        KeepToken(call.value!);
        PublishName(DecideDisplayName(request.register));
        Report(request);
        if (outcome != null) outcome.succeeded = true;
        if (linkingToFacebook)
        {
            // The scene restarts on the linked account; the menu it opens says the link worked.
            Log.Info("Facebook linked to the guest account");
            Session.facebookLinkedNotice = true;
            Scene.LoadScene("Scene1");
        }
    }

    void KeepToken(TokenAnswer answer)
    {
        authInfo = answer.auth;
        Log.Info("Login firebase ID: " + answer.auth.user_id);
        if (answer.expiresIn is not { } expiresIn)
        {
            Log.Warn("token exchange: the answer's expires_in is not usable; refreshing after an hour");
            expiresIn = 3600;
        }
        connectionExpiryTime = Time.unscaledTime + expiresIn - 10;
    }

    /// <summary>The friend search finds the player by name and by e-mail.</summary>
    void PublishName(string name)
    {
        AddUsernameSearchKey("user", name.ToLowerInvariant());
        if (!string.IsNullOrEmpty(loginInfo?.email)) AddUsernameSearchKey("email", Utils.HashEmail(loginInfo.email));
    }

    /// <summary>Signed in: the application hears of it (a link restarts the scene instead).</summary>
    void Report(SignInRequest request)
    {
        // A completed sign-in keeps its progress line until the game's first screen covers it (the
        // screens hide it then); a refresh or a link is done with it now.
        if (linkingToFacebook || request.refresh) view.HideProgress();
        if (!linkingToFacebook)
        {
            if (request.refresh)
            {
                Log.Debug("CONNECTION REFRESH");
                events()?.OnConnectionRefreshed();
            }
            else
            {
                Log.Debug("LOGIN COMPLETE");
                events()?.OnLoginComplete();
            }
        }
        loggedIn = true;
        ClearStreamTrouble();
    }

    /// <summary>The stream error counters start over after a sign-in or when a refresh starts.</summary>
    public void ClearStreamTrouble()
    {
        if (data() is not { } store) return;
        store.dataErrors = 0;
        store.authRevoked = false;
    }

    string DecideDisplayName(bool register)
    {
        var info = loginInfo ??= new LoginResponse();
        if (info.displayName != null)
        {
            guestAccount = false;
            if (account() is { } named) named.displayName = info.displayName;
            return info.displayName;
        }
        guestAccount = true;
        string name = defaultDisplayName;
        var guest = view.guestForm;
        if (!register)
        {
            if (Session.guestName is { } kept) name = kept;
        }
        else if (guest.name != "")
        {
            name = guest.name;
            Session.guestName = name;
        }
        else Session.guestName = null;
        info.displayName = name;
        if (register && !isBot())
        {
            int avatar = guest.avatarID;
            if (avatar == -1) avatar = events()?.GenerateRandomAvatarIcon() ?? 0;
            if (account() is { } withAvatar) withAvatar.avatarID = avatar;
        }
        if (account() is { } own) own.displayName = name;
        return name;
    }

    /// <summary>Adds this user's id under a search key of the friend search, once.</summary>
    public void AddUsernameSearchKey(string searchtype, string key)
    {
        if (data() is not { } store) return;
        if (!DbKeys.IsValidKey(key))
        {
            Log.Warn($"search key ({searchtype}) not stored: it is empty or holds characters the database does not allow");
            return;
        }
        string path = "/search/" + searchtype + "/" + key;
        string uid = authInfo?.user_id ?? "";
        store.GetData(path, (body, _) =>
        {
            if (JsonTree.Parse(body) is Dictionary<string, object?> map && map.Values.Any(v => v is string s && s == uid)) return;
            if (store.destroyed) return;
            store.PushData(path, JsonTree.Quote(uid), _ => Log.Debug("PUSH SEARCH RESPONSE: '" + key + "'"));
        });
    }

    // ---- the Facebook path ----

    /// <summary>
    /// Turns a Facebook access token into a sign-in (or, once signed in, a link to this account) and
    /// signs in with it; the answer is always kept as the login cookie.
    /// </summary>
    public IEnumerator Facebook(string accessToken)
    {
        try
        {
            var call = identity.VerifyAssertion(accessToken, loggedIn && authInfo is { user_id.Length: > 0 } auth ? auth.id_token : null);
            yield return call;
            switch (call.error)
            {
                case { kind: IdentityFailure.NotConfigured }:
                    Log.Error("Facebook: no identity service is configured");
                    yield break;
                case { kind: IdentityFailure.AlreadyLinked }:
                    Log.Info("Received USER_ID_ALREADY_LINKED: " + (view._loggingInFacebookText != null));
                    view.ShowFacebookLinkText(LoginController.AlreadyLinkedText);
                    yield break;
                case { } refused:
                    Log.Error("Facebook: verifyAssertion refused: " + refused.text);
                    if (!linkingToFacebook)
                    {
                        SetError(refused.text);
                        view.ShowLogin();
                    }
                    else view.ShowFacebookLinkText(LoginController.LinkFailedText + view.MessageText(refused.text));
                    yield break;
            }
            var answer = call.value!;
            Keep(answer);
            Session.StoreCookie(answer.json);
            if (linkingToFacebook) view.ShowFacebookLinkText(LoginController.LinkedText);
            yield return Exchange(SignInRequest.SignIn);
        }
        finally
        {
            linkingToFacebook = false;
        }
    }

    // ---- failures ----

    /// <summary>Shows a problem and forgets the stored sign-in.</summary>
    public void SetError(string msg)
    {
        view.ShowError(msg);
        Session.ClearCookie();
    }

    /// <summary>A request that failed: "Cannot connect" unless the service said why, and the panel back.</summary>
    public void HandleFailure(IdentityError error, bool register)
    {
        view.SetMessages(config() is { problem.Length: > 0 } c ? c.problem : SignInPresenter.CannotConnect);
        if (error.httpError && error.code.Length > 0)
        {
            // Only a refusal of the credentials forgets the stored sign-in; a cloud that restarted
            // with another key or cannot be reached leaves it for the next try.
            if (error.kind == IdentityFailure.CredentialsRefused) SetError(error.code);
            else view.ShowError(error.code);
        }
        view.ShowMessages();
        view.ShowPanel(register);
    }

    // ---- the password reset ----

    /// <summary>Asks for a reset link to <paramref name="email"/> and says how that went in the form.</summary>
    public IEnumerator ResetPassword(string email)
    {
        var call = identity.SendPasswordReset(email);
        yield return call;
        if (call.error is { } e)
        {
            Log.Error(e.requestErrorLine);
            view.ShowError(e.httpError && e.code.Length > 0 ? e.code : SignInPresenter.CannotConnect);
            yield break;
        }
        Log.Info("password reset requested for " + Log.MaskEmail(email));
        view.ShowNotice($"A link to choose a new password is on its way to {email}.");
    }
}
