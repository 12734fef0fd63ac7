using Duovel.Model;
using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// The coupon card: gives a coupon made from a template (with a reason and a validity), writes a
/// coupon of one's own in a do-it-yourself category and gives it, redeems a received coupon, and
/// shows sent, expired and redeemed coupons read-only. Its picture fades in when it arrives; the
/// share button shares a picture of <see cref="CouponCapture"/>.
/// </summary>
public class CouponView : View
{
    public CouponFace? Face;
    public CouponCapture? CouponCapture;
    public Button? BackMain, BackCategory, Share;
    public List<SceneObject> Coupon = new();

    /// <summary>Controls usable only with a partner, beside the entries.</summary>
    public List<Selectable> EditSelectables = new();

    /// <summary>Raised when a coupon was given (the card itself stays as it is).</summary>
    public readonly UiEvent OnSent = new();

    /// <summary>Raised with the failed request's message when giving, writing or redeeming failed.</summary>
    public readonly UiEvent<string> OnFailed = new();

    /// <summary>The status code of the last failed request (0 or below: the backend was not reached).</summary>
    public long _failedCode { get; private set; }

    /// <summary>Raised when the share button is tapped (the composition renders and shares the picture).</summary>
    public readonly UiEvent OnShare = new();

    public static CouponView? _instance;

    public Model.Coupon? _coupon { get; private set; }
    public CouponState _state { get; private set; }
    public Model.Category? _category { get; private set; }

    private WebSprite? _sprite;
    private bool _sending;
    private Model.Coupon? _redeeming;
    private Action? _redeemServerError;

    protected override void Awake()
    {
        base.Awake();
        _instance = this;
        Face?.TitleEdit?.OnValueChanged.AddListener(_ => Validate());
        Face?.Send?.OnClick.AddListener(CreateCoupon);
        Face?.SendCustom?.OnClick.AddListener(CreateCustomCoupon);
        Face?.Redeem?.OnClick.AddListener(RedeemCoupon);
        Share?.OnClick.AddListener(OnShare.Invoke);
        LocalizationManager.OnLocalizeEvent += OnLanguage;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        LocalizationManager.OnLocalizeEvent -= OnLanguage;
        if (_instance == this) _instance = null;
    }

    // A coupon on screen through a change of language says its status and days in the new one;
    // its own words (title, terms, reason) are the backend's and the giver's.
    private void OnLanguage()
    {
        if (_coupon == null) return;
        Face?.Relabel();
        CouponCapture?.Face?.Relabel();
    }

    // ---------------------------------------------------------------- showing

    /// <summary>A blank coupon of the user's own, to write in a do-it-yourself category.</summary>
    public void Show(Model.Category category) => Show(new Model.Coupon(), CouponState.custom, category);

    /// <summary>The coupon the last coupon push brought, as received.</summary>
    public void ShowReceived()
    {
        if (FirebaseController.coupon is { } c) Show(c, CouponState.received, null);
    }

    /// <summary>The coupon the last coupon push brought, as redeemed.</summary>
    public void ShowRedeemed()
    {
        if (FirebaseController.coupon is { } c) Show(c, CouponState.redeemed, null);
    }

    public void Show(Model.Coupon coupon, CouponState state, Model.Category? category)
    {
        _coupon = coupon;
        _state = state;
        _category = category;
        _sending = false;
        var face = Face;
        bool playerIsRecipient = !string.IsNullOrEmpty(coupon.recipient) && coupon.recipient == DataController.playerProfile.value?.id;

        face?.SetNames(partnerGives: playerIsRecipient);
        BackMain?.SceneObject.SetActive(state == CouponState.received);
        BackCategory?.SceneObject.SetActive(state != CouponState.received);
        Share?.SceneObject.SetActive(state != CouponState.custom);
        face?.Fill(coupon, state, playerIsRecipient);
        foreach (var o in Coupon) o.SetActive(true);
        LoadPicture(coupon);

        Validate(state);
        ViewController.Show(this);
        CouponCapture?.Show(coupon, state);
        UpdateActions();
        face?.PlayState(CouponFace.AnimatorState(coupon, state));
    }

    private void LoadPicture(Model.Coupon coupon)
    {
        var image = Face?.Image;
        _sprite = null;
        if (image == null || string.IsNullOrEmpty(coupon.image_square)) return;
        var sprite = new WebSprite();
        _sprite = sprite;
        sprite.AddListener(s =>
        {
            if (_sprite != sprite || s == null) return;
            Fade(image, s);
        });
        // A picture that cannot be fetched (no connection, gone from the server) leaves the default
        // one rather than an empty frame.
        var fallback = Face?.DefaultSprite;
        WebController.StartRoutine(sprite.DownloadSprite(coupon.image_square, 3, () =>
        {
            if (_sprite != sprite || image.Sprite != null || fallback == null) return;
            image.Sprite = fallback;
            image.Alpha = 1f;
        }));
    }

    // The entries and buttons follow the connection while the card is shown.
    protected override void Update() => UpdateActions();

    private void UpdateActions()
    {
        var face = Face;
        if (face == null || _coupon == null || !SceneObject.ActiveInHierarchy) return;
        bool connected = DataController.connectionState == DataController.ConnectionState.connected;
        foreach (var input in new[] { face.ExpiryEntry, face.TitleEdit, face.SubtitleEdit, face.TermsEdit, face.ReasonEdit })
            if (input != null && input.Interactable != connected) input.Interactable = connected;
        foreach (var s in EditSelectables)
            if (s.Interactable != connected) s.Interactable = connected;
        Active(face.Redeem, connected && _state == CouponState.received && !_coupon.redeemed && _redeeming == null);
        Active(face.Send, connected && _state == CouponState.create);
        Active(face.SendCustom, connected && _state == CouponState.custom);
    }

