using System.Text.Json.Nodes;
using LocalCloud.Auth;

namespace LocalCloud.WebConsole;

/// <summary>
/// The console's account operations, over the same account management the identity toolkit's admin requests use:
/// list and search, disable and enable, delete, revoke refresh tokens, send a password reset, and the out-of-band
/// messages. A disabled account can neither sign in nor exchange a refresh token; ID tokens already issued stay
/// valid until they expire, as on the real service.
/// </summary>
internal sealed class ConsoleAccounts(AccountManager manager, CloudOptions options, Action<string> log)
{
    const int MaxListed = 200;

    /// <summary>Where the auth service listens, for the links in reset messages; set once it does.</summary>
    public Uri? AuthUrl { get; set; }

    /// <summary>Accounts whose e-mail contains <paramref name="query"/> or whose uid starts with it; all when empty.</summary>
    public JsonObject List(string query)
    {
        var q = query.Trim();
        var list = new JsonArray();
        var total = 0;
        // A local cloud holds hundreds of accounts, not millions: a scan in pages is cheap and needs no index.
        string? after = null;
        do
        {
            var (page, next) = manager.List(1000, after);
            foreach (var info in page)
            {
                total++;
                if (list.Count < MaxListed && Matches(info.Account, q)) list.Add(ToJson(info));
            }
            after = next;
        } while (after is not null);
        return new JsonObject { ["accounts"] = list, ["total"] = total, ["limit"] = MaxListed };
    }

    static bool Matches(Account a, string q) =>
        q == "" || a.Uid.StartsWith(q, StringComparison.Ordinal) || (a.Email?.Contains(q, StringComparison.OrdinalIgnoreCase) ?? false);

    static JsonObject ToJson(AccountInfo info) => new()
    {
        ["uid"] = info.Account.Uid,
        ["email"] = info.Account.Email,
        ["displayName"] = info.Account.DisplayName,
        ["provider"] = info.Account.Provider,
        ["createdMs"] = info.Account.CreatedMs,
        ["lastLoginMs"] = info.LastLoginMs,
        ["validSinceMs"] = info.ValidSinceS * 1000,
        ["disabled"] = info.Account.Disabled,
    };

    public JsonObject Act(string uid, string action)
    {
        try
        {
            if (manager.Find(uid) is null) throw new ConsoleError(404, "No account with that uid.");
            switch (action)
            {
                case "disable":
                case "enable":
                    manager.SetDisabled(uid, action == "disable");
                    break;
                case "revoke":
                    manager.RevokeRefreshTokens(uid);
                    log($"Console: refresh tokens of account {uid} revoked");
                    break;
                case "reset":
                {
                    var email = manager.Find(uid)!.Account.Email ?? throw new ConsoleError(400, "The account has no e-mail address.");
                    var authUrl = AuthUrl ?? throw new ConsoleError(503, "The authentication service is not listening yet.");
                    manager.SendPasswordReset(email, authUrl, options.ApiKey ?? "local");
                    break;
                }
                case "delete":
                    if (!manager.Delete(uid)) throw new ConsoleError(404, "No account with that uid.");
                    return new JsonObject { ["deleted"] = uid };
                default:
                    throw new ConsoleError(404, "Unknown account action.");
            }
        }
        catch (AuthError e)
        {
            // The account management's refusals are the real service's words; the operator sees them as they stand.
            throw new ConsoleError(e.Message == "USER_NOT_FOUND" ? 404 : 400, e.Message);
        }
        return new JsonObject { ["account"] = manager.Find(uid) is { } info ? ToJson(info) : null };
    }

    /// <summary>Out-of-band messages (password-reset links), newest first.</summary>
    public JsonObject Messages()
    {
        var list = new JsonArray();
        foreach (var m in Enumerable.Reverse(manager.OutOfBandMessages()))
            list.Add(new JsonObject { ["email"] = m.Email, ["kind"] = m.RequestType, ["link"] = m.OobLink, ["createdMs"] = m.CreatedMs, ["expiresMs"] = m.ExpiresMs });
        return new JsonObject { ["messages"] = list };
    }
}
