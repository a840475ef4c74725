using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace LocalCloud.Auth;

// Account management on the identity toolkit's v1 and v3 paths, the admin forms of those requests
// (`Authorization: Bearer ADMIN_TOKEN` with a `localId`), and the emulator's listing of out-of-band codes.
internal sealed partial class AuthService
{
    // The real service never shows a password hash; it answers this placeholder.
    const string RedactedHash = "UkVEQUNURUQ=";

    async Task<JsonObject?> AccountRequest(string route, HttpContext http)
    {
        var verb = AccountVerb(route);
        if (verb is null) return null;
        var admin = IsAdmin(http);
        if (verb == "oobCodes")
        {
            if (http.Request.Method != "GET") throw new AuthError("INVALID_ARGUMENT : GET expected");
            if (!admin) throw new AuthError("PERMISSION_DENIED : the admin token is required", 403);
            var list = new JsonArray();
            foreach (var m in manager.OutOfBandMessages())
                list.Add(new JsonObject { ["email"] = m.Email, ["oobCode"] = m.OobCode, ["oobLink"] = m.OobLink, ["requestType"] = m.RequestType });
            return new JsonObject { ["oobCodes"] = list };
        }
        if (verb == "batchGet")
        {
            if (!admin) throw new AuthError("PERMISSION_DENIED : the admin token is required", 403);
            var max = int.TryParse(http.Request.Query["maxResults"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 1000;
            var page = http.Request.Query["nextPageToken"].ToString();
            var (found, next) = manager.List(max, page == "" ? null : page);
            var answer = new JsonObject { ["kind"] = "identitytoolkit#DownloadAccountResponse", ["users"] = new JsonArray([.. found.Select(UserJson)]) };
            if (next is not null) answer["nextPageToken"] = next;
            return answer;
        }

        RequirePost(http);
        if (!admin) CheckKey(http);
        var body = await ReadJson(http);
        return verb switch
        {
            "lookup" => Lookup(body, admin),
            "update" => Update(body, admin),
            "delete" => Delete(body, admin),
            "sendOobCode" => SendOobCode(http, body),
            _ => ResetPassword(body),
        };
    }

    static string? AccountVerb(string route)
    {
        switch (route)
        {
            case "identitytoolkit/v3/relyingparty/getAccountInfo" or "v1/accounts:lookup": return "lookup";
            case "identitytoolkit/v3/relyingparty/setAccountInfo" or "v1/accounts:update": return "update";
            case "identitytoolkit/v3/relyingparty/deleteAccount" or "v1/accounts:delete": return "delete";
            case "identitytoolkit/v3/relyingparty/getOobConfirmationCode" or "v1/accounts:sendOobCode": return "sendOobCode";
            case "identitytoolkit/v3/relyingparty/resetPassword" or "v1/accounts:resetPassword": return "resetPassword";
        }
        // Admin forms: v1/projects/PROJECT/accounts:VERB and the emulator's emulator/v1/projects/PROJECT/oobCodes.
        var parts = route.Split('/');
        if (parts is ["v1", "projects", _, var tail] && tail.StartsWith("accounts:", StringComparison.Ordinal))
            return tail["accounts:".Length..] is "lookup" or "update" or "delete" or "sendOobCode" or "batchGet" ? tail["accounts:".Length..] : null;
        if (parts is ["emulator", "v1", "projects", _, "oobCodes"]) return "oobCodes";
        return null;
    }

    bool IsAdmin(HttpContext http)
    {
        var authorization = http.Request.Headers.Authorization.ToString();
        return options.AdminToken is { Length: > 0 } admin && authorization.StartsWith("Bearer ", StringComparison.Ordinal)
            && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(authorization[7..]), Encoding.UTF8.GetBytes(admin));
    }

    /// <summary>The account an ID token speaks for, refused as the real service refuses it.</summary>
    AccountInfo FromIdToken(JsonObject body)
    {
        var idToken = Text(body, "idToken");
        if (string.IsNullOrEmpty(idToken)) throw new AuthError("INVALID_ID_TOKEN");
        var claims = tokens.VerifySigned(idToken) ?? throw new AuthError("INVALID_ID_TOKEN");
        var now = NowS;
        if ((claims["exp"]?.GetValue<long>() ?? 0) <= now) throw new AuthError("TOKEN_EXPIRED");
        var info = manager.Find((string?)claims["user_id"] ?? "") ?? throw new AuthError("USER_NOT_FOUND");
        if (info.Account.Disabled) throw new AuthError("USER_DISABLED");
        // A token from before the password changed (or the tokens were revoked) no longer speaks for the account.
        if ((claims["iat"]?.GetValue<long>() ?? 0) < info.ValidSinceS) throw new AuthError("TOKEN_EXPIRED");
        return info;
    }

    AccountInfo AdminTarget(JsonObject body)
    {
        var uid = Text(body, "localId");
        if (string.IsNullOrEmpty(uid)) throw new AuthError("MISSING_LOCAL_ID");
        return manager.Find(uid) ?? throw new AuthError("USER_NOT_FOUND");
    }

    JsonObject Lookup(JsonObject body, bool admin)
    {
        var answer = new JsonObject { ["kind"] = "identitytoolkit#GetAccountInfoResponse" };
        List<AccountInfo> found;
        if (admin && Text(body, "idToken") is null)
        {
            found = new();
            foreach (var uid in Strings(body["localId"])) if (manager.Find(uid) is { } byUid) found.Add(byUid);
            foreach (var email in Strings(body["email"])) if (manager.FindByEmail(email) is { } byEmail) found.Add(byEmail);
        }
        else
        {
            found = [FromIdToken(body)];
        }
        // As on the real service, nothing found is an answer without users.
        if (found.Count > 0) answer["users"] = new JsonArray([.. found.DistinctBy(i => i.Account.Uid).Select(UserJson)]);
        return answer;
    }

    static IEnumerable<string> Strings(JsonNode? node) => node switch
    {
        JsonArray a => a.OfType<JsonValue>().Select(v => v.TryGetValue<string>(out var s) ? s : null).OfType<string>(),
        JsonValue v when v.TryGetValue<string>(out var s) => [s],
        _ => [],
    };

    JsonObject Update(JsonObject body, bool admin)
    {
        var target = admin && Text(body, "idToken") is null ? AdminTarget(body) : FromIdToken(body);
        var deleted = Strings(body["deleteAttribute"]).ToHashSet(StringComparer.Ordinal);
        var password = Text(body, "password");
        var email = Text(body, "email");
        if (password is { Length: 0 }) throw new AuthError("MISSING_PASSWORD");
        var changes = new AccountChanges
        {
            DisplayName = Text(body, "displayName"),
            DeleteDisplayName = deleted.Contains("DISPLAY_NAME"),
            PhotoUrl = Text(body, "photoUrl"),
            DeletePhotoUrl = deleted.Contains("PHOTO_URL"),
            Email = email is { Length: > 0 } ? email : null,
            Password = password,
            Disabled = admin && body["disableUser"] is JsonValue d && d.TryGetValue<bool>(out var disable) ? disable : null,
        };
        var info = manager.Update(target.Account.Uid, changes);
        // An admin's validSince revokes the account's sessions, as the real admin interface does.
        if (admin && body["validSince"] is not null) { manager.RevokeRefreshTokens(info.Account.Uid); info = manager.Find(info.Account.Uid)!; }

        var a = info.Account;
        var answer = new JsonObject { ["kind"] = "identitytoolkit#SetAccountInfoResponse", ["localId"] = a.Uid };
        if (a.Email is not null) answer["email"] = a.Email;
        if (a.DisplayName is not null) answer["displayName"] = a.DisplayName;
        if (a.PhotoUrl is not null) answer["photoUrl"] = a.PhotoUrl;
        if (a.PasswordHash is not null) answer["passwordHash"] = RedactedHash;
        answer["providerUserInfo"] = Providers(a);
        answer["emailVerified"] = info.EmailVerified;
        var returnSecureToken = body["returnSecureToken"] is JsonValue r && r.TryGetValue<bool>(out var rb) && rb;
        // A new password ended the old sessions: the caller gets a fresh one to carry on with.
        if (!admin && (password is not null || changes.Email is not null || returnSecureToken))
            AddSession(answer, a, a.Provider == "anonymous" ? "anonymous" : "password");
        return answer;
    }

    JsonObject Delete(JsonObject body, bool admin)
    {
        var target = admin && Text(body, "idToken") is null ? AdminTarget(body) : FromIdToken(body);
        if (!manager.Delete(target.Account.Uid)) throw new AuthError("USER_NOT_FOUND");
        return new JsonObject { ["kind"] = "identitytoolkit#DeleteAccountResponse" };
    }

    JsonObject SendOobCode(HttpContext http, JsonObject body)
    {
        var type = Text(body, "requestType");
        if (string.IsNullOrEmpty(type)) throw new AuthError("MISSING_REQ_TYPE");
        if (type != AccountManager.PasswordReset) throw new AuthError("INVALID_REQ_TYPE : only PASSWORD_RESET is supported by the local cloud");
        var email = Text(body, "email");
        if (string.IsNullOrEmpty(email)) throw new AuthError("MISSING_EMAIL");
        if (!IsEmail(email)) throw new AuthError("INVALID_EMAIL");
        var authUrl = new Uri($"{http.Request.Scheme}://{http.Request.Host}/");
        var key = http.Request.Query["key"].ToString();
        var message = manager.SendPasswordReset(email, authUrl, key == "" ? "fake-api-key" : key);
        return new JsonObject { ["kind"] = "identitytoolkit#GetOobConfirmationCodeResponse", ["email"] = message.Email };
    }

    JsonObject ResetPassword(JsonObject body)
    {
        var code = Text(body, "oobCode");
        if (string.IsNullOrEmpty(code)) throw new AuthError("MISSING_OOB_CODE");
        var newPassword = Text(body, "newPassword");
        // Without a new password the request only checks the code, as the real service does.
        var info = newPassword is null ? manager.CheckResetCode(code) : manager.ResetPassword(code, newPassword);
        return new JsonObject
        {
            ["kind"] = "identitytoolkit#ResetPasswordResponse",
            ["email"] = info.Account.Email,
            ["requestType"] = AccountManager.PasswordReset,
        };
    }

    static JsonArray Providers(Account a)
    {
        var list = new JsonArray();
        if (a.PasswordHash is not null && a.Email is not null)
        {
            var p = new JsonObject { ["providerId"] = "password", ["federatedId"] = a.Email, ["email"] = a.Email, ["rawId"] = a.Email };
            if (a.DisplayName is not null) p["displayName"] = a.DisplayName;
            list.Add(p);
        }
        if (a.FederatedId is { } fed && fed.IndexOf(':') is var colon and > 0)
            list.Add(new JsonObject { ["providerId"] = fed[..colon], ["federatedId"] = fed[(colon + 1)..], ["rawId"] = fed[(colon + 1)..] });
        return list;
    }

    static JsonObject UserJson(AccountInfo info)
    {
        var a = info.Account;
        var user = new JsonObject { ["localId"] = a.Uid };
        if (a.Email is not null) user["email"] = a.Email;
        user["emailVerified"] = info.EmailVerified;
        if (a.DisplayName is not null) user["displayName"] = a.DisplayName;
        if (a.PhotoUrl is not null) user["photoUrl"] = a.PhotoUrl;
        user["providerUserInfo"] = Providers(a);
        if (a.PasswordHash is not null)
        {
            user["passwordHash"] = RedactedHash;
            user["passwordUpdatedAt"] = info.PasswordUpdatedMs;
        }
        user["validSince"] = info.ValidSinceS.ToString(CultureInfo.InvariantCulture);
        user["disabled"] = a.Disabled;
        user["createdAt"] = a.CreatedMs.ToString(CultureInfo.InvariantCulture);
        if (info.LastLoginMs > 0) user["lastLoginAt"] = info.LastLoginMs.ToString(CultureInfo.InvariantCulture);
        return user;
    }
}
