/*
 * Registers two players, connects them and hands out each pack once, so that a caller can start a
 * new game per pack until none is left.
 */
namespace Duovel.Server.Bench;

/// <summary>Two connected players and the packs they have not played yet (one game per pack and couple).</summary>
internal sealed class Couple(Player challenger, Player partner, IEnumerable<string> packs)
{
    private readonly Queue<string> _unplayed = new(packs);

    public Player Challenger { get; } = challenger;
    public Player Partner { get; } = partner;
    public string? LastGame { get; set; }

    /// <summary>
    /// False means that the packs are used up; pack is then null despite its type.
    /// </summary>
    public bool TryNextPack(out string pack) => _unplayed.TryDequeue(out pack!);

    public static async Task<Couple> CreateAsync(HttpClient http, string tag, IEnumerable<string> packs, bool devices)
    {
        var c = await Player.RegisterAsync(http, "C" + tag);
        var p = await Player.RegisterAsync(http, "P" + tag);
        // The challenger asks with the partner's secret; only then can the partner consent, naming
        // the challenger's id.
        await c.JsonAsync(HttpMethod.Post, "/connections", new { secret_id = p.Secret });
        await p.JsonAsync(HttpMethod.Post, $"/connections/{c.Id}/consent", new { });
        if (devices)
        {
            await c.RegisterDeviceAsync(http);
            await p.RegisterDeviceAsync(http);
        }
        return new Couple(c, p, packs);
    }
}
