using Toolkit;

namespace Duovel.Model;

/// <summary>A coupon category.</summary>
public class Category
{
    public string? id;
    public string? title;
    public string? description;
    public string? background_color;
    public string? image;
    public int number_of_coupon_templates;
    public int order;
    public string? type;

    public CategoryType Type => ModelParse.Lenient(type, CategoryType.regular, ignoreCase: true);

    public Color Color => ModelParse.ColorOrWhite(background_color);
}

public class Categories : List<Category>
{
    public Categories()
    {
    }

    public Categories(IEnumerable<Category> items) : base(items)
    {
    }
}

/// <summary>The body of a custom coupon template, and the base of a coupon.</summary>
public class CouponBase
{
    public string? title;
    public string? subtitle;
    public string? terms;
}

/// <summary>A coupon template or a coupon sent between partners.</summary>
public class Coupon : CouponBase
{
    public string? id;
    public string? created_at;
    public string? expires_at;
    public string? redeemed_at;
    public string? image_square;
    public string? image_portrait;
    public string? recipient;
    public string? sender;
    public string? reason;
    public int order;
    public bool expired;
    public bool redeemed;

    public DateTime CreatedAt => ModelParse.LocalOrNow(created_at);
    public DateTime ExpiresAt => ModelParse.LocalOrNow(expires_at);
    public DateTime RedeemedAt => ModelParse.LocalOrNow(redeemed_at);
}

public class Coupons : List<Coupon>
{
    public Coupons()
    {
    }

    /// <summary>The coupons ordered by <c>order</c>; equal orders keep their sequence.</summary>
    public Coupons(IEnumerable<Coupon> items) : base(items.OrderBy(c => c.order))
    {
    }

    /// <summary>Whether a coupon with the same id is in the list.</summary>
    public new bool Contains(Coupon coupon) => this.Contains(coupon, CouponEqualityComparer.Instance);
}

/// <summary>Coupons are the same coupon when their ids are equal.</summary>
public sealed class CouponEqualityComparer : IEqualityComparer<Coupon>
{
    public static readonly CouponEqualityComparer Instance = new();

    public bool Equals(Coupon? x, Coupon? y)
    {
        if (ReferenceEquals(x, y)) return true;
        if (x is null || y is null) return false;
        return x.id == y.id;
    }

    public int GetHashCode(Coupon obj) => obj.id?.GetHashCode() ?? 0;
}

public class CouponCreate
{
    public string? coupon_template_id;
    public string? recipient;
    public string? reason;
    public int valid_for;
}

public class Count
{
    public int received_count;
}
