namespace Duovel.Server.Data.Entities;

/// <summary>A message waiting for (or already handed to) one device; the device acknowledges by id when it reconnects.</summary>
public sealed class PushMessageEntity
{
    public long Id { get; set; }
    public long DeviceId { get; set; }
    public string? Topic { get; set; }
    /// <summary>The JSON text of the record that travels in the data entry "extra".</summary>
    public string Extra { get; set; } = "";
    public DateTime CreatedAt { get; set; }
}
