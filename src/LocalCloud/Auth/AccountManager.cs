using System.Security.Cryptography;
using LocalCloud.Hosting;
using LocalCloud.Input;

namespace LocalCloud.Auth;

/// <summary>An account with what account management reports about it besides the account itself.</summary>
internal sealed record AccountInfo(Account Account, long ValidSinceS, long PasswordUpdatedMs, long LastLoginMs, bool EmailVerified);

/// <summary>What an update changes; null leaves a field as it is.</summary>
internal sealed record AccountChanges
{
    public string? DisplayName { get; init; }
    public bool DeleteDisplayName { get; init; }
    public string? PhotoUrl { get; init; }
    public bool DeletePhotoUrl { get; init; }
    public string? Email { get; init; }
    public string? Password { get; init; }
    public bool? Disabled { get; init; }
}

/// <summary>
/// Account management: look up, list, update, disable, delete, revoke refresh tokens, and the password-reset codes
/// with their out-of-band messages. The identity toolkit requests and the admin requests both go through here, and so
/// can any other admin surface of the local cloud. Refusals are <see cref="AuthError"/>s in the real service's words.
/// </summary>
internal sealed class AccountManager
{
    public const string PasswordReset = "PASSWORD_RESET";

    readonly Storage _storage;
    readonly Accounts _accounts;
    readonly CloudOptions _options;
    readonly Outbox _outbox;
    readonly Action<string> _log;
    readonly AttemptLimiter _resets;

    public AccountManager(Storage storage, Accounts accounts, CloudOptions options, Action<string> log)
    {
        _storage = storage;
        _accounts = accounts;
        _options = options;
        _outbox = new Outbox(options.DataDir);
        _log = log;
        _resets = new AttemptLimiter(options.PasswordResetsPerHour, TimeSpan.FromHours(1), options.Clock);
        lock (storage.Gate)
            storage.Execute("""
                CREATE TABLE IF NOT EXISTS account_meta (uid TEXT PRIMARY KEY, valid_since INTEGER NOT NULL DEFAULT 0,
                    password_updated_ms INTEGER NOT NULL DEFAULT 0, last_login_ms INTEGER NOT NULL DEFAULT 0, email_verified INTEGER NOT NULL DEFAULT 0);
                CREATE TABLE IF NOT EXISTS revoked_refresh_tokens (hash TEXT PRIMARY KEY, uid TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS oob_codes (hash TEXT PRIMARY KEY, uid TEXT NOT NULL, email TEXT NOT NULL, request_type TEXT NOT NULL,
                    created_ms INTEGER NOT NULL, expires_ms INTEGER NOT NULL, used INTEGER NOT NULL DEFAULT 0);
                """);
    }

    long NowMs => _options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>"a***@example.com": enough for an operator to tell accounts apart in a log.</summary>
    public static string MaskEmail(string? email) => Input.EmailAddress.Mask(email);

    // ---- reading ----

    public AccountInfo? Find(string uid) => _accounts.ByUid(uid) is { } a ? WithMeta(a) : null;

    public AccountInfo? FindByEmail(string email) => _accounts.ByEmail(email) is { } a ? WithMeta(a) : null;

