namespace Duovel.Server.Data.Entities;

/// <summary>A one-time link that lets the owner of an e-mail address choose a new PIN.</summary>
public sealed class RecoveryEntity
{
    public string Hash { get; set; } = "";
    public string UserId { get; set; } = "";
    public DateTime CreatedAt { get; set; }
    public DateTime ExpiresAt { get; set; }
    public bool Used { get; set; }
}
