namespace Duovel.Server.Data.Entities;

/// <summary>A session. Only the SHA-256 of the token is kept, so a leaked table grants nothing.</summary>
public sealed class AccessTokenEntity
{
    public string Hash { get; set; } = "";
    public string UserId { get; set; } = "";
    public DateTime CreatedAt { get; set; }
    public DateTime ExpiresAt { get; set; }
}
