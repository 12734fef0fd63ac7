namespace Duovel.Server.Data.Entities;

/// <summary>A coupon one partner gave the other.</summary>
public sealed class CouponEntity
{
    /// <summary>Counts up with every coupon given: the lists run newest first by it, across pages.</summary>
    public long Seq { get; set; }
    public string Id { get; set; } = "";
    /// <summary>A catalogue template ("date-night.3") or a couple's own template (<see cref="CustomCouponTemplateEntity"/>).</summary>
    public string TemplateId { get; set; } = "";
    public string CategoryId { get; set; } = "";
    public string SenderId { get; set; } = "";
    public string RecipientId { get; set; } = "";
    /// <summary>The two user ids in ordinal order, joined: a coupon belongs to the couple that was together when it was given.</summary>
    public string CoupleKey { get; set; } = "";
    public string Reason { get; set; } = "";
    public DateTime CreatedAt { get; set; }
    public DateTime ExpiresAt { get; set; }
    public DateTime? RedeemedAt { get; set; }
}
