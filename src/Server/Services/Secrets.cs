using System.Security.Cryptography;
using System.Text;

namespace Duovel.Server.Services;

/// <summary>Random identifiers and the hashes under which capabilities are stored.</summary>
internal static class Secrets
{
    /// <summary>A URL-safe random token of <paramref name="bytes"/> bytes (32 = 256 bits).</summary>
    public static string NewToken(int bytes = 32) => Base64Url(RandomNumberGenerator.GetBytes(bytes));

    /// <summary>An id for a stored object: 128 random bits as 32 hexadecimal digits.</summary>
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>A partner code: four groups of two upper-case hexadecimal digits ("3F-A0-9C-1B").</summary>
    public static string NewSecretId()
    {
        var hex = Convert.ToHexString(RandomNumberGenerator.GetBytes(4));
        return $"{hex[..2]}-{hex[2..4]}-{hex[4..6]}-{hex[6..]}";
    }

    public static string Sha256(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    public static string Base64Url(byte[] data) =>
        Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
