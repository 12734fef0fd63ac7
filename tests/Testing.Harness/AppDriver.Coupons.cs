/*
 * Reads the coupon screens for a test from the installed screen set, and hands out object paths
 * that the test can then tap.
 */
using Duovel.Model;

namespace Duovel.Testing;

public sealed partial class AppDriver
{
    public string? Coupons(string name)
    {
        var set = CouponScreens.current ?? throw new InvalidOperationException("The coupon screens are not installed.");
        var card = set.Card;
        var face = card.Face!;
        // The card counts as shown only while it is the active view; "card" depends on this,
        // whereas "cardTitle" reads the coupon regardless.
        bool cardShown = ActiveView() == card.SceneObject.Name;
        if (name.StartsWith("item:", StringComparison.Ordinal))
        {
            // The same filter as in "listed", so the N-th path belongs to the N-th title. N starts
            // at 0: with two items shown, "item:1" is the last and "item:2" gives null.
            var items = set.Coupons.items.Where(i => !i.IsDestroyed && i.SceneObject.ActiveSelf).ToList();
            int n = int.Parse(name["item:".Length..], System.Globalization.CultureInfo.InvariantCulture);
            return n < items.Count ? items[n].SceneObject.Path + "/Card" : null;
        }
        if (name.StartsWith("category:", StringComparison.Ordinal))
            return set.Coupons.OverviewContent?.SceneObject.Find("Category " + name["category:".Length..])?.Path + "/Card";
        // "send" looks at SendCustom for a custom coupon and at Send otherwise. The yes-or-no
        // values read "True" or "False".
        return name switch
        {
            "badge" => _app?.GameSet.Menu.ReceivedCounter is { ActiveInHierarchy: true } ? _app.GameSet.Menu.ReceivedCount?.Text : null,
            "listed" => string.Join("|", set.Coupons.items.Where(i => !i.IsDestroyed && i.SceneObject.ActiveSelf).Select(i => i.coupon?.title)),
            "card" => cardShown ? card._state.ToString() : null,
            "cardTitle" => card._coupon?.title,
            "redeem" => (face.Redeem?.SceneObject.ActiveInHierarchy == true).ToString(),
            "send" => ((card._state == CouponState.custom ? face.SendCustom : face.Send) is { } b && b.SceneObject.ActiveInHierarchy && b.Interactable).ToString(),
            "redeemedLook" => (face.RedeemedCoupon?.ActiveInHierarchy == true).ToString(),
            "validFor" => face.ExpiryEntry?.Text,
            _ => throw new ArgumentException($"Unknown coupon value '{name}'.", nameof(name)),
        };
    }
}
