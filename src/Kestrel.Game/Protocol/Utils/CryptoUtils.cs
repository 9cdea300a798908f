using System.Security.Cryptography;
using System.Text;

namespace Protocol.Utils;

public static class CryptoUtils
{
    /// <summary>SHA-256 of the UTF-8 text as 64 lowercase hex digits; the server matches identities by this form.</summary>
    public static string Sha256(string password)
    {
        ArgumentNullException.ThrowIfNull(password);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(password)));
    }
}
