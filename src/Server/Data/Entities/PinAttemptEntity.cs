namespace Duovel.Server.Data.Entities;

/// <summary>
/// Wrong PINs in a row against one subject from one client address, or from all addresses
/// together (<see cref="AllAddresses"/>). The subject is an account, or for a name that belongs to
/// no account a decoy of its own, so that unknown accounts count and lock exactly like known ones.
/// </summary>
public sealed class PinAttemptEntity
{
    public const string AllAddresses = "*";

    public string Subject { get; set; } = "";
    public string Address { get; set; } = "";
    public int Failures { get; set; }
    /// <summary>No attempt is taken before this moment.</summary>
    public DateTime? LockedUntil { get; set; }
    public DateTime UpdatedAt { get; set; }
    /// <summary>A pair whose address gave the right PIN lately: the owner's own device, which strangers cannot slow down.</summary>
    public DateTime? TrustedUntil { get; set; }
}
