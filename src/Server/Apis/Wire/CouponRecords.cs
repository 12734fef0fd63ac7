/*
 * Shapes for coupon categories, templates, coupons and counts; request bodies are nullable
 * throughout, while answers mark only some fields as optional.
 */
namespace Duovel.Server.Apis.Wire;

public sealed record CouponCategoryDto(
    string Id, string Title, string Description, string BackgroundColor, string Image, int NumberOfCouponTemplates, int Order, string Type);

/// <summary>A template and a coupon given share one record; a template leaves the coupon's keys empty.</summary>
public sealed record CouponDto(
    string Id, string Title, string Subtitle, string Terms, string? CreatedAt, string? ExpiresAt, string? RedeemedAt,
    string ImageSquare, string ImagePortrait, string? Recipient, string? Sender, string? Reason, int Order, bool Expired, bool Redeemed);

public sealed record CouponTemplateBody(string? Title, string? Subtitle, string? Terms);

/// <summary>
/// A nullable ValidFor keeps an absent key (null) apart from a sent 0.
/// </summary>
public sealed record CouponCreateBody(string? CouponTemplateId, string? Recipient, string? Reason, int? ValidFor);

/// <summary>
/// Has the same five keys as PageDto, with the item type fixed to coupons.
/// </summary>
public sealed record CouponsPagedDto(int Page, int PerPage, int Pages, int TotalItems, IReadOnlyList<CouponDto> Items);

public sealed record CouponCountDto(int ReceivedCount);
