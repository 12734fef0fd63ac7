namespace Duovel.Server.Data.Entities;

/// <summary>Marks a coming-soon pack whose activation was announced, so each node announces it once.</summary>
public sealed class PackAnnouncementEntity
{
    public string PackId { get; set; } = "";
    public DateTime AnnouncedAt { get; set; }
}
