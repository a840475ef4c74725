using System.Collections;
using System.Globalization;
using TableauDuel.Platform;

namespace TableauDuel.Cloud;

/// <summary>What kind of failure an identity request ended in.</summary>
public enum IdentityFailure
{
    /// <summary>No identity or secure-token service is configured.</summary>
    NotConfigured,
    /// <summary>The service could not be reached, or the exchange broke off.</summary>
    Unreachable,
    /// <summary>The service refused the credentials themselves (wrong password, unknown e-mail, revoked token).</summary>
    CredentialsRefused,
    /// <summary>The service refused the project's API key.</summary>
    KeyRefused,
    /// <summary>The Facebook identity already belongs to another account.</summary>
    AlreadyLinked,
    /// <summary>Any other refusal with a code (a weak password, an e-mail in use, a limit).</summary>
    Refused,
    /// <summary>An answer that says nothing readable: no error code, or not the record asked for.</summary>
    Malformed,
}

/// <summary>
/// A failed identity request. <see cref="code"/> is the service's error code ("INVALID_PASSWORD",
/// "WEAK_PASSWORD : …"), "" when the answer carried none; the player never sees it raw.
/// </summary>
public sealed record IdentityError(IdentityFailure kind, string code, int status, string endpoint, string detail = "")
{
    /// <summary>The service answered with an error status (400 or above).</summary>
    public bool httpError => kind != IdentityFailure.Unreachable && kind != IdentityFailure.NotConfigured && status >= 400;

    /// <summary>For log lines: the code, else what went wrong, else the status.</summary>
    public string text => code.Length > 0 ? code : detail.Length > 0 ? detail : $"HTTP {status}";

    public string requestErrorLine => $"Error sending request to {endpoint} code: {status} error: {text}";

    /// <summary>The failure a service's error code stands for.</summary>
    public static IdentityFailure Classify(string code)
    {
        if (code.Length == 0) return IdentityFailure.Malformed;
        if (code == LoginResponse.AlreadyLinkedCode) return IdentityFailure.AlreadyLinked;
        if (SignInForms.RefusesCredentials(code)) return IdentityFailure.CredentialsRefused;
        if (code.StartsWith("API key not valid", StringComparison.Ordinal) || code.StartsWith("API_KEY_INVALID", StringComparison.Ordinal)
            || code.StartsWith("The request is missing a valid API key", StringComparison.Ordinal)) return IdentityFailure.KeyRefused;
        return IdentityFailure.Refused;
    }
}

/// <summary>A sign-in or registration the service accepted: the parsed answer and its whole text (the login cookie).</summary>
public sealed record SignInAnswer(LoginResponse response, string json);

/// <summary>A token exchange the service accepted; <see cref="expiresIn"/> is null when the answer's value is not usable.</summary>
public sealed record TokenAnswer(AuthResponse auth, int? expiresIn);

/// <summary>A password-reset request the service accepted.</summary>
public sealed record ResetAnswer(string email);

/// <summary>
/// One identity request as a step task: yield it, then read <see cref="value"/> or <see cref="error"/>.
/// </summary>
public sealed class IdentityCall<T> : IEnumerator where T : class
{
    readonly IEnumerator _steps;

    internal IdentityCall(Func<IdentityCall<T>, IEnumerator> steps) => _steps = steps(this);

    public T? value { get; private set; }
    public IdentityError? error { get; private set; }
    public bool done => value != null || error != null;

    internal void Succeed(T answer) => value = answer;
    internal void Fail(IdentityError failure) => error = failure;

    object? IEnumerator.Current => _steps.Current;
    bool IEnumerator.MoveNext() => _steps.MoveNext();
    void IEnumerator.Reset() => throw new NotSupportedException();
}

