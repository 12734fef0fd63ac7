using System.Collections;
using Duovel.Model;
using Toolkit;

namespace Duovel;

/// <summary>
/// Puts the coupons into the main screen: the coupons screen and the card with its capture, the
/// first-visit instructions, the bottom menu's button, where the card's outcomes and back buttons
/// lead, sharing, and the in-app notices of the two coupon pushes.
/// </summary>
public static class CouponScreens
{
    /// <summary>Everything <see cref="Install"/> made.</summary>
    public sealed class Set
    {
        public Coupons Coupons = null!;
        public CouponView Card = null!;
        public Popup Instructions = null!;
        public NativeShare Share = null!;
    }

    /// <summary>The parameter of the notices and the share text that holds the coupon's title.</summary>
    public const string CouponParameter = "COUPON";

    /// <summary>Seconds a share waits for the coupon's picture before it goes without it.</summary>
    public const float PictureWait = 5f;

    public static Set? current { get; private set; }

    /// <summary>Call it before the app's root wakes, after the game screens and the push notices.</summary>
    public static Set Install(AppRoot app, SceneObject views, SceneObject popups)
    {
        var s = new Set();
        s.Card = CouponCardBuilder.Build(views, app.Root);
        s.Coupons = CouponsBuilder.Build(views, s.Card);
        s.Instructions = GameScreens.Message(popups, "CouponInstructions", "\u2702", Theme.Primary, "CouponInstructionsTitle", "Coupons for two",
            "CouponInstructionsText", "Give your partner a promise on a coupon: pick one from a category or write your own, add a reason and how many days it is valid. Coupons you receive wait under Received until you redeem them.");
        s.Share = s.Card.SceneObject.Add<NativeShare>(n =>
        {
            n.Camera = s.Card.CouponCapture?.Camera;
            n.Message = new ShareMessage("CouponShareSubject", "CouponShareTitle", "CouponShareText");
        });
        current = s;

        var screen = s.Coupons;
        var card = s.Card;
        app.GameSet.OnCoupons.AddListener(() => screen.Give(true));
        screen.OnInstructions.AddListener(s.Instructions.Show);

        // The card's way back: a received coupon to the received list, a template to its category,
        // a coupon of the history to its list.
        void Back()
        {
            if (card._state == CouponState.received) screen.Received(true);
            else if (card._category is { } category) screen.Show(category);
            else if (card._state is CouponState.sent or CouponState.expired or CouponState.redeemed) screen.Show(card._state, 1);
            else screen.Give(true);
        }
        card.BackMain?.OnClick.AddListener(Back);
        card.BackCategory?.OnClick.AddListener(Back);
        card.SceneObject.GetComponent<BackNav>()?.OnBack.AddListener(Back);

        card.OnSent.AddListener(() => app.Message.ShowTerms("CouponSentTitle", "CouponSentText", "CouponSeeSent", () => screen.Sent(true),
            "Close", glyph: "\u2665", tone: Theme.Primary));
        card.OnFailed.AddListener(what => app.Message.ShowTerms(what == "Redeem coupon" ? "CouponRedeemFailedTitle" : "CouponSendFailedTitle",
            FailureText(what, card._failedCode), glyph: "!", tone: Theme.Error));
        card.OnShare.AddListener(() => card.StartRoutine(ShareWhenReady(s)));

        InstallPush(app.Root.Find("Firebase"), card);
        return s;
    }

    /// <summary>
    /// What the failure popup says: a redeem the backend refused (expired or redeemed already) is
    /// not the same news as one that never reached it, where the coupon simply waits for a retry.
    /// </summary>
    public static string FailureText(string what, long code) => what switch
    {
        "Redeem coupon" when code <= 0 => "CouponRedeemOfflineText",
        "Redeem coupon" => "CouponRedeemFailedText",
        _ when code is 400 or 403 or 404 => "CouponSendRefusedText",
        _ => "CouponSendFailedText",
    };

    // The shared picture shows the coupon's own picture: a share right after opening waits for it a little.
    private static IEnumerator ShareWhenReady(Set s)
    {
        var capture = s.Card.CouponCapture;
        float waited = 0;
        while (capture != null && !capture.isReady && waited < PictureWait)
        {
            waited += Time.unscaledDeltaTime;
            yield return null;
        }
        LocalizationManager.SetParameter(CouponParameter, s.Card._coupon?.title ?? "");
        s.Share.Share(capture?.Render());
    }

    // The notices are looked up under the push controller's object when a message is shown.
    private static void InstallPush(SceneObject? host, CouponView card)
    {
        if (host == null) return;
        On(host, NotificationType.coupon_received, "\u2702", Theme.Primary, "PushCouponReceivedTitle", "PushCouponReceivedText", card.ShowReceived);
        On(host, NotificationType.coupon_redeemed, "\u2605", Theme.Success, "PushCouponRedeemedTitle", "PushCouponRedeemedText", card.ShowRedeemed);
    }

    private static void On(SceneObject host, NotificationType type, string glyph, Color tone, string title, string text, Action open)
    {
        var o = new SceneObject("Notification " + type, host);
        o.Add<NotificationEvent>(e =>
        {
            e.Type = type;
            e.Action.AddListener(() =>
            {
                LocalizationManager.SetParameter(CouponParameter, FirebaseController.coupon?.title ?? "");
                PushNotices.notice?.Show(glyph, tone, title, text, "PushOpen", open);
            });
        });
    }

    internal static void ResetStatics() => current = null;
}
