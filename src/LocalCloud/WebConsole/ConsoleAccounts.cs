using System.Text.Json.Nodes;
using LocalCloud.Auth;
using LocalCloud.Hosting;

namespace LocalCloud.WebConsole;

/// <summary>
/// The console's account operations over the shared account store: list and search, disable and enable, delete,
/// revoke refresh tokens. A disabled account can neither sign in nor exchange a refresh token; ID tokens already
/// issued stay valid until they expire, as on the real service.
/// </summary>
internal sealed class ConsoleAccounts(Storage storage, Accounts accounts, Action<string> log)
{
    const int MaxListed = 200;

    /// <summary>Accounts whose e-mail contains <paramref name="query"/> or whose uid starts with it; all when empty.</summary>
    public JsonObject List(string query)
    {
        var list = new JsonArray();
        var total = 0;
        lock (storage.Gate)
        {
            using (var count = storage.Command("SELECT COUNT(*) FROM accounts"))
                total = Convert.ToInt32(count.ExecuteScalar());
            using var cmd = storage.Command(
                "SELECT a.uid, a.email, a.display_name, a.provider, a.created_ms, a.disabled, " +
                "(SELECT COUNT(*) FROM refresh_tokens r WHERE r.uid = a.uid) FROM accounts a " +
                "WHERE $q = '' OR a.email LIKE '%' || $like || '%' ESCAPE '\\' OR a.uid LIKE $like || '%' ESCAPE '\\' " +
                "ORDER BY a.created_ms, a.uid LIMIT $n", "$q", "$like", "$n");
            var q = query.Trim();
            cmd.Parameters[0].Value = q;
            cmd.Parameters[1].Value = q.ToLowerInvariant().Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_");
            cmd.Parameters[2].Value = MaxListed;
            // Uids are case-sensitive but LIKE is not for ASCII; the listing is a search aid, so that is fine.
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                list.Add(new JsonObject
                {
                    ["uid"] = r.GetString(0),
                    ["email"] = r.IsDBNull(1) ? null : r.GetString(1),
                    ["displayName"] = r.IsDBNull(2) ? null : r.GetString(2),
                    ["provider"] = r.GetString(3),
                    ["createdMs"] = r.GetInt64(4),
                    ["disabled"] = r.GetInt64(5) != 0,
                    ["refreshTokens"] = r.GetInt64(6),
                });
            }
        }
        return new JsonObject { ["accounts"] = list, ["total"] = total, ["limit"] = MaxListed };
    }

    public JsonObject Act(string uid, string action)
    {
        var account = accounts.ByUid(uid) ?? throw new ConsoleError(404, "No account with that uid.");
        switch (action)
        {
            case "disable":
            case "enable":
                if (!accounts.TryUpdate(account with { Disabled = action == "disable" })) throw new ConsoleError(409, "The account changed; try again.");
                log($"Console: account {uid} {action}d");
                break;
            case "revoke":
            {
                var revoked = Execute("DELETE FROM refresh_tokens WHERE uid = $u", uid);
                log($"Console: revoked {revoked} refresh token(s) of account {uid}");
                break;
            }
            case "delete":
                // One transaction: no refresh token may outlive its account.
                lock (storage.Gate)
                {
                    using var tx = storage.Connection.BeginTransaction();
                    using var cmd = storage.Command("DELETE FROM refresh_tokens WHERE uid = $u; DELETE FROM accounts WHERE uid = $u;", "$u");
                    cmd.Transaction = tx;
                    cmd.Parameters[0].Value = uid;
                    cmd.ExecuteNonQuery();
                    tx.Commit();
                }
                log($"Console: account {uid} deleted");
                return new JsonObject { ["deleted"] = uid };
            default:
                throw new ConsoleError(404, "Unknown account action.");
        }
        return new JsonObject { ["account"] = List(uid)["accounts"]!.AsArray().FirstOrDefault(a => (string?)a!["uid"] == uid)?.DeepClone() };
    }

    int Execute(string sql, string uid)
    {
        lock (storage.Gate)
        {
            using var cmd = storage.Command(sql, "$u");
            cmd.Parameters[0].Value = uid;
            return cmd.ExecuteNonQuery();
        }
    }

    /// <summary>Out-of-band messages (password-reset links) the auth service has sent; this server sends none yet.</summary>
    public JsonObject Messages() => new() { ["messages"] = new JsonArray() };
}
