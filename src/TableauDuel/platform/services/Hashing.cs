using System.Security.Cryptography;
using System.Text;

namespace TableauDuel.Platform;

public static class Hashing
{
    /// <summary>MD5 of the string's UTF-8 bytes as 32 lower-case hexadecimal digits. Not for secrets.</summary>
    public static string Md5Hex(string text) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
}

public static class Guids
{
    /// <summary>A new random GUID in its usual 36-character form.</summary>
    public static string NewGuid() => Guid.NewGuid().ToString();
}
