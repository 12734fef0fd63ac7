namespace Duovel.Server.Data.Entities;

/// <summary>One message of a couple's chat. The couple key keeps the chat whole across both directions.</summary>
public sealed class ChatMessageEntity
{
    public long Id { get; set; }
    public string CoupleKey { get; set; } = "";
    public string FromUserId { get; set; } = "";
    public string ToUserId { get; set; } = "";
    public string Text { get; set; } = "";
    public DateTime SentAt { get; set; }
}