    private static void Active(Component? c, bool on)
    {
        if (c != null && c.SceneObject.ActiveSelf != on) c.SceneObject.SetActive(on);
    }

    /// <summary>Send and Send-own are usable unless a coupon of one's own has no real title yet (three letters at least).</summary>
    public void Validate(CouponState state)
    {
        var face = Face;
        if (face == null) return;
        bool ok = !_sending && (state != CouponState.custom || (face.TitleEdit?.Text ?? "").Trim().Length > 2);
        if (face.Send != null) face.Send.Interactable = ok;
        if (face.SendCustom != null) face.SendCustom.Interactable = ok;
    }

    public void Validate() => Validate(CouponState.custom);

    // ---------------------------------------------------------------- giving

    /// <summary>Gives the template shown.</summary>
    public void CreateCoupon()
    {
        if (_coupon != null) CreateCoupon(_coupon);
    }

    public void CreateCoupon(Model.Coupon template)
    {
        var face = Face;
        var body = new CouponCreate
        {
            coupon_template_id = template.id,
            recipient = DataController.partnerProfile.value?.id,
            reason = face?.ReasonEdit?.Text ?? "",
            valid_for = face?.validFor ?? 10,
        };
        Sending(true);
        WebController.Post<CouponCreate, Model.Coupon>("/coupons", body, _ =>
        {
            Sending(false);
            AnalyticsController.LogSendCoupon(template);
            AnalyticsController.SendTimeTag("send_coupon");
            OnSent.Invoke();
        }, code =>
        {
            Sending(false);
            Fail("Create coupon", code);
        }, showSpinner: false);
    }

    /// <summary>Writes the user's own coupon into the card's category, then gives it at once.</summary>
    public void CreateCustomCoupon()
    {
        var face = Face;
        if (face == null || _category == null) return;
        var body = new CouponBase
        {
            title = (face.TitleEdit?.Text ?? "").Trim(),
            subtitle = (face.SubtitleEdit?.Text ?? "").Trim(),
            terms = (face.TermsEdit?.Text ?? "").Trim(),
        };
        Sending(true);
        WebController.Post<CouponBase, Model.Coupon>("/categories/" + _category.id + "/coupon_templates", body, template =>
        {
            if (template == null)
            {
                Sending(false);
                return;
            }
            // Written once: giving again after a failed give must not write it twice.
            _coupon = template;
            _state = CouponState.create;
            CreateCoupon(template);
        }, code =>
        {
            Sending(false);
            Fail("Create template", code);
        }, showSpinner: false);
    }

    // A second tap while a coupon is on its way would give it twice.
    private void Sending(bool on)
    {
        _sending = on;
        Validate(_state);
    }

    // ---------------------------------------------------------------- redeeming

    /// <summary>Redeems the received coupon: the redeemed look at once, taken back if the backend refuses.</summary>
    public void RedeemCoupon()
    {
        var coupon = _coupon;
        var face = Face;
        if (coupon == null || face == null || _redeeming != null) return;
        _redeeming = coupon;
        face.RedeemedLook(true);
        // A 500 reaches only the request layer's own popup, never the callbacks: the look goes back then too.
        _redeemServerError = () => RedeemFailed(coupon, 500);
        WebController._instance?.OnServerError.AddListener(_redeemServerError);
        WebController.Post<Null, Null>("/coupons/" + coupon.id + "/redeem", new Null(), _ =>
        {
            RedeemDone();
            GameController.receivedCount.Refresh();
            coupon.redeemed = true;
            coupon.redeemed_at ??= DateTime.Now.ToString("o", System.Globalization.CultureInfo.InvariantCulture);
            if (_coupon != coupon || !SceneObject.ActiveInHierarchy) return;
            Face?.Back?.SetActive(_state == CouponState.received);
            // The stub says when it was redeemed, and a picture shared now shows it redeemed too.
            Face?.Relabel();
            CouponCapture?.Show(coupon, _state);
            CouponCapture?.Face?.RedeemedLook(true);
        }, code => RedeemFailed(coupon, code), showSpinner: false);
    }

    private void RedeemFailed(Model.Coupon coupon, long code)
    {
        if (_redeeming != coupon) return;
        RedeemDone();
        if (_coupon == coupon && !coupon.redeemed) Face?.RedeemedLook(false);
        // The server's own popup already speaks for a 500.
        if (code != 500) Fail("Redeem coupon", code);
        else Report("Redeem coupon", code);
    }

    private void RedeemDone()
    {
        _redeeming = null;
        if (_redeemServerError != null) WebController._instance?.OnServerError.RemoveListener(_redeemServerError);
        _redeemServerError = null;
    }

    // ---------------------------------------------------------------- failures

    private void Fail(string what, long code)
    {
        Report(what, code);
        _failedCode = code;
        OnFailed.Invoke(what);
    }

    /// <summary>The application error of a failed coupon request: logged and kept, never fatal.</summary>
    private static void Report(string what, long code)
    {
        var message = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}: {1}", what, code);
        DataController.Log(message);
        CrashReporter.Record(new InvalidOperationException(message), nameof(CouponView));
    }

    internal static void ResetStatics() => _instance = null;
}
