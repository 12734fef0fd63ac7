using Duovel.Server.Data;
using Duovel.Server.Data.Entities;
using Microsoft.EntityFrameworkCore;

namespace Duovel.Server.Services;

internal enum PinOutcome
{
    Right,
    Wrong,
    /// <summary>Not checked: the address, the account and address pair, or the account is waiting.</summary>
    Waiting,
}

internal readonly record struct PinCheck(PinOutcome Outcome, TimeSpan RetryAfter);

/// <summary>
/// Checks PINs under the lock-outs. Every attempt is counted, and the limits checked, in one
/// atomic step before the PIN is hashed, so a burst of simultaneous guesses gets no more checks
/// than the limits allow:
/// <list type="bullet">
/// <item>per client address across accounts (<see cref="LoginThrottle"/>, per node);</item>
/// <item>per account and address pair: after <see cref="DuovelServerOptions.MaxFailedPins"/> wrong
/// PINs in a row the pair is locked, for a doubling time, so a stranger cannot lock the owner out
/// of their other devices;</item>
/// <item>per account from all addresses: past <see cref="DuovelServerOptions.AccountSlowAfterPins"/>
/// every further attempt waits a growing delay, which bounds guessing from many addresses.</item>
/// </list>
/// A name that belongs to no account is counted under a decoy subject of its own and checked
/// against a decoy hash, so it answers exactly as an account does. A right PIN clears its pair and
/// the account's count, and marks the pair as the owner's for a while: the account's delays do
/// not hold up an address that knew the PIN (its pair lock still does).
/// </summary>
internal sealed class PinGuard(DuovelServerOptions options, TimeProvider time, LoginThrottle addresses, PinHasher hasher)
{
    /// <summary>How long an address that gave the right PIN counts as the owner's.</summary>
    public static readonly TimeSpan TrustedFor = TimeSpan.FromDays(30);

    public static string AccountSubject(string userId) => "u:" + userId;

    /// <summary>The subject of a log-in name that has no account (e.g. "email:x@y").</summary>
    public static string DecoySubject(string name) => "d:" + Secrets.Sha256(name);

    public static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "?";

    /// <param name="stored">The account's PIN hash; null or empty when there is none (no account, or no PIN yet).</param>
    public async Task<PinCheck> CheckAsync(DuovelDb db, string subject, string? stored, string? pin, HttpContext context,
        CancellationToken ct)
    {
        var address = Address(context);
        if (!addresses.TryReserve(address, out var addressWait))
            return new PinCheck(PinOutcome.Waiting, addressWait);
        TimeSpan? wait;
        try
        {
            wait = await ReserveAsync(db, subject, address, ct);
        }
        catch
        {
            // Not counted (the database could not answer): the address's place goes back too.
            addresses.Release(address);
            throw;
        }
        if (wait is { } w)
        {
            addresses.Release(address);
            return new PinCheck(PinOutcome.Waiting, w);
        }
        // A missing or malformed PIN counts as a wrong one; it still costs a hash, like any other.
        var hasPin = !string.IsNullOrEmpty(stored);
        var right = await hasher.VerifyAsync(Validation.IsPin(pin) ? pin! : "", hasPin ? stored! : hasher.Decoy, ct)
                    && hasPin && Validation.IsPin(pin);
        if (!right)
            return new PinCheck(PinOutcome.Wrong, TimeSpan.Zero);
        addresses.Release(address);
        var trustedUntil = time.UtcNow() + TrustedFor;
        await db.PinAttempts.Where(p => p.Subject == subject && p.Address == address)
            .ExecuteUpdateAsync(s => s.SetProperty(p => p.Failures, 0).SetProperty(p => p.LockedUntil, (DateTime?)null)
                .SetProperty(p => p.TrustedUntil, trustedUntil), ct);
        await db.PinAttempts.Where(p => p.Subject == subject && p.Address == PinAttemptEntity.AllAddresses).ExecuteDeleteAsync(ct);
        return new PinCheck(PinOutcome.Right, TimeSpan.Zero);
    }

    /// <summary>Lock time of a pair after its n-th wrong PIN in a row: none below the limit, then doubling up to the cap.</summary>
    public TimeSpan PairLock(int failures) =>
        Growing(failures, options.MaxFailedPins, options.FirstLockSeconds, options.MaxLockSeconds);

    /// <summary>Wait of the whole account after its n-th wrong PIN in a row from any address.</summary>
    public TimeSpan AccountDelay(int failures) =>
        Growing(failures, options.AccountSlowAfterPins, options.AccountFirstDelaySeconds, options.AccountMaxDelaySeconds);

    private static TimeSpan Growing(int failures, int limit, int first, int cap)
    {
        if (failures < limit)
            return TimeSpan.Zero;
        var doublings = Math.Min(failures - limit, 20);
        return TimeSpan.FromSeconds(Math.Min(first * Math.Pow(2, doublings), cap));
    }

    /// <summary>
    /// Counts the attempt against the pair and the account in one transaction, or answers how
    /// long they wait. The counting update takes the row's lock (PostgreSQL) or the database's
    /// write lock (SQLite) until the commit, and a lock set by one attempt is seen by the next.
    /// </summary>
    private async Task<TimeSpan?> ReserveAsync(DuovelDb db, string subject, string address, CancellationToken ct)
    {
        var now = time.UtcNow();
        await using var tx = await db.Database.BeginTransactionAsync(ct);
        foreach (var a in new[] { address, PinAttemptEntity.AllAddresses })
            await db.Database.ExecuteSqlAsync(
                $"INSERT INTO pin_attempts (\"Subject\", \"Address\", \"Failures\", \"UpdatedAt\") VALUES ({subject}, {a}, 0, {now}) ON CONFLICT DO NOTHING",
                ct);
        if (await TakeAsync(db, subject, address, now, PairLock, ct) is { } pairWait)
            return pairWait;
        var trusted = await db.PinAttempts.AnyAsync(p => p.Subject == subject && p.Address == address && p.TrustedUntil > now, ct);
        if (!trusted && await TakeAsync(db, subject, PinAttemptEntity.AllAddresses, now, AccountDelay, ct) is { } accountWait)
            return accountWait;
        await tx.CommitAsync(ct);
        return null;
    }

    private static async Task<TimeSpan?> TakeAsync(DuovelDb db, string subject, string address, DateTime now,
        Func<int, TimeSpan> lockFor, CancellationToken ct)
    {
        var row = db.PinAttempts.Where(p => p.Subject == subject && p.Address == address);
        var taken = await row.Where(p => p.LockedUntil == null || p.LockedUntil <= now)
            .ExecuteUpdateAsync(s => s.SetProperty(p => p.Failures, p => p.Failures + 1).SetProperty(p => p.UpdatedAt, now), ct);
        if (taken == 0)
        {
            var until = await row.Select(p => p.LockedUntil).FirstOrDefaultAsync(ct);
            return until is { } u && u > now ? u - now : TimeSpan.FromSeconds(1);
        }
        var failures = await row.Select(p => p.Failures).FirstAsync(ct);
        if (lockFor(failures) is var wait && wait > TimeSpan.Zero)
            await row.ExecuteUpdateAsync(s => s.SetProperty(p => p.LockedUntil, now + wait), ct);
        return null;
    }
}
