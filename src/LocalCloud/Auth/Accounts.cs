using System.Security.Cryptography;
using System.Text;
using LocalCloud.Hosting;
using Microsoft.Data.Sqlite;

namespace LocalCloud.Auth;

/// <summary>An account; <paramref name="ByOperator"/>: made by the operator (an admin request or a configured bot password), never by a self sign-up.</summary>
internal sealed record Account(string Uid, string? Email, string? DisplayName, string? PhotoUrl, string Provider,
    string? PasswordHash, string? FederatedId, long CreatedMs, bool Disabled, bool ByOperator = false);

/// <summary>Accounts, refresh tokens and the stand-in identity provider's tokens, kept in the shared storage.</summary>
internal sealed class Accounts(Storage storage, int passwordIterations)
{
    const string Columns = "uid, email, display_name, photo_url, provider, password_hash, federated_id, created_ms, disabled, by_operator";

    public static string NewUid()
    {
        const string chars = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        return RandomNumberGenerator.GetString(chars, 28);
    }

    public static string NewSecret() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(48)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    internal static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    // ---- passwords: PBKDF2-SHA256 with a per-account salt ----

    public string HashPassword(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, passwordIterations, HashAlgorithmName.SHA256, 32);
        return $"pbkdf2-sha256${passwordIterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool CheckPassword(string password, string? stored)
    {
        var parts = stored?.Split('$');
        if (parts is not { Length: 4 } || parts[0] != "pbkdf2-sha256" || !int.TryParse(parts[1], out var iterations)) return false;
        try
        {
            var salt = Convert.FromBase64String(parts[2]);
            var expected = Convert.FromBase64String(parts[3]);
            var actual = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, expected.Length);
            return CryptographicOperations.FixedTimeEquals(actual, expected);
        }
        catch (FormatException) { return false; }
    }

    // ---- accounts ----

    public Account? ByUid(string uid) => One("uid = $x", uid);
    public Account? ByEmail(string email) => One("email = $x", email.ToLowerInvariant());
    public Account? ByFederatedId(string federatedId) => One("federated_id = $x", federatedId);

    Account? One(string where, string value)
    {
        lock (storage.Gate)
        {
            using var cmd = storage.Command($"SELECT {Columns} FROM accounts WHERE {where}", "$x");
            cmd.Parameters[0].Value = value;
            using var r = cmd.ExecuteReader();
            if (!r.Read()) return null;
            return new Account(r.GetString(0), Str(r, 1), Str(r, 2), Str(r, 3), r.GetString(4), Str(r, 5), Str(r, 6), r.GetInt64(7), r.GetInt64(8) != 0, r.GetInt64(9) != 0);
        }
    }

    static string? Str(SqliteDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    /// <summary>Adds an account; false when its e-mail or federated id is taken already.</summary>
    public bool TryAdd(Account a)
    {
        lock (storage.Gate)
        {
            using var cmd = storage.Command($"INSERT INTO accounts ({Columns}) VALUES ($a, $b, $c, $d, $e, $f, $g, $h, $i, $j)",
                "$a", "$b", "$c", "$d", "$e", "$f", "$g", "$h", "$i", "$j");
            Bind(cmd, a);
            try { cmd.ExecuteNonQuery(); return true; }
            catch (SqliteException e) when (e.SqliteErrorCode == 19) { return false; } // constraint: taken
        }
    }

    public bool TryUpdate(Account a)
    {
        lock (storage.Gate)
        {
            using var cmd = storage.Command("UPDATE accounts SET email = $b, display_name = $c, photo_url = $d, provider = $e, " +
                "password_hash = $f, federated_id = $g, created_ms = $h, disabled = $i, by_operator = $j WHERE uid = $a",
                "$a", "$b", "$c", "$d", "$e", "$f", "$g", "$h", "$i", "$j");
            Bind(cmd, a);
            try { return cmd.ExecuteNonQuery() == 1; }
            catch (SqliteException e) when (e.SqliteErrorCode == 19) { return false; }
        }
    }

    static void Bind(SqliteCommand cmd, Account a)
    {
        object Db(string? s) => s is null ? DBNull.Value : s;
        cmd.Parameters[0].Value = a.Uid;
        cmd.Parameters[1].Value = a.Email is null ? DBNull.Value : a.Email.ToLowerInvariant();
        cmd.Parameters[2].Value = Db(a.DisplayName);
        cmd.Parameters[3].Value = Db(a.PhotoUrl);
        cmd.Parameters[4].Value = a.Provider;
        cmd.Parameters[5].Value = Db(a.PasswordHash);
        cmd.Parameters[6].Value = Db(a.FederatedId);
        cmd.Parameters[7].Value = a.CreatedMs;
        cmd.Parameters[8].Value = a.Disabled ? 1 : 0;
        cmd.Parameters[9].Value = a.ByOperator ? 1 : 0;
    }

    // ---- refresh tokens, stored only as hashes ----

    public string IssueRefreshToken(string uid, string provider, long authTimeS)
    {
        var token = NewSecret();
        lock (storage.Gate)
        {
            using var cmd = storage.Command("INSERT INTO refresh_tokens (hash, uid, provider, auth_time) VALUES ($h, $u, $p, $t)", "$h", "$u", "$p", "$t");
            cmd.Parameters[0].Value = Hash(token);
            cmd.Parameters[1].Value = uid;
            cmd.Parameters[2].Value = provider;
            cmd.Parameters[3].Value = authTimeS;
            cmd.ExecuteNonQuery();
        }
        return token;
    }

    public (string Uid, string Provider, long AuthTime)? FindRefreshToken(string token)
    {
        lock (storage.Gate)
        {
            using var cmd = storage.Command("SELECT uid, provider, auth_time FROM refresh_tokens WHERE hash = $h", "$h");
            cmd.Parameters[0].Value = Hash(token);
            using var r = cmd.ExecuteReader();
            return r.Read() ? (r.GetString(0), r.GetString(1), r.GetInt64(2)) : null;
        }
    }

    // ---- the stand-in identity provider's access tokens ----

    public void AddIdpToken(string token, string userId, string? name, string? email)
    {
        lock (storage.Gate)
        {
            using var cmd = storage.Command("INSERT OR REPLACE INTO idp_tokens (hash, user_id, name, email) VALUES ($h, $u, $n, $e)", "$h", "$u", "$n", "$e");
            cmd.Parameters[0].Value = Hash(token);
            cmd.Parameters[1].Value = userId;
            cmd.Parameters[2].Value = (object?)name ?? DBNull.Value;
            cmd.Parameters[3].Value = (object?)email ?? DBNull.Value;
            cmd.ExecuteNonQuery();
        }
    }

    public (string UserId, string? Name, string? Email)? FindIdpToken(string token)
    {
        lock (storage.Gate)
        {
            using var cmd = storage.Command("SELECT user_id, name, email FROM idp_tokens WHERE hash = $h", "$h");
            cmd.Parameters[0].Value = Hash(token);
            using var r = cmd.ExecuteReader();
            return r.Read() ? (r.GetString(0), Str(r, 1), Str(r, 2)) : null;
        }
    }
}
