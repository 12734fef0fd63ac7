using System.Security.Cryptography;
using System.Text;

namespace Duovel.Server.Services;

/// <summary>
/// PBKDF2-SHA512 with a per-PIN salt. The iteration count is part of the stored text, so raising it
/// later keeps old hashes readable. A four-digit PIN has little entropy, which is why log-in attempts
/// are also throttled (see PinGuard). Each hash takes a processor for a while, so only a bounded
/// number run at once and the rest wait their turn: a flood of registrations or log-ins queues
/// instead of starving every other request of processor time.
/// </summary>
internal sealed class PinHasher
{
    private const string Scheme = "pbkdf2-sha512";

    private readonly int _iterations;
    private readonly SemaphoreSlim _turns;

    public PinHasher(int iterations, bool withDecoy = false, int concurrency = 0)
    {
        _iterations = iterations;
        _turns = new SemaphoreSlim(concurrency > 0 ? concurrency : Environment.ProcessorCount);
        if (withDecoy)
            Decoy = Hash(Secrets.NewToken(8));
    }

    /// <summary>A hash of no PIN, checked when there is no account so that failures take equally long.</summary>
    public string Decoy { get; } = "";

    public async Task<string> HashAsync(string pin, CancellationToken ct)
    {
        await _turns.WaitAsync(ct);
        try
        {
            return Hash(pin);
        }
        finally
        {
            _turns.Release();
        }
    }

    public async Task<bool> VerifyAsync(string pin, string stored, CancellationToken ct)
    {
        await _turns.WaitAsync(ct);
        try
        {
            return Verify(pin, stored);
        }
        finally
        {
            _turns.Release();
        }
    }

    public string Hash(string pin)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(pin), salt, _iterations, HashAlgorithmName.SHA512, 32);
        return $"{Scheme}${_iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(key)}";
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