/// <summary>
/// The identity protocol: sign-in with a password, registration (e-mail or anonymous), the token
/// exchange, the Facebook assertion and the password reset, as typed answers and typed errors. It
/// keeps no sign-in state. Requests whose answer the sign-in cannot go on without (the token
/// exchange, the assertion) are sent again while the network is down, after a pause that grows to a
/// cap, so a server that is down is not hammered.
/// </summary>
public sealed class IdentityClient(Func<CloudConfig?> config, Func<IHttpService> http)
{
    /// <summary>Delays between attempts while the network is down, growing to the cap.</summary>
    public float networkRetryFirst = 0.25f, networkRetryMax = 4f;

    /// <summary>An identity service is configured (the sign-in requests have somewhere to go).</summary>
    public bool hasIdentityService => config() is { identityUrl.Length: > 0 };

    public IdentityCall<SignInAnswer> SignInWithPassword(string email, string password) =>
        SignInRequest("verifyPassword", RecordSerializer.ToJson(new LoginMessage { email = email, password = password }));

    public IdentityCall<SignInAnswer> SignUp(string email, string password, string displayName) =>
        SignInRequest("signupNewUser", RecordSerializer.ToJson(new RegisterMessage { email = email, password = password, displayName = displayName }));

    public IdentityCall<SignInAnswer> SignUpAnonymously() =>
        SignInRequest("signupNewUser", RecordSerializer.ToJson(new RegisterAnonymouslyMessage()));

    /// <summary>Exchanges a refresh token for an ID token; sent again until the service answers.</summary>
    public IdentityCall<TokenAnswer> ExchangeRefreshToken(string refreshToken) => new(call => ExchangeCo(call, refreshToken));

    /// <summary>
    /// Turns a Facebook access token into a sign-in, or attaches it to the account of
    /// <paramref name="linkToIdToken"/>; sent again until the service answers.
    /// </summary>
    public IdentityCall<SignInAnswer> VerifyAssertion(string accessToken, string? linkToIdToken) => new(call => AssertionCo(call, accessToken, linkToIdToken));

    /// <summary>Asks the service to send a link for choosing a new password.</summary>
    public IdentityCall<ResetAnswer> SendPasswordReset(string email) => new(call => ResetCo(call, email));

    IdentityCall<SignInAnswer> SignInRequest(string name, string body) => new(call => SignInCo(call, name, body));

    IEnumerator SignInCo(IdentityCall<SignInAnswer> call, string name, string body)
    {
        if (config() is not { identityUrl.Length: > 0 } cfg)
        {
            call.Fail(NotConfigured(name));
            yield break;
        }
        string url = cfg.IdentityRequestUrl(name);
        var wait = http().PostJson(url, body);
        yield return wait;
        var r = wait.result!;
        if (r.networkError || r.httpError)
        {
            call.Fail(FromResult(url, r));
            yield break;
        }
        var response = LoginResponse.Parse(r.body);
        if (response == null) call.Fail(new IdentityError(IdentityFailure.Malformed, "", r.status, EndpointPath(url), "the answer is not a sign-in response"));
        else if (response.errorCode != "") call.Fail(new IdentityError(IdentityError.Classify(response.errorCode), response.errorCode, r.status, EndpointPath(url)));
        else call.Succeed(new SignInAnswer(response, r.body));
    }

    IEnumerator ExchangeCo(IdentityCall<TokenAnswer> call, string refreshToken)
    {
        if (config() is not { secureTokenUrl.Length: > 0 } cfg)
        {
            call.Fail(NotConfigured("token"));
            yield break;
        }
        string url = cfg.TokenRequestUrl();
        var answer = new WaitForResult<HttpResult>();
        yield return PostUntilAnswered(url, RecordSerializer.ToJson(new VerifyTokenMessage { refresh_token = refreshToken }), "token exchange", answer);
        var r = answer.result!;
        if (r.httpError || !RecordSerializer.TryFromJson<AuthResponse>(r.body, out var auth, out _) || auth.id_token == "" || auth.user_id == "")
        {
            call.Fail(FromResult(url, r));
            yield break;
        }
        int? expiresIn = int.TryParse(auth.expires_in, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds) && seconds > 10 ? seconds : null;
        call.Succeed(new TokenAnswer(auth, expiresIn));
    }

