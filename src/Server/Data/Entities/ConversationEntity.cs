namespace Duovel.Server.Data.Entities;

/// <summary>A conversation that one partner opened from a starter; one per starter and couple.</summary>
public sealed class ConversationEntity
{
    public string Id { get; set; } = "";
    public string StarterId { get; set; } = "";
    /// <summary>The two user ids in ordinal order, joined: one conversation per starter and couple hangs on it.</summary>
    public string CoupleKey { get; set; } = "";
    public string FromUserId { get; set; } = "";
    public string ToUserId { get; set; } = "";
    public bool FromAnswered { get; set; }
    public bool ToAnswered { get; set; }
    public DateTime CreatedAt { get; set; }
    /// <summary>The last answer (or the creation): lists show the liveliest conversations first.</summary>
    public DateTime UpdatedAt { get; set; }
    public DateTime? LastNudgeAt { get; set; }
}
