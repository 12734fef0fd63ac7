namespace Duovel.Testing;

public partial interface IAppDriver
{
    /// <summary>
    /// A value of the coupon screens, by name: "badge" (the bottom menu's received count when it
    /// is shown, else none), "listed" (the titles of the coupon items shown, joined by "|"),
    /// "item:N" (the path of the N-th coupon item's card, to tap), "category:ID" (the path of a
    /// category's card), "card" (the state of the coupon card when it is shown, else none),
    /// "cardTitle", "redeem" (the Redeem button is shown), "send" (the shown Send or Send-own
    /// button can be tapped), "redeemedLook" (the redeemed stamp is shown), "validFor" (what the
    /// validity entry holds).
    /// </summary>
    string? Coupons(string name);
}
