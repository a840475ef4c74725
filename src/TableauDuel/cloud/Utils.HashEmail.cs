using System.Security.Cryptography;
using System.Text;

namespace TableauDuel.Cloud;

public static partial class Utils
{
    /// <summary>The e-mail index key: MD5 of the lower-cased address, 32 upper-case hexadecimal digits.</summary>
    public static string HashEmail(string email) =>
        Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(email.ToLowerInvariant())));
}
