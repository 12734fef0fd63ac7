using Duovel.Server.Services;

namespace Duovel.Server.Tests;

/// <summary>PIN hashes take turns, so a flood of them queues instead of taking every processor.</summary>
public sealed class PinHasherTests
{
    // Slow enough that a hash is still running while the others try to get a turn, on any machine.
    private const int SlowIterations = 1_000_000;

    private static async Task<bool> CancelledAsync(Task task)
    {
        try
        {
            await task;
            return false;
        }
        catch (OperationCanceledException)
        {
            return true;
        }
    }

    [Fact]
    public async Task New_accounts_hash_in_half_the_turns_and_log_ins_still_get_one()
    {
        var hasher = new PinHasher(SlowIterations, concurrency: 2);
        var quick = new PinHasher(1000).Hash("1234");

        // Two registrations at once: one hashes, the other waits for the one turn new accounts have.
        using var patience = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        var registrations = new[] { "1111", "2222" }.Select(pin => Task.Run(() => hasher.HashAsync(pin, patience.Token, newAccount: true))).ToList();
        await Task.Delay(50);
        // A log-in meanwhile takes the other turn at once.
        Assert.True(await hasher.VerifyAsync("1234", quick, CancellationToken.None));
        Assert.Contains(registrations, r => !r.IsCompleted);

        var cancelled = new List<bool>();
        foreach (var r in registrations)
            cancelled.Add(await CancelledAsync(r));
        Assert.Equal(1, cancelled.Count(c => c));
    }

    [Fact]
    public async Task No_more_hashes_run_at_once_than_there_are_turns()
    {
        var hasher = new PinHasher(SlowIterations, concurrency: 2);
        var slow = hasher.Hash("1234");
        using var patience = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        var checks = Enumerable.Range(0, 3).Select(_ => Task.Run(() => hasher.VerifyAsync("1234", slow, patience.Token))).ToList();
        var cancelled = new List<bool>();
        foreach (var c in checks)
            cancelled.Add(await CancelledAsync(c));
        Assert.Equal(1, cancelled.Count(c => c));
    }
}
