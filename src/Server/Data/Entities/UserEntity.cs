namespace Duovel.Server.Data.Entities;

public sealed class UserEntity
{
    public string Id { get; set; } = "";
    /// <summary>Lower-cased e-mail, or null for an account without one.</summary>
    public string? Email { get; set; }
    public string Name { get; set; } = "";
    public string Gender { get; set; } = "unknown";
    public string SecretId { get; set; } = "";
    public string PinHash { get; set; } = "";
    public bool EuropeanCitizen { get; set; }
    public bool EmailConsent { get; set; }
    /// <summary>The id the app reports for its social sign-in; informational, never used to find an account.</summary>
    public string? SocialId { get; set; }
    public string? ProfilePictureId { get; set; }
    public DateTime CreatedAt { get; set; }
}
