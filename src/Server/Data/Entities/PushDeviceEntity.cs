namespace Duovel.Server.Data.Entities;

/// <summary>A device on the push channel. The registration token is a capability, so only its hash is stored.</summary>
public sealed class PushDeviceEntity
{
    public long Id { get; set; }
    public string TokenHash { get; set; } = "";
    public string? UserId { get; set; }
    public DateTime CreatedAt { get; set; }
    public DateTime LastSeenAt { get; set; }
    /// <summary>When an account first registered the device; devices that never got one are dropped after a day.</summary>
    public DateTime? RegisteredAt { get; set; }
}
