namespace Duovel.Server.Data.Entities;

public sealed class GameEntity
{
    public string Id { get; set; } = "";
    public string PackId { get; set; } = "";
    public string ChallengerId { get; set; } = "";
    public string PartnerId { get; set; } = "";
    /// <summary>The two user ids in ordinal order, joined: one game per pack and couple hangs on it.</summary>
    public string CoupleKey { get; set; } = "";
    public GamePhase Phase { get; set; }
    public string? WinnerPrize { get; set; }
    public bool WinnerPrizeRedeemed { get; set; }
    /// <summary>
    /// Bumped by every change of this row (turn ends, prizes) and, on PostgreSQL, by the moves that
    /// take the game's row lock with it. complete_turn writes only if it is still the one it read.
    /// </summary>
    public int Version { get; set; }
    public DateTime CreatedAt { get; set; }
}
