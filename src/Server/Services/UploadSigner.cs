/*
 * Stores no signatures here: Verify calls Sign again for the given id and expiry and compares the
 * two texts.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Duovel.Server.Services;

/// <summary>Signs and checks the pre-signed upload addresses: HMAC-SHA256 over the upload id and the expiry.</summary>
internal sealed class UploadSigner(ServerKeys keys)
{
    /// <summary>
    /// The line breaks keep id "a1" with expiry 23 distinct from id "a" with expiry 123.
    /// </summary>
    public string Sign(string uploadId, long expiresUnix) =>
        Secrets.Base64Url(HMACSHA256.HashData(keys.SigningKey, Encoding.UTF8.GetBytes($"upload\n{uploadId}\n{expiresUnix.ToString(CultureInfo.InvariantCulture)}")));

    public bool Verify(string uploadId, long expiresUnix, string? signature)
    {
        if (string.IsNullOrEmpty(signature) || signature.Length > 100)
            return false;
        var expected = Encoding.ASCII.GetBytes(Sign(uploadId, expiresUnix));
        var given = Encoding.ASCII.GetBytes(signature);
        // For equal lengths the time taken does not reveal where the first difference lies;
        // unequal lengths give false.
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }
}
