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
    /// <summary>Counts every change; on PostgreSQL the bump also takes the row lock that serialises a game's moves.</summary>
    public int Version { get; set; }
    public DateTime CreatedAt { get; set; }
}