    IEnumerator AssertionCo(IdentityCall<SignInAnswer> call, string accessToken, string? linkToIdToken)
    {
        if (config() is not { identityUrl.Length: > 0 } cfg)
        {
            call.Fail(NotConfigured("verifyAssertion"));
            yield break;
        }
        string postBody = "access_token=" + Uri.EscapeDataString(accessToken) + "&providerId=" + LoginResponse.FacebookProvider;
        string requestUri = cfg.authHandlerUrl.Length > 0 ? cfg.authHandlerUrl : "http://localhost/__/auth/handler";
        string body = linkToIdToken is { Length: > 0 }
            ? RecordSerializer.ToJson(new FacebookRequestUpgrade { postBody = postBody, requestUri = requestUri, idToken = linkToIdToken })
            : RecordSerializer.ToJson(new FacebookRequest { postBody = postBody, requestUri = requestUri });
        string url = cfg.IdentityRequestUrl("verifyAssertion");
        var answer = new WaitForResult<HttpResult>();
        yield return PostUntilAnswered(url, body, "Facebook", answer);
        var r = answer.result!;

        // An error status is not treated apart: the body says what happened. With returnIdpCredential
        // some refusals come as 200 with only errorMessage set.
        var response = LoginResponse.Parse(r.body);
        if (response?.errorMessage == LoginResponse.AlreadyLinkedCode)
            call.Fail(new IdentityError(IdentityFailure.AlreadyLinked, LoginResponse.AlreadyLinkedCode, r.status, EndpointPath(url)));
        else if (response != null && response.errorCode == "" && string.IsNullOrEmpty(response.errorMessage) && !r.httpError)
            call.Succeed(new SignInAnswer(response, r.body));
        else
        {
            string code = response?.errorCode is { Length: > 0 } c ? c : response?.errorMessage is { Length: > 0 } m ? m : "";
            call.Fail(new IdentityError(IdentityError.Classify(code), code, r.status, EndpointPath(url)));
        }
    }

    IEnumerator ResetCo(IdentityCall<ResetAnswer> call, string email)
    {
        if (config() is not { identityUrl.Length: > 0 } cfg)
        {
            call.Fail(NotConfigured("getOobConfirmationCode"));
            yield break;
        }
        string url = cfg.IdentityRequestUrl("getOobConfirmationCode");
        var wait = http().PostJson(url, RecordSerializer.ToJson(new PasswordResetMessage { email = email }));
        yield return wait;
        var r = wait.result!;
        if (r.networkError || r.httpError) call.Fail(FromResult(url, r));
        else call.Succeed(new ResetAnswer(email));
    }

    /// <summary>Posts until the server answers, pausing between attempts while the network is down.</summary>
    IEnumerator PostUntilAnswered(string url, string body, string what, WaitForResult<HttpResult> answer)
    {
        var backoff = new Backoff(networkRetryFirst, networkRetryMax);
        while (true)
        {
            var wait = http().PostJson(url, body);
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

    /// <summary>The typed error of a request that failed at the network level or with an error status.</summary>
    public static IdentityError FromResult(string url, HttpResult r)
    {
        if (r.networkError) return new IdentityError(IdentityFailure.Unreachable, "", r.status, EndpointPath(url), r.error);
        string code = LoginResponse.Parse(r.body)?.errorCode ?? "";
        return new IdentityError(IdentityError.Classify(code), code, r.status, EndpointPath(url));
    }

    static IdentityError NotConfigured(string request) =>
        new(IdentityFailure.NotConfigured, "", 0, request, "not configured");

    /// <summary>The URL's path, for log lines: never the key in its query.</summary>
    public static string EndpointPath(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.AbsolutePath : "(invalid URL)";
}
