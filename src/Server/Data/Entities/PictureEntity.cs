namespace Duovel.Server.Data.Entities;

/// <summary>A published picture. Its id is random and never reused, so an address always shows the same bytes.</summary>
public sealed class PictureEntity
{
    public string Id { get; set; } = "";
    public string UserId { get; set; } = "";
    public string ContentType { get; set; } = "";
    public byte[] Content { get; set; } = [];
    public DateTime CreatedAt { get; set; }
}
