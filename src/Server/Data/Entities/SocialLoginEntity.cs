namespace Duovel.Server.Data.Entities;

/// <summary>Ties an identity at a sign-in provider ("facebook", "apple") to an account.</summary>
public sealed class SocialLoginEntity
{
    public string Provider { get; set; } = "";
    public string Subject { get; set; } = "";
    public string UserId { get; set; } = "";
    public DateTime CreatedAt { get; set; }
}
