namespace Duovel.Server.Data.Entities;

/// <summary>A coupon a couple wrote themselves in a do-it-yourself category; only that couple sees it.</summary>
public sealed class CustomCouponTemplateEntity
{
    public long Seq { get; set; }
    public string Id { get; set; } = "";
    public string CategoryId { get; set; } = "";
    public string CoupleKey { get; set; } = "";
    public string AuthorId { get; set; } = "";
    public string Title { get; set; } = "";
    public string Subtitle { get; set; } = "";
    public string Terms { get; set; } = "";
    public DateTime CreatedAt { get; set; }
}
