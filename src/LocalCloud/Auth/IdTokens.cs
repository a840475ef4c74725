using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using LocalCloud.Hosting;
using LocalCloud.Rules;

namespace LocalCloud.Auth;

/// <summary>
/// Signs and verifies ID tokens: RS256 JWTs with a <c>kid</c>, signed with a key this server creates on first start
/// and keeps in its storage, so tokens stay valid across restarts.
/// </summary>
internal sealed class IdTokens
{
    readonly RSA _key;
    readonly string _kid;
    readonly string _issuer;
    readonly string _projectId;

    public IdTokens(Storage storage, string projectId, Action<string> log)
    {
        _projectId = projectId;
        _issuer = "https://securetoken.google.com/" + projectId;
        _key = RSA.Create(2048);
        lock (storage.Gate)
        {
            var stored = storage.GetMeta("signing_key");
            var kid = storage.GetMeta("signing_kid");
            if (stored is not null && kid is not null && TryImport(_key, stored))
            {
                _kid = kid;
            }
            else
            {
                // A damaged key only costs the ID tokens issued so far; refresh tokens still sign users back in.
                if (stored is not null) log("Token signing key was damaged; created a new one");
                _kid = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(20));
                storage.SetMeta("signing_key", Convert.ToBase64String(_key.ExportPkcs8PrivateKey()));
                storage.SetMeta("signing_kid", _kid);
            }
        }
    }

    static bool TryImport(RSA key, string stored)
    {
        try
        {
            key.ImportPkcs8PrivateKey(Convert.FromBase64String(stored), out _);
            return true;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }

    public string Kid => _kid;

    public string Sign(JsonObject claims)
    {
        var header = new JsonObject { ["alg"] = "RS256", ["kid"] = _kid, ["typ"] = "JWT" };
        var signingInput = B64(Encoding.UTF8.GetBytes(header.ToJsonString())) + "." + B64(Encoding.UTF8.GetBytes(claims.ToJsonString()));
        var signature = _key.SignData(Encoding.ASCII.GetBytes(signingInput), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        return signingInput + "." + B64(signature);
    }

    /// <summary>The claims of a token this server signed that has not expired; null for anything else.</summary>
    public JsonObject? Verify(string? token, long nowMs) =>
        VerifySigned(token) is { } claims && (claims["exp"]?.GetValue<long>() ?? 0) * 1000 > nowMs ? claims : null;

    /// <summary>The claims of a token this server signed for this project, expired or not; null for anything else.</summary>
    public JsonObject? VerifySigned(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 16 * 1024) return null;
        var parts = token.Split('.');
        if (parts.Length != 3) return null;
        try
        {
            var header = JsonNode.Parse(FromB64(parts[0])) as JsonObject;
            if (header is null || (string?)header["alg"] != "RS256" || (string?)header["kid"] != _kid) return null;
            var signature = FromB64(parts[2]);
            if (!_key.VerifyData(Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]), signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1))
                return null;
            if (JsonNode.Parse(FromB64(parts[1])) is not JsonObject claims) return null;
            if ((string?)claims["iss"] != _issuer || (string?)claims["aud"] != _projectId) return null;
            _ = claims["exp"]?.GetValue<long>();
            return claims;
        }
        // ArgumentException: a key repeated in a forged header or payload, found when the object is first read.
        catch (Exception e) when (e is FormatException or ArgumentException or JsonException or InvalidOperationException or CryptographicException)
        {
            return null;
        }
    }

    /// <summary>The rules' view of a verified token.</summary>
    public static RuleAuth ToRuleAuth(JsonObject claims)
    {
        var uid = (string?)claims["user_id"] ?? (string?)claims["sub"] ?? "";
        var provider = (claims["firebase"] as JsonObject)?["sign_in_provider"]?.GetValue<string>() ?? "";
        return new RuleAuth(uid, provider, claims);
    }

    static string B64(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static byte[] FromB64(string s)
    {
        s = s.Replace('-', '+').Replace('_', '/');
        s += (s.Length % 4) switch { 2 => "==", 3 => "=", 0 => "", _ => throw new FormatException() };
        return Convert.FromBase64String(s);
    }
}
