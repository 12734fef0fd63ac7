using System.Security.Cryptography;
using System.Text;

namespace Duovel.Server.Services;

/// <summary>
/// PBKDF2-SHA512 with a per-PIN salt. The iteration count is part of the stored text, so raising it
/// later keeps old hashes readable. A four-digit PIN has little entropy, which is why log-in attempts
/// are also throttled (see PinGuard). Each hash takes a processor for a while, so only a bounded
/// number run at once and the rest wait their turn: a flood of registrations or log-ins queues
/// instead of starving every other request of processor time. New accounts may hold only half of
/// the turns, so a flood of registrations from many addresses leaves room for log-ins.
/// </summary>
internal sealed class PinHasher
{
    private const string Scheme = "pbkdf2-sha512";

    private readonly int _iterations;
    private readonly SemaphoreSlim _turns;
    private readonly SemaphoreSlim _newAccountTurns;

    public PinHasher(int iterations, bool withDecoy = false, int concurrency = 0)
    {
        _iterations = iterations;
        var turns = concurrency > 0 ? concurrency : Environment.ProcessorCount;
        _turns = new SemaphoreSlim(turns);
        _newAccountTurns = new SemaphoreSlim(Math.Max(1, turns / 2));
        if (withDecoy)
            Decoy = Hash(Secrets.NewToken(8));
    }

    /// <summary>Turns free at the moment, of all and of those new accounts may take.</summary>
    internal (int All, int NewAccounts) FreeTurns => (_turns.CurrentCount, _newAccountTurns.CurrentCount);

    /// <summary>A hash of no PIN, checked when there is no account so that failures take equally long.</summary>
    public string Decoy { get; } = "";

    public async Task<string> HashAsync(string pin, CancellationToken ct, bool newAccount = false)
    {
        if (!newAccount)
            return await TakeTurnAsync(() => Hash(pin), ct);
        await _newAccountTurns.WaitAsync(ct);
        try
        {
            return await TakeTurnAsync(() => Hash(pin), ct);
        }
        finally
        {
            _newAccountTurns.Release();
        }
    }

    public Task<bool> VerifyAsync(string pin, string stored, CancellationToken ct) => TakeTurnAsync(() => Verify(pin, stored), ct);

    private async Task<T> TakeTurnAsync<T>(Func<T> work, CancellationToken ct)
    {
        await _turns.WaitAsync(ct);
        try
        {
            return work();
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
