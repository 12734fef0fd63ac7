/*
 * Holds an upload by a user; ContentType and Content may be null, and Completed starts as false on
 * a new instance.
 */
namespace Duovel.Server.Data.Entities;

public sealed class UploadEntity
{
    public string Id { get; set; } = "";
    public string UserId { get; set; } = "";
    public DateTime CreatedAt { get; set; }
    public DateTime ExpiresAt { get; set; }
    public string? ContentType { get; set; }
    public byte[]? Content { get; set; }
    public bool Completed { get; set; }
}
