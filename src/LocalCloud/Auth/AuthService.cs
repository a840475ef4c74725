using System.Net.Mail;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using LocalCloud.Input;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;

namespace LocalCloud.Auth;

/// <summary>
/// The authentication REST interface: sign-up (e-mail or anonymous), password sign-in, the social assertion against
/// the stand-in identity provider, and the refresh-token exchange. Paths are accepted with or without the real host
/// as their first segment, as the emulator does.
/// </summary>
internal sealed partial class AuthService(CloudOptions options, Accounts accounts, IdTokens tokens, AccountManager manager, Action<string> log, bool standInLogin)
{
    const int MaxBody = 1024 * 1024;
    // The real service's texts for a locked account and for a client that signs up too often.
    public const string TooManySignIns = "TOO_MANY_ATTEMPTS_TRY_LATER : Access to this account has been temporarily disabled due to many failed login attempts. You can immediately restore it by resetting your password or you can try again later.";
    public const string TooManySignUps = "TOO_MANY_ATTEMPTS_TRY_LATER : We have blocked all requests from this device due to unusual activity. Try again later.";
    const string StandInOff = "OPERATION_NOT_ALLOWED : The stand-in identity provider is turned off on this cloud.";

    readonly AttemptLimiter _signInFailures = new(options.SignInFailuresAllowed, options.SignInFailureWindow, options.Clock);
    readonly AttemptLimiter _signUps = new(options.SignUpsPerAddressPerMinute, TimeSpan.FromMinutes(1), options.Clock);
    readonly HashSet<string> _botEmails = [.. options.BotAccountEmails.Concat(options.BotAccountPasswords.Keys).Select(EmailAddress.Normalize)];

    public async Task HandleAsync(HttpContext http)
    {
        var route = Route(http.Request.Path.Value ?? "");
        try
        {
            if (http.Request.Method == "OPTIONS") { http.Response.StatusCode = 204; return; }
            // The second name is the one the game's stand-in dialog uses.
            if (route is "emulator/idp/facebook/login" or "facebook-standin/token")
            {
                if (!standInLogin) { await Error(http, 404, "NOT_FOUND"); return; }
                RequirePost(http);
                await Json(http, 200, FacebookLogin(await ReadJson(http)));
                return;
            }
            if (route == "emulator/action") { await ActionPage(http); return; }
            JsonObject? answer = route switch
            {
                "identitytoolkit/v3/relyingparty/signupNewUser" or "v1/accounts:signUp" => SignUp(http, await Body(http), "identitytoolkit#SignupNewUserResponse"),
                "identitytoolkit/v3/relyingparty/verifyPassword" or "v1/accounts:signInWithPassword" => SignIn(await Body(http)),
                "identitytoolkit/v3/relyingparty/verifyAssertion" or "v1/accounts:signInWithIdp" => Assertion(await Body(http)),
                "v1/token" => await Exchange(http),
                _ => await AccountRequest(route, http),
            };
            if (answer is null) { await Error(http, 404, "NOT_FOUND"); return; }
            await Json(http, 200, answer);
        }
        catch (AuthError e)
        {
            await Error(http, e.Status, e.Message);
        }
        catch (BadHttpRequestException)
        {
            await Error(http, 400, "INVALID_ARGUMENT");
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            // The caller went away mid-request, or its body broke off: nothing was changed for it, and it must
            // not read as an empty success.
            if (!http.Response.HasStarted)
            {
                try { await Error(http, 400, "INVALID_ARGUMENT : the request body broke off"); }
                catch (Exception again) when (again is IOException or OperationCanceledException or InvalidOperationException) { http.Response.StatusCode = 400; }
            }
        }
        catch (Exception e)
        {
            log($"Auth request failed: {e.GetType().Name}: {e.Message}");
            if (!http.Response.HasStarted) await Error(http, 500, "INTERNAL_ERROR");
        }
    }

    /// <summary>"/identitytoolkit.googleapis.com/v1/accounts:signUp" and "/v1/accounts:signUp" name the same route.</summary>
    static string Route(string path)
    {
        var p = path.TrimStart('/');
        var slash = p.IndexOf('/');
        if (slash > 0 && p[..slash].Contains('.')) p = p[(slash + 1)..];
        return p.TrimEnd('/');
    }

    static void RequirePost(HttpContext http)
    {
        if (http.Request.Method != "POST") throw new AuthError("INVALID_ARGUMENT : POST expected");
    }

