using System.Globalization;
using Npgsql;

namespace Duovel.Server.Services;

/// <summary>
/// Fan-out between nodes that share one PostgreSQL: NOTIFY duovel_push with the device ids, and
/// a LISTEN connection per node that wakes the local connections of those devices. The local hub
/// is woken at once as well, so a node does not wait for its own notification.
/// </summary>
/// The same connection hears <see cref="SessionEvents"/>; while it is down the token cache is off,
/// since an eviction sent meanwhile would be missed.
internal sealed class PostgresPushFanout(DuovelServerOptions options, PushHub hub, TokenCache tokens, SessionEvents sessions,
    ILogger<PostgresPushFanout> log)
    : BackgroundService, IPushFanout
{
    private const string ChannelName = "duovel_push";
    private readonly TaskCompletionSource _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes once this node's LISTEN is in place (tests wait for it).</summary>
    internal Task Listening => _listening.Task;

    public async Task PublishAsync(IReadOnlyCollection<long> deviceIds, CancellationToken ct)
    {
        hub.Signal(deviceIds);
        await using var connection = new NpgsqlConnection(options.ConnectionString);
        await connection.OpenAsync(ct);
        // A NOTIFY payload holds under 8000 bytes: send the ids in slices.
        foreach (var chunk in deviceIds.Chunk(500))
        {
            await using var cmd = new NpgsqlCommand("SELECT pg_notify(@channel, @payload)", connection);
            cmd.Parameters.AddWithValue("channel", ChannelName);
            cmd.Parameters.AddWithValue("payload", string.Join(',', chunk.Select(i => i.ToString(CultureInfo.InvariantCulture))));
            await cmd.ExecuteNonQueryAsync(ct);
        }
    }

    protected override async Task ExecuteAsync(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await using var connection = new NpgsqlConnection(options.ConnectionString);
                await connection.OpenAsync(ct);
                connection.Notification += (_, e) =>
                {
                    if (e.Channel == SessionEvents.ChannelName)
                    {
                        sessions.Heard(e.Payload);
                        return;
                    }
                    var ids = e.Payload.Split(',', StringSplitOptions.RemoveEmptyEntries)
                        .Select(s => long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0)
                        .Where(id => id > 0).ToList();
                    hub.Signal(ids);
                };
                await using (var listen = new NpgsqlCommand($"LISTEN {ChannelName}; LISTEN {SessionEvents.ChannelName}", connection))
                    await listen.ExecuteNonQueryAsync(ct);
                tokens.SetEnabled(true);
                _listening.TrySetResult();
                while (!ct.IsCancellationRequested)
                    await connection.WaitAsync(ct);
            }
            catch (OperationCanceledException)
            {
                tokens.SetEnabled(false);
                return;
            }
            catch (Exception e)
            {
                tokens.SetEnabled(false);
                // Messages stay stored; devices that missed a wake-up get them on their next connect.
                log.LogWarning(e, "push LISTEN connection lost; reconnecting");
                try
                {
                    await Task.Delay(TimeSpan.FromSeconds(2), ct);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }
}
