using System.Globalization;
using Duovel.Model;
using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// The face of a coupon as the card and its shared picture show it: picture, texts, the giver and
/// the receiver, the validity, the barcode and the stamps. <see cref="Fill"/> sets every element
/// for a coupon in a state; which partner counts as the giver is the caller's choice.
/// Every element is optional.
/// </summary>
public class CouponFace : Component
{
    public const string StateRedeemed = "Coupon Redeemed";
    public const string StateNonRedeemable = "Coupon Non-redeemable";
    public const string StateRedeemable = "Coupon Redeemable";

    public Image? Image;
    public Sprite? DefaultSprite;
    public List<SceneObject> Expiries = new();
    public ClipPlayer? Animator;

    // Terms of the status and expiry lines, and the names when a profile has none.
    public string ExpiresIn = "CouponExpiresIn";
    public string Expired = "CouponExpired";
    public string Redeemed = "CouponRedeemed";
    public string InDays = "CouponInDays";
    public string DaysAgo = "CouponDaysAgo";
    public string Player = "CouponPlayer";
    public string Partner = "CouponPartner";

    public Label? TitleView, SubtitleView, TermsView, ReasonView;
    public TextInput? TitleEdit, SubtitleEdit, TermsEdit, ReasonEdit;
    public SceneObject? From, To;
    public Label? FromName, ToName;
    public Label? Status, ExpiryView;
    public SceneObject? ExpiryEdit;
    public TextInput? ExpiryEntry;
    public SceneObject? BarcodeRed, BarcodeBlack, RedeemedCoupon, SentCoupon, Back, NoPlayer, NoPartner;
    public Button? Redeem, Send, SendCustom;

    public int DefaultDuration = 10;
    public int MaxDuration = 365;

    public Model.Coupon? coupon { get; private set; }
    public CouponState state { get; private set; }

    protected override void Awake()
    {
        if (ExpiryEntry == null) return;
        ExpiryEntry.AcceptsText = text => CouponDays.TryRead(text, MaxDuration, out _);
        ExpiryEntry.OnEndEdit.AddListener(text =>
        {
            var settled = CouponDays.Settle(text, MaxDuration, DefaultDuration);
            if (settled != text) ExpiryEntry.SetTextWithoutNotify(settled);
        });
    }

    /// <summary>The validity typed, or the default when the entry holds no valid number.</summary>
    public int validFor => CouponDays.TryRead(ExpiryEntry?.Text, MaxDuration, out var d) ? d : DefaultDuration;

    /// <summary>
    /// Sets "SENDER" and "RECIPIENT": the partner gives when <paramref name="partnerGives"/>, else the
    /// player. A missing profile or name reads as the giver's or the receiver's fallback name.
    /// </summary>
    public void SetNames(bool partnerGives)
    {
        var giver = partnerGives ? DataController.partnerProfile.value : DataController.playerProfile.value;
        var receiver = partnerGives ? DataController.playerProfile.value : DataController.partnerProfile.value;
        var sender = NameOf(giver, Player);
        var recipient = NameOf(receiver, Partner);
        LocalizationManager.SetParameter("SENDER", sender);
        LocalizationManager.SetParameter("RECIPIENT", recipient);
        if (FromName != null) FromName.Text = sender;
        if (ToName != null) ToName.Text = recipient;
    }

    private static string NameOf(UserProfile? profile, string fallbackTerm) =>
        string.IsNullOrEmpty(profile?.name) ? GameText.Term(fallbackTerm) : profile.name;

