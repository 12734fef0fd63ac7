/*
 * Holds a directed link from one user to another, with its consent flag.
 */
namespace Duovel.Server.Data.Entities;

public sealed class ConnectionEntity
{
    public long Id { get; set; }
    public string FromUserId { get; set; } = "";
    public string ToUserId { get; set; } = "";
    public bool Consent { get; set; }
    public DateTime CreatedAt { get; set; }
}
