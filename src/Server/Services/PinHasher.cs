using System.Security.Cryptography;
using System.Text;

namespace Duovel.Server.Services;

/// <summary>
/// PBKDF2-SHA512 with a per-PIN salt. The iteration count is part of the stored text, so raising it
/// later keeps old hashes readable. A four-digit PIN has little entropy, which is why log-in attempts
/// are also throttled (see LoginThrottle).
/// </summary>
internal sealed class PinHasher(int iterations)
{
    private const string Scheme = "pbkdf2-sha512";

    /// <summary>A hash of no PIN, checked when there is no account so that failures take equally long.</summary>
    public string Decoy { get; } = "";

    public PinHasher(int iterations, bool withDecoy) : this(iterations)
    {
        if (withDecoy)
            Decoy = Hash(Secrets.NewToken(8));
    }

    public string Hash(string pin)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(pin), salt, iterations, HashAlgorithmName.SHA512, 32);
        return $"{Scheme}${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(key)}";
    }

    public bool Verify(string pin, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], out var n) || n <= 0)
            return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        var key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(pin), salt, n, HashAlgorithmName.SHA512, expected.Length);
        return CryptographicOperations.FixedTimeEquals(key, expected);
    }
}