    /// <summary>
    /// Every element for <paramref name="c"/> in <paramref name="s"/> (the state table, the texts,
    /// the validity, the expired look, the picture request is the caller's). The names must be set first.
    /// </summary>
    public void Fill(Model.Coupon c, CouponState s, bool playerIsRecipient)
    {
        coupon = c;
        state = s;
        bool custom = s == CouponState.custom, create = s == CouponState.create;
        bool given = s is CouponState.received or CouponState.sent or CouponState.expired or CouponState.redeemed;

        Set(TitleView, !custom);
        Set(SubtitleView, !custom);
        Set(TermsView, !custom && !string.IsNullOrEmpty(c.terms));
        Set(ReasonView, given && !string.IsNullOrEmpty(c.reason));
        Set(TitleEdit, custom);
        Set(SubtitleEdit, custom);
        Set(TermsEdit, custom);
        Set(ReasonEdit, create || custom);
        BarcodeRed?.SetActive(s == CouponState.received);
        BarcodeBlack?.SetActive(s is CouponState.sent or CouponState.expired or CouponState.redeemed);
        RedeemedCoupon?.SetActive(s == CouponState.redeemed);
        SentCoupon?.SetActive(s == CouponState.sent);
        Back?.SetActive(s == CouponState.received && c.redeemed);

        var terms = LocalizationManager.ApplyParameters(c.terms ?? "");
        Text(TitleView, TitleEdit, c.title);
        Text(SubtitleView, SubtitleEdit, c.subtitle);
        Text(TermsView, TermsEdit, terms);
        Text(ReasonView, ReasonEdit, c.reason);

        From?.SetActive(playerIsRecipient);
        To?.SetActive(!playerIsRecipient);
        var connection = DataController.connectionState;
        NoPlayer?.SetActive(connection == DataController.ConnectionState.peek);
        NoPartner?.SetActive(connection == DataController.ConnectionState.unconnected);

        Relabel();
        if (given)
        {
            ExpiryView?.SceneObject.SetActive(true);
            ExpiryEdit?.SetActive(false);
        }
        else
        {
            ExpiryEntry?.SetTextWithoutNotify(DefaultDuration.ToString(CultureInfo.InvariantCulture));
            ExpiryEdit?.SetActive(true);
            ExpiryView?.SceneObject.SetActive(false);
        }

        bool expiredLook = (c.expired && !c.redeemed) || s == CouponState.expired;
        foreach (var o in Expiries) o.SetActive(expiredLook);

        if (Image != null)
        {
            bool none = string.IsNullOrEmpty(c.image_square);
            Image.Sprite = none ? DefaultSprite : null;
            Image.Alpha = none ? 1f : 0f;
        }
    }

    /// <summary>
    /// The texts the face words itself (the status, the days, the date) for the coupon shown, in
    /// the current language: after a change of language too, without touching what was typed.
    /// </summary>
    public void Relabel()
    {
        if (coupon is not { } c) return;
        if (state is CouponState.received or CouponState.sent or CouponState.expired or CouponState.redeemed)
        {
            var days = CouponDays.Between(c.redeemed ? c.RedeemedAt : c.ExpiresAt, CouponDays.Now());
            LocalizationManager.SetParameter("DATE", c.RedeemedAt.ToString("d", LocalizationManager.CurrentCulture));
            if (Status != null) Status.Text = GameText.Term(c.redeemed ? Redeemed : c.expired ? Expired : ExpiresIn);
            if (ExpiryView != null) ExpiryView.Text = CouponDays.Text(c.redeemed || c.expired ? DaysAgo : InDays, days);
        }
        else if (Status != null) Status.Text = GameText.Term(ExpiresIn);
    }

    /// <summary>The animation of the state: redeemed, not redeemable (sent, expired), or redeemable.</summary>
    public static string AnimatorState(Model.Coupon c, CouponState s) =>
        s == CouponState.redeemed || c.redeemed ? StateRedeemed
        : s is CouponState.sent or CouponState.expired ? StateNonRedeemable
        : StateRedeemable;

    public void PlayState(string name)
    {
        if (Animator != null && Animator.HasState(name)) Animator.Play(name);
    }

    /// <summary>Shows the redeemed look at once (the card's redeem), or takes it back.</summary>
    public void RedeemedLook(bool redeemed)
    {
        BarcodeBlack?.SetActive(redeemed);
        RedeemedCoupon?.SetActive(redeemed);
        BarcodeRed?.SetActive(!redeemed);
        Redeem?.SceneObject.SetActive(!redeemed);
        PlayState(redeemed ? StateRedeemed : StateRedeemable);
    }

    private static void Set(Component? c, bool on) => c?.SceneObject.SetActive(on);

    private static void Text(Label? view, TextInput? edit, string? value)
    {
        if (view != null) view.Text = value ?? "";
        edit?.SetTextWithoutNotify(value ?? "");
    }
}