    AccountInfo WithMeta(Account a)
    {
        lock (_storage.Gate)
        {
            using var cmd = _storage.Command("SELECT valid_since, password_updated_ms, last_login_ms, email_verified FROM account_meta WHERE uid = $u", "$u");
            cmd.Parameters[0].Value = a.Uid;
            using var r = cmd.ExecuteReader();
            if (!r.Read()) return new AccountInfo(a, 0, a.PasswordHash is null ? 0 : a.CreatedMs, 0, a.FederatedId is not null);
            return new AccountInfo(a, r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3) != 0);
        }
    }

    /// <summary>Accounts in uid order, at most <paramref name="max"/>, after <paramref name="afterUid"/>; the last uid when more follow.</summary>
    public (List<AccountInfo> Accounts, string? Next) List(int max, string? afterUid = null)
    {
        var uids = new List<string>();
        lock (_storage.Gate)
        {
            using var cmd = _storage.Command("SELECT uid FROM accounts WHERE uid > $a ORDER BY uid LIMIT $n", "$a", "$n");
            cmd.Parameters[0].Value = afterUid ?? "";
            cmd.Parameters[1].Value = Math.Clamp(max, 1, 1000) + 1;
            using var r = cmd.ExecuteReader();
            while (r.Read()) uids.Add(r.GetString(0));
        }
        var more = uids.Count > Math.Clamp(max, 1, 1000);
        if (more) uids.RemoveAt(uids.Count - 1);
        var list = uids.Select(Find).OfType<AccountInfo>().ToList();
        return (list, more ? uids[^1] : null);
    }

    // ---- changing ----

    void SetMeta(string uid, string column, long value)
    {
        lock (_storage.Gate)
        {
            using var cmd = _storage.Command($"INSERT INTO account_meta (uid, {column}) VALUES ($u, $v) ON CONFLICT(uid) DO UPDATE SET {column} = $v", "$u", "$v");
            cmd.Parameters[0].Value = uid;
            cmd.Parameters[1].Value = value;
            cmd.ExecuteNonQuery();
        }
    }

    public void RecordSignIn(string uid) => SetMeta(uid, "last_login_ms", NowMs);

    /// <summary>Applies the changes; a new password revokes every refresh token the account had.</summary>
    public AccountInfo Update(string uid, AccountChanges changes)
    {
        var account = _accounts.ByUid(uid) ?? throw new AuthError("USER_NOT_FOUND");
        var updated = account;
        if (changes.Email is { } email)
        {
            if (!AuthService.IsEmail(email)) throw new AuthError("INVALID_EMAIL");
            if (!string.Equals(email, account.Email, StringComparison.OrdinalIgnoreCase) && _accounts.ByEmail(email) is not null)
                throw new AuthError("EMAIL_EXISTS");
            updated = updated with { Email = email };
        }
        if (changes.Password is { } password)
        {
            if (password.Length < 6) throw new AuthError("WEAK_PASSWORD : Password should be at least 6 characters");
            updated = updated with { PasswordHash = _accounts.HashPassword(password), Provider = account.Provider == "anonymous" ? "password" : account.Provider };
        }
        if (changes.DeleteDisplayName) updated = updated with { DisplayName = null };
        else if (changes.DisplayName is { } name) updated = updated with { DisplayName = name };
        if (changes.DeletePhotoUrl) updated = updated with { PhotoUrl = null };
        else if (changes.PhotoUrl is { } photo) updated = updated with { PhotoUrl = photo };
        if (changes.Disabled is { } disabled) updated = updated with { Disabled = disabled };

        if (!_accounts.TryUpdate(updated)) throw new AuthError("EMAIL_EXISTS");
        if (changes.Email is not null && !string.Equals(changes.Email, account.Email, StringComparison.OrdinalIgnoreCase))
            SetMeta(uid, "email_verified", 0);
        if (changes.Password is not null)
        {
            SetMeta(uid, "password_updated_ms", NowMs);
            RevokeRefreshTokens(uid);
            _log($"Auth: password changed for {EmailAddress.Mask(updated.Email)}; its refresh tokens are revoked");
        }
        if (changes.Disabled is { } d && d != account.Disabled)
            _log($"Auth: account {EmailAddress.Mask(updated.Email)} {(d ? "disabled" : "enabled")}");
        return Find(uid)!;
    }

    public AccountInfo SetDisabled(string uid, bool disabled) => Update(uid, new AccountChanges { Disabled = disabled });

    /// <summary>Ends every refresh token of the account: their exchange answers TOKEN_EXPIRED from now on.</summary>
    public void RevokeRefreshTokens(string uid)
    {
        lock (_storage.Gate)
        {
            using var tx = _storage.Connection.BeginTransaction();
            using (var move = _storage.Command("INSERT OR IGNORE INTO revoked_refresh_tokens (hash, uid) SELECT hash, uid FROM refresh_tokens WHERE uid = $u", "$u"))
            {
                move.Transaction = tx;
                move.Parameters[0].Value = uid;
                move.ExecuteNonQuery();
            }
            using (var delete = _storage.Command("DELETE FROM refresh_tokens WHERE uid = $u", "$u"))
            {
                delete.Transaction = tx;
                delete.Parameters[0].Value = uid;
                delete.ExecuteNonQuery();
            }
            tx.Commit();
        }
        SetMeta(uid, "valid_since", NowMs / 1000);
    }

    public bool IsRevokedRefreshToken(string token)
    {
        lock (_storage.Gate)
        {
            using var cmd = _storage.Command("SELECT 1 FROM revoked_refresh_tokens WHERE hash = $h", "$h");
            cmd.Parameters[0].Value = Accounts.Hash(token);
            return cmd.ExecuteScalar() is not null;
        }
    }

    /// <summary>Removes the account and its codes; false when there was none.</summary>
    public bool Delete(string uid)
    {
        var account = _accounts.ByUid(uid);
        if (account is null) return false;
        lock (_storage.Gate)
        {
            using var tx = _storage.Connection.BeginTransaction();
            // Refresh tokens stay, so that their exchange answers USER_NOT_FOUND as the real service does.
            foreach (var table in (string[])["accounts", "account_meta", "oob_codes"])
            {
                using var cmd = _storage.Command($"DELETE FROM {table} WHERE uid = $u", "$u");
                cmd.Transaction = tx;
                cmd.Parameters[0].Value = uid;
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }
        _log($"Auth: account {EmailAddress.Mask(account.Email)} deleted");
        return true;
    }

    // ---- password reset ----

    /// <summary>Makes a single-use reset code and puts its message in the outbox.</summary>
    public OutOfBandMessage SendPasswordReset(string email, Uri authUrl, string apiKey)
    {
        var account = _accounts.ByEmail(email) ?? throw new AuthError("EMAIL_NOT_FOUND");
        if (account.Disabled) throw new AuthError("USER_DISABLED");
        // Each message is a file: a loop asking for resets must not fill the disk, as it must not fill a mailbox.
        if (!_resets.TryTake(EmailAddress.Normalize(account.Email!))) throw new AuthError("RESET_PASSWORD_EXCEED_LIMIT");
        var code = RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_", 48);
        var now = NowMs;
        var expires = now + (long)_options.OobCodeLifetime.TotalMilliseconds;
        lock (_storage.Gate)
        {
            using var cmd = _storage.Command("INSERT INTO oob_codes (hash, uid, email, request_type, created_ms, expires_ms) VALUES ($h, $u, $e, $t, $c, $x)",
                "$h", "$u", "$e", "$t", "$c", "$x");
            cmd.Parameters[0].Value = Accounts.Hash(code);
            cmd.Parameters[1].Value = account.Uid;
            cmd.Parameters[2].Value = account.Email!;
            cmd.Parameters[3].Value = PasswordReset;
            cmd.Parameters[4].Value = now;
            cmd.Parameters[5].Value = expires;
            cmd.ExecuteNonQuery();
        }
        var link = new Uri(authUrl, $"emulator/action?mode=resetPassword&lang=en&oobCode={code}&apiKey={Uri.EscapeDataString(apiKey)}").ToString();
        var message = new OutOfBandMessage(account.Email!, PasswordReset, code, link, now, expires);
        var file = _outbox.Add(message);
        _log($"Auth: password reset message for {EmailAddress.Mask(account.Email)} " + (file is null ? "kept in memory (no data folder)" : $"written to {file}"));
        return message;
    }

    /// <summary>The account a reset code is for; refuses a used, expired or unknown code.</summary>
    public AccountInfo CheckResetCode(string code)
    {
        lock (_storage.Gate)
        {
            using var cmd = _storage.Command("SELECT uid, expires_ms, used FROM oob_codes WHERE hash = $h AND request_type = $t", "$h", "$t");
            cmd.Parameters[0].Value = Accounts.Hash(code);
            cmd.Parameters[1].Value = PasswordReset;
            string uid;
            long expires, used;
            using (var r = cmd.ExecuteReader())
            {
                if (!r.Read()) throw new AuthError("INVALID_OOB_CODE");
                (uid, expires, used) = (r.GetString(0), r.GetInt64(1), r.GetInt64(2));
            }
            if (used != 0) throw new AuthError("INVALID_OOB_CODE");
            if (expires <= NowMs) throw new AuthError("EXPIRED_OOB_CODE");
            var info = Find(uid) ?? throw new AuthError("USER_NOT_FOUND");
            if (info.Account.Disabled) throw new AuthError("USER_DISABLED");
            return info;
        }
    }

    /// <summary>Sets the new password with a reset code, which is used up; the account's refresh tokens are revoked.</summary>
    public AccountInfo ResetPassword(string code, string newPassword)
    {
        if (newPassword.Length < 6) throw new AuthError("WEAK_PASSWORD : Password should be at least 6 characters");
        AccountInfo info;
        lock (_storage.Gate)
        {
            info = CheckResetCode(code);
            using var cmd = _storage.Command("UPDATE oob_codes SET used = 1 WHERE hash = $h AND used = 0", "$h");
            cmd.Parameters[0].Value = Accounts.Hash(code);
            if (cmd.ExecuteNonQuery() != 1) throw new AuthError("INVALID_OOB_CODE");
        }
        var updated = Update(info.Account.Uid, new AccountChanges { Password = newPassword });
        // The mail reached its owner: the address is proven.
        SetMeta(info.Account.Uid, "email_verified", 1);
        return updated;
    }

    /// <summary>Every out-of-band message so far, oldest first.</summary>
    public List<OutOfBandMessage> OutOfBandMessages() => _outbox.All(_log);

}
