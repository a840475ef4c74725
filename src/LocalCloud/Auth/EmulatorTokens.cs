using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LocalCloud.Auth;

/// <summary>
/// The unsigned ID tokens the real authentication emulator issues (<c>"alg": "none"</c>, an empty signature). Only
/// trusted when the local cloud is told to, and only on loopback: anyone can write such a token.
/// </summary>
internal static class EmulatorTokens
{
    /// <summary>The claims of an unsigned token for this project that has not expired; null for anything else.</summary>
    public static JsonObject? Verify(string? token, string projectId, long nowMs)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 16 * 1024) return null;
        var parts = token.Split('.');
        if (parts.Length != 3 || parts[2].Length != 0) return null;
        try
        {
            if (JsonNode.Parse(FromB64(parts[0])) is not JsonObject header || (string?)header["alg"] != "none") return null;
            if (JsonNode.Parse(FromB64(parts[1])) is not JsonObject claims) return null;
            if ((string?)claims["iss"] != "https://securetoken.google.com/" + projectId || (string?)claims["aud"] != projectId) return null;
            if (claims["sub"] is not JsonValue sub || !sub.TryGetValue<string>(out var uid) || uid.Length is 0 or > 128) return null;
            if ((claims["exp"]?.GetValue<long>() ?? 0) * 1000 <= nowMs) return null;
            claims["user_id"] ??= uid;
            return claims;
        }
        // ArgumentException: a key repeated in a forged header or payload, found when the object is first read.
        catch (Exception e) when (e is FormatException or ArgumentException or JsonException or InvalidOperationException or DecoderFallbackException)
        {
            return null;
        }
    }

    static byte[] FromB64(string s)
    {
        s = s.Replace('-', '+').Replace('_', '/');
        s += (s.Length % 4) switch { 2 => "==", 3 => "=", 0 => "", _ => throw new FormatException() };
        return Convert.FromBase64String(s);
    }
}