    async Task<JsonObject> Body(HttpContext http)
    {
        RequirePost(http);
        CheckKey(http);
        return await ReadJson(http);
    }

    void CheckKey(HttpContext http)
    {
        var key = http.Request.Query["key"].ToString();
        if (key == "") throw new AuthError("The request is missing a valid API key.", 403);
        if (options.ApiKey is not null && !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(options.ApiKey)))
            throw new AuthError("API key not valid. Please pass a valid API key.");
    }

    static async Task<byte[]> ReadBytes(HttpContext http)
    {
        using var ms = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = await http.Request.Body.ReadAsync(buffer)) > 0)
        {
            ms.Write(buffer, 0, n);
            if (ms.Length > MaxBody) throw new AuthError("INVALID_ARGUMENT : request too large");
        }
        return ms.ToArray();
    }

    static async Task<JsonObject> ReadJson(HttpContext http)
    {
        var bytes = await ReadBytes(http);
        if (bytes.Length == 0) return new JsonObject();
        if (!JsonInput.TryParse(bytes, out var value, out _))
            throw new AuthError("INVALID_ARGUMENT : Invalid JSON payload received.");
        return value as JsonObject ?? throw new AuthError("INVALID_ARGUMENT : JSON object expected");
    }

    static string? Text(JsonObject o, string name) => o[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    static long NowS => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    string ExpiresIn => ((long)options.IdTokenLifetime.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ---- sign-up and sign-in ----

    static string ClientAddress(HttpContext http) =>
        http.Connection.RemoteIpAddress is { } ip ? (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip).ToString() : "";

    /// <summary>Whether the account's ID tokens carry the bot claim (also asked by the console's rules simulator).</summary>
    internal bool IsBot(Account account) => account.ByOperator && account.Email is not null && _botEmails.Contains(EmailAddress.Normalize(account.Email));

    /// <summary>
    /// Makes the configured bot accounts: a new one is created with its password; an existing operator-made one gets
    /// the configured password; a self-made one is adopted only when it already has that password.
    /// </summary>
    public void CreateBotAccounts()
    {
        foreach (var (email, password) in options.BotAccountPasswords)
        {
            var shown = EmailAddress.Mask(email);
            if (!IsEmail(email) || password.Length < 6)
            {
                log($"Auth: bot account {shown} not made: {(IsEmail(email) ? "its password is shorter than 6 characters" : "not an e-mail address")}");
                continue;
            }
            var existing = accounts.ByEmail(email);
            if (existing is null)
            {
                var made = new Account(Accounts.NewUid(), email, null, null, "password", accounts.HashPassword(password), null, NowS * 1000, false, ByOperator: true);
                log(accounts.TryAdd(made) ? $"Auth: bot account {shown} created" : $"Auth: bot account {shown} could not be created");
                continue;
            }
            var samePassword = Accounts.CheckPassword(password, existing.PasswordHash);
            if (!existing.ByOperator && !samePassword)
            {
                log($"Auth: bot e-mail {shown} belongs to a self-made account with another password; it gets no bot claim");
                continue;
            }
            if (existing.ByOperator && samePassword) continue;
            accounts.TryUpdate(existing with { ByOperator = true, PasswordHash = samePassword ? existing.PasswordHash : accounts.HashPassword(password) });
            log(existing.ByOperator ? $"Auth: bot account {shown} has the configured password" : $"Auth: bot account {shown} taken over from a self sign-up with the configured password");
        }
    }

    JsonObject SignUp(HttpContext http, JsonObject body, string kind)
    {
        var byOperator = IsAdmin(http);
        if (!byOperator && !_signUps.TryTake(ClientAddress(http)))
        {
            log($"Auth: sign-ups from {ClientAddress(http)} refused for a while: more than {options.SignUpsPerAddressPerMinute} a minute");
            throw new AuthError(TooManySignUps);
        }
        var email = Text(body, "email");
        var password = Text(body, "password");
        var displayName = Text(body, "displayName");
        Account account;
        if (string.IsNullOrEmpty(email) && string.IsNullOrEmpty(password))
        {
            account = new Account(Accounts.NewUid(), null, displayName, null, "anonymous", null, null, NowS * 1000, false, byOperator);
            if (!accounts.TryAdd(account)) throw new AuthError("INTERNAL_ERROR", 500);
            log("Auth: anonymous account created");
        }
        else
        {
            if (string.IsNullOrEmpty(email)) throw new AuthError("MISSING_EMAIL");
            if (string.IsNullOrEmpty(password)) throw new AuthError("MISSING_PASSWORD");
            if (!IsEmail(email)) throw new AuthError("INVALID_EMAIL");
            if (password.Length < 6) throw new AuthError("WEAK_PASSWORD : Password should be at least 6 characters");
            if (accounts.ByEmail(email) is not null) throw new AuthError("EMAIL_EXISTS");
            account = new Account(Accounts.NewUid(), email, displayName, null, "password", accounts.HashPassword(password), null, NowS * 1000, false, byOperator);
            if (!accounts.TryAdd(account)) throw new AuthError("EMAIL_EXISTS");
            log($"Auth: account created for {EmailAddress.Mask(email)}{(byOperator ? " by the operator" : "")}");
        }
        var answer = new JsonObject { ["kind"] = kind };
        AddSession(answer, account, account.Provider);
        answer["localId"] = account.Uid;
        if (account.Email is not null) answer["email"] = account.Email;
        if (displayName is not null) answer["displayName"] = displayName;
        return answer;
    }

    JsonObject SignIn(JsonObject body)
    {
        var email = Text(body, "email");
        var password = Text(body, "password");
        if (string.IsNullOrEmpty(email)) throw new AuthError("INVALID_EMAIL");
        if (string.IsNullOrEmpty(password)) throw new AuthError("MISSING_PASSWORD");
        var account = accounts.ByEmail(email) ?? throw new AuthError("EMAIL_NOT_FOUND");
        // Counted per account (so the table is as large as the accounts at most), before the slow password check and
        // forgotten on success, so parallel guesses cannot all slip in under the limit.
        var key = account.Uid;
        if (!_signInFailures.TryTake(key)) throw new AuthError(TooManySignIns);
        if (!Accounts.CheckPassword(password, account.PasswordHash))
        {
            if (_signInFailures.IsOverLimit(key))
                log($"Auth: password sign-in for {EmailAddress.Mask(email)} refused for up to {options.SignInFailureWindow.TotalMinutes:0.#} min after {options.SignInFailuresAllowed} failures");
            throw new AuthError("INVALID_PASSWORD");
        }
        _signInFailures.Clear(key);
        if (account.Disabled) throw new AuthError("USER_DISABLED");
        var answer = new JsonObject
        {
            ["kind"] = "identitytoolkit#VerifyPasswordResponse",
            ["localId"] = account.Uid,
            ["email"] = account.Email,
            ["displayName"] = account.DisplayName ?? "",
            ["registered"] = true,
        };
        AddSession(answer, account, "password");
        return answer;
    }

    internal static bool IsEmail(string email)
    {
        if (email.Length > 256 || email.Contains(' ') || !email.Contains('@')) return false;
        return MailAddress.TryCreate(email, out var m) && m.Address == email && m.Host.Length > 0;
    }

    void AddSession(JsonObject answer, Account account, string provider)
    {
        var authTime = NowS;
        manager.RecordSignIn(account.Uid);
        answer["idToken"] = IssueIdToken(account, provider, authTime);
        answer["refreshToken"] = accounts.IssueRefreshToken(account.Uid, provider, authTime);
        answer["expiresIn"] = ExpiresIn;
    }

    string IssueIdToken(Account account, string provider, long authTime)
    {
        var now = NowS;
        var claims = new JsonObject();
        if (account.DisplayName is { Length: > 0 }) claims["name"] = account.DisplayName;
        if (account.PhotoUrl is { Length: > 0 }) claims["picture"] = account.PhotoUrl;
        if (provider == "anonymous") claims["provider_id"] = "anonymous";
        if (IsBot(account)) claims["bot"] = true;
        claims["iss"] = "https://securetoken.google.com/" + options.ProjectId;
        claims["aud"] = options.ProjectId;
        claims["auth_time"] = authTime;
        claims["user_id"] = account.Uid;
        claims["sub"] = account.Uid;
        claims["iat"] = now;
        claims["exp"] = now + (long)options.IdTokenLifetime.TotalSeconds;
        var identities = new JsonObject();
        if (account.Email is not null)
        {
            claims["email"] = account.Email;
            claims["email_verified"] = account.FederatedId is not null;
            identities["email"] = new JsonArray(account.Email);
        }
        if (account.FederatedId is { } fed && fed.StartsWith("facebook.com:", StringComparison.Ordinal))
            identities["facebook.com"] = new JsonArray(fed["facebook.com:".Length..]);
        claims["firebase"] = new JsonObject { ["identities"] = identities, ["sign_in_provider"] = provider };
        return tokens.Sign(claims);
    }

    // ---- token exchange ----

    async Task<JsonObject> Exchange(HttpContext http)
    {
        RequirePost(http);
        CheckKey(http);
        string? grantType, refreshToken;
        if (http.Request.HasFormContentType)
        {
            var form = FormInput.Parse(await ReadBytes(http)) ?? throw new AuthError("INVALID_ARGUMENT : " + FormInput.Refusal);
            grantType = Nonempty(form["grant_type"].ToString()) ?? Nonempty(form["grantType"].ToString());
            refreshToken = Nonempty(form["refresh_token"].ToString()) ?? Nonempty(form["refreshToken"].ToString());
        }
        else
        {
            var body = await ReadJson(http);
            grantType = Text(body, "grant_type") ?? Text(body, "grantType");
            refreshToken = Text(body, "refresh_token") ?? Text(body, "refreshToken");
        }
        if (string.IsNullOrEmpty(grantType)) throw new AuthError("MISSING_GRANT_TYPE");
        if (grantType != "refresh_token") throw new AuthError("INVALID_GRANT_TYPE");
        if (string.IsNullOrEmpty(refreshToken)) throw new AuthError("MISSING_REFRESH_TOKEN");
        var found = accounts.FindRefreshToken(refreshToken)
            ?? throw new AuthError(manager.IsRevokedRefreshToken(refreshToken) ? "TOKEN_EXPIRED" : "INVALID_REFRESH_TOKEN");
        var account = accounts.ByUid(found.Uid) ?? throw new AuthError("USER_NOT_FOUND");
        if (account.Disabled) throw new AuthError("USER_DISABLED");
        var idToken = IssueIdToken(account, found.Provider, found.AuthTime);
        return new JsonObject
        {
            ["access_token"] = idToken,
            ["expires_in"] = ExpiresIn,
            ["token_type"] = "Bearer",
            ["refresh_token"] = refreshToken,
            ["id_token"] = idToken,
            ["user_id"] = account.Uid,
            ["project_id"] = options.ProjectId,
        };
    }

    static string? Nonempty(string s) => s == "" ? null : s;

    // ---- social sign-in against the stand-in identity provider ----

    JsonObject FacebookLogin(JsonObject body)
    {
        var name = Text(body, "name");
        var email = Text(body, "email");
        if (email is { Length: > 0 } && !IsEmail(email)) throw new AuthError("INVALID_EMAIL");
        // The same e-mail always maps to the same provider user, as a real identity does.
        var userId = email is { Length: > 0 }
            ? (BitConverter.ToUInt64(SHA256.HashData(Encoding.UTF8.GetBytes(email.ToLowerInvariant()))) % 900_000_000_000_000UL + 100_000_000_000_000UL).ToString(System.Globalization.CultureInfo.InvariantCulture)
            : RandomNumberGenerator.GetInt32(100_000_000, int.MaxValue).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var token = "EAA" + Accounts.NewSecret();
        accounts.AddIdpToken(token, userId, name, email is { Length: > 0 } ? email : null);
        return new JsonObject { ["access_token"] = token, ["user_id"] = userId, ["name"] = name, ["email"] = email, ["expires_in"] = "5183999" };
    }

    JsonObject Assertion(JsonObject body)
    {
        if (!standInLogin) throw new AuthError(StandInOff);
        var returnIdpCredential = body["returnIdpCredential"] is JsonValue r && r.TryGetValue<bool>(out var rb) && rb;
        var postBody = Text(body, "postBody");
        if (string.IsNullOrEmpty(postBody)) throw new AuthError("INVALID_IDP_RESPONSE : missing postBody");
        if (string.IsNullOrEmpty(Text(body, "requestUri"))) throw new AuthError("MISSING_REQUEST_URI");
        var form = QueryHelpers.ParseQuery(postBody);
        var providerId = form.TryGetValue("providerId", out var p) ? p.ToString() : "";
        var accessToken = form.TryGetValue("access_token", out var t) ? t.ToString() : "";
        if (providerId != "facebook.com") throw new AuthError("INVALID_PROVIDER_ID : Provider Id is not supported.");
        var idp = accounts.FindIdpToken(accessToken) ?? throw new AuthError("INVALID_IDP_RESPONSE : Bad access token");
        var federatedId = "facebook.com:" + idp.UserId;

        var linkToken = Text(body, "idToken");
        Account? linkTo = null;
        if (!string.IsNullOrEmpty(linkToken))
        {
            var claims = tokens.Verify(linkToken, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()) ?? throw new AuthError("INVALID_ID_TOKEN");
            linkTo = accounts.ByUid((string?)claims["user_id"] ?? "") ?? throw new AuthError("USER_NOT_FOUND");
        }

        var existing = accounts.ByFederatedId(federatedId);
        var isNew = false;
        Account account;
        if (linkTo is not null)
        {
            if (existing is not null && existing.Uid != linkTo.Uid) return Refuse("FEDERATED_USER_ID_ALREADY_LINKED", returnIdpCredential, idp);
            account = linkTo with
            {
                FederatedId = federatedId,
                Provider = "facebook.com",
                Email = linkTo.Email ?? (idp.Email is not null && accounts.ByEmail(idp.Email) is null ? idp.Email : null),
            };
            if (!accounts.TryUpdate(account)) return Refuse("EMAIL_EXISTS", returnIdpCredential, idp);
            log("Auth: linked a federated identity");
        }
        else if (existing is not null)
        {
            account = existing;
        }
        else
        {
            if (idp.Email is not null && accounts.ByEmail(idp.Email) is not null) return Refuse("EMAIL_EXISTS", returnIdpCredential, idp);
            account = new Account(Accounts.NewUid(), idp.Email, idp.Name, null, "facebook.com", null, federatedId, NowS * 1000, false);
            if (!accounts.TryAdd(account)) return Refuse("FEDERATED_USER_ID_ALREADY_LINKED", returnIdpCredential, idp);
            isNew = true;
            log("Auth: account created for a federated identity");
        }
        if (account.Disabled) throw new AuthError("USER_DISABLED");

        var answer = IdpFields(idp);
        answer["localId"] = account.Uid;
        answer["email"] = account.Email ?? "";
        answer["displayName"] = account.DisplayName ?? idp.Name ?? "";
        answer["isNewUser"] = isNew;
        AddSession(answer, account, "facebook.com");
        return answer;
    }

    static JsonObject IdpFields((string UserId, string? Name, string? Email) idp)
    {
        var name = idp.Name ?? "";
        var space = name.IndexOf(' ');
        var first = space < 0 ? name : name[..space];
        var last = space < 0 ? "" : name[(space + 1)..];
        var raw = new JsonObject { ["id"] = idp.UserId, ["name"] = name, ["first_name"] = first, ["last_name"] = last, ["email"] = idp.Email };
        return new JsonObject
        {
            ["kind"] = "identitytoolkit#VerifyAssertionResponse",
            ["federatedId"] = "http://facebook.com/" + idp.UserId,
            ["providerId"] = "facebook.com",
            ["emailVerified"] = idp.Email is not null,
            ["fullName"] = name,
            ["firstName"] = first,
            ["lastName"] = last,
            ["photoUrl"] = "",
            ["oauthAccessToken"] = "",
            ["rawUserInfo"] = raw.ToJsonString(),
        };
    }

    // With returnIdpCredential the real service answers these refusals as 200 with errorMessage.
    static JsonObject Refuse(string message, bool returnIdpCredential, (string UserId, string? Name, string? Email) idp)
    {
        if (!returnIdpCredential) throw new AuthError(message);
        var answer = IdpFields(idp);
        answer["errorMessage"] = message;
        if (message == "EMAIL_EXISTS") answer["needConfirmation"] = true;
        if (idp.Email is not null) answer["email"] = idp.Email;
        return answer;
    }

    // ---- answers ----

    static async Task Json(HttpContext http, int status, JsonObject body)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=UTF-8";
        await http.Response.WriteAsync(body.ToJsonString());
    }

    static Task Error(HttpContext http, int status, string message)
    {
        var error = new JsonObject
        {
            ["error"] = new JsonObject
            {
                ["code"] = status,
                ["message"] = message,
                ["errors"] = new JsonArray(new JsonObject { ["message"] = message, ["domain"] = "global", ["reason"] = "invalid" }),
            },
        };
        return Json(http, status, error);
    }
}
