namespace Duovel.Server.Data.Entities;

/// <summary>One message in a conversation, addressed to the other partner, who may have read it.</summary>
public sealed class ConversationAnswerEntity
{
    /// <summary>Grows with every answer, so it orders a conversation's answers even within one second.</summary>
    public long Seq { get; set; }
    public string Id { get; set; } = "";
    public string ConversationId { get; set; } = "";
    public string FromUserId { get; set; } = "";
    public string ToUserId { get; set; } = "";
    public string Message { get; set; } = "";
    public bool Read { get; set; }
    public DateTime CreatedAt { get; set; }
}
