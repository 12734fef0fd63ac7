using Duovel.Server.Services;

namespace Duovel.Server.Tests;

/// <summary>PIN hashes take turns, so a flood of them queues instead of taking every processor.</summary>
public sealed class PinHasherTests
{
    // Slow enough that a hash still runs while the others try to get a turn, on any machine.
    private const int SlowIterations = 2_000_000;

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

    /// <summary>Waits until the running hashes hold their turns (the thread pool may be slow to start them).</summary>
    private static async Task UntilAsync(Func<bool> taken)
    {
        for (var i = 0; i < 1000 && !taken(); i++)
            await Task.Delay(10);
        Assert.True(taken(), "the hashes did not start");
    }

    [Fact]
    public async Task New_accounts_hash_in_half_the_turns_and_log_ins_still_get_one()
    {
        var hasher = new PinHasher(SlowIterations, concurrency: 2);
        var quick = new PinHasher(1000).Hash("1234");

        var first = Task.Run(() => hasher.HashAsync("1111", CancellationToken.None, newAccount: true));
        await UntilAsync(() => hasher.FreeTurns.NewAccounts == 0);
        // A second registration waits for the one turn new accounts have...
        using var patience = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));
        var second = Task.Run(() => hasher.HashAsync("2222", patience.Token, newAccount: true));
        // ...while a log-in takes the other turn at once.
        Assert.True(await hasher.VerifyAsync("1234", quick, CancellationToken.None));
        Assert.True(await CancelledAsync(second));
        Assert.False(first.IsCompleted);
        Assert.StartsWith("pbkdf2-sha512$", await first);
    }

    [Fact]
    public async Task No_more_hashes_run_at_once_than_there_are_turns()
    {
        var hasher = new PinHasher(SlowIterations, concurrency: 2);
        var running = new[] { "1111", "2222" }.Select(pin => Task.Run(() => hasher.HashAsync(pin, CancellationToken.None))).ToList();
        await UntilAsync(() => hasher.FreeTurns.All == 0);
        using var patience = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));
        Assert.True(await CancelledAsync(Task.Run(() => hasher.HashAsync("3333", patience.Token))));
        Assert.DoesNotContain(running, r => r.IsCompleted);
        await Task.WhenAll(running);
    }
}
