/*
 * Showing the view fills in the player's own code and, when remote configuration allows, has that
 * text encoded; the QR box appears only once the picture comes back on a later frame. Typed and
 * scanned codes both end in _Submit, which reads the entry field, rejects invalid and own codes,
 * and otherwise posts the code and reports through the events. The enlarged QR code is moved by
 * one routine at a time, held in _expandRoutine, between _expandHome and the centre of the view.
 * Hiding the view cancels that routine and puts the enlarged code back at rest.
 */
using System.Collections;
using System.Numerics;
using Core;
using Duovel.Managers;
using Duovel.Model;
using Duovel.Types;
using Toolkit;
using Toolkit.Imaging;
using Toolkit.Layout;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// Connecting to the partner: the player's own code as text (and as a QR code when remote
/// configuration offers it), and the entry for the partner's code, typed or scanned. A sent
/// request switches the connect area to its pending panel once the connections are read again.
/// </summary>
public class PartnerConnect : View
{
    public SceneObject? qrCodeContainer;
    public Button? qrCodeButtonScan;
    public List<Button> qrCodeButtonExpand = new();
    public Image? qrCodeImage;
    public SceneObject? qrCodeSubheadingTitle;
    public SceneObject? qrCodeExpandContainer;
    public Image? qrCodeExpandImage;
    public Button? qrCodeExpandButtonMinimize;
    public SceneObject? playerSecretContainer;
    public Label? PlayerSecret;
    public IDInputField? PartnerSecret;
    public Button? Submit;
    public Button? shareButton;
    public Color DefaultColor = Theme.SurfaceAlt;
    public Color ErrorColor = AccountLook.ErrorFill;

    public UiEvent OnConnect = new();
    public UiEvent OnFail = new();
    /// <summary>
    /// Raised instead of a request when the entered code is the player's own.
    /// </summary>
    public UiEvent OnPlayerSecret = new();

    /// <summary>The ways out for someone not ready to connect: look around the packs, or sign out.</summary>
    public UiEvent OnSneakPeek = new();
    public UiEvent OnSignOut = new();

    /// <summary>The QR box's design size, taken on first use.</summary>
    public float qrCodeScaleDefaultX = float.NaN;
    /// <summary>
    /// NaN means not measured yet; QrCodeScaleUpdate fills both values together and tests only X.
    /// </summary>
    public float qrCodeScaleDefaultY = float.NaN;

    /// <summary>Seconds the enlarged QR code takes to grow or shrink.</summary>
    public float ExpandDuration = 0.5f;

    public const float ExpandStartScale = 0.35f;

    /// <summary>
    /// The running grow or shrink. Whoever starts a new one stops this first, or two routines would
    /// write the same transform each frame.
    /// </summary>
    private Routine? _expandRoutine;
    /// <summary>
    /// Offset of the QR box's centre from the view's centre, measured at each expand; shrinking
    /// ends here.
    /// </summary>
    private Vector2 _expandHome;

    /// <summary>
    /// Stays true while the code is still shrinking, because the container is switched off only
    /// when that animation ends.
    /// </summary>
    public bool isQrExpanded => qrCodeExpandContainer is { ActiveSelf: true };

    protected override void Awake()
    {
        base.Awake();
        PartnerSecret?.OnValueChanged.AddListener(OnTyped);
        Submit?.OnClick.AddListener(OnSubmit);
        qrCodeButtonScan?.OnClick.AddListener(Scan);
        foreach (var b in qrCodeButtonExpand) b?.OnClick.AddListener(ActionExpandQrCode);
        qrCodeExpandButtonMinimize?.OnClick.AddListener(ActionMinimizeQrCode);
    }

    protected override void OnShow()
    {
        base.OnShow();
        // This must come before the encoding below, which takes its text from this label.
        if (PlayerSecret != null) PlayerSecret.Text = DataController.playerProfile.value?.secret_id ?? "";
        Submit?.SceneObject.SetActive(false);
        if (PartnerSecret?.input != null) FieldTint.Tint(PartnerSecret.input, DefaultColor);
        // The box stays hidden until OnQrPicture has something to put in it; if encoding fails, no
        // callback comes and it remains hidden.
        qrCodeContainer?.SetActive(false);
        ReturnExpanded();
        qrCodeExpandContainer?.SetActive(false);

        var remote = GameEngineBase.GetManager<ManagerRemoteConfig>();
        if (remote.GetValue(TRemoteConfig.ShowQrCodePartnerConnect, false))
        {
            AnalyticsController.LogEvent(TAnalytics.partner_connect_qr_code_option_yes);
            qrCodeSubheadingTitle?.SetActive(true);
            GameEngineBase.GetManager<ManagerQrCode>().Encode(PlayerSecret?.Text ?? "", CodeFormat.QR_CODE, OnQrPicture);
            QrCodeScaleUpdate();
        }
        else
        {
            AnalyticsController.LogEvent(TAnalytics.partner_connect_qr_code_option_no);
            // The own code and the share button sit in a column: with the QR box and its heading
            // hidden they move up into its place.
            qrCodeSubheadingTitle?.SetActive(false);
        }
    }

    protected override void OnHide()
    {
        ReturnExpanded();
        qrCodeExpandContainer?.SetActive(false);
        base.OnHide();
    }

    private void OnQrPicture(Picture picture)
    {
        // Encoding runs on a worker thread, so the view may have been hidden by the time the
        // picture arrives; a late one is dropped.
        if (!IsShown) return;
        var sprite = new Sprite(picture);
        if (qrCodeImage != null)
        {
            qrCodeImage.Sprite = sprite;
            qrCodeImage.Color = Color.White;
        }
        if (qrCodeExpandImage != null)
        {
            qrCodeExpandImage.Sprite = sprite;
            qrCodeExpandImage.Color = Color.White;
        }
        qrCodeContainer?.SetActive(true);
    }

    /// <summary>Sizes the QR box and the own-code block to the screen's shape: short screens get a smaller box.</summary>
    public void QrCodeScaleUpdate()
    {
        if (qrCodeContainer == null) return;
        var box = qrCodeContainer.Transform;
        var element = qrCodeContainer.GetComponent<LayoutElement>();
        // Measured once only. The code below overwrites these sizes, so measuring again on the
        // next show would shrink the box from its already reduced size: at a factor of 0.7, to
        // 0.49.
        if (float.IsNaN(qrCodeScaleDefaultX))
        {
            qrCodeScaleDefaultX = element?.PreferredWidth > 0 ? element.PreferredWidth : box.SizeDelta.X;
            qrCodeScaleDefaultY = element?.PreferredHeight > 0 ? element.PreferredHeight : box.SizeDelta.Y;
        }
        var screen = Screen.Size(this);
        // A screen without width counts as ratio 2, which is above both limits and so gives full
        // size.
        float r = screen.X <= 0 ? 2f : screen.Y / screen.X;
        // Full size from a height-to-width ratio of 1.96 up, then three times the shortfall is
        // taken off. A ratio of 1.86 gives 1 - 3 * 0.10 = 0.7; from about 1.63 down the result
        // would be negative and is held at 0.
        float k = r < 1.96f ? MathF.Max(0, 1 - 3 * (1.96f - r)) : 1f;
        var size = new Vector2(qrCodeScaleDefaultX * k, qrCodeScaleDefaultY * k);
        // With a layout element the size is given as layout wishes, with the minimum height
        // keeping pace; without one the rectangle is sized directly.
        if (element != null)
        {
            element.PreferredWidth = size.X;
            element.PreferredHeight = size.Y;
            element.MinHeight = size.Y;
        }
        else box.SizeDelta = size;

        if (playerSecretContainer != null)
        {
            // Same slope as the box but a lower limit, so the code text starts shrinking later: at
            // 1.67 it is scaled to 0.7, while the box is already down to 0.13.
            float s = r < 1.77f ? MathF.Max(0, 1 - 3 * (1.77f - r)) : 1f;
            playerSecretContainer.Transform.LocalScale = new Vector2(s, s);
        }
    }

    // ---------------------------------------------------------------- typing and scanning

    private void OnTyped(string text)
    {
        if (Submit != null)
        {
            // Undoes the lock _Submit puts on the button, so any edit allows another try.
            Submit.Interactable = true;
            Submit.SceneObject.SetActive(text.Length == IDInputField.MaxLength);
        }
        if (PartnerSecret?.input != null) FieldTint.Tint(PartnerSecret.input, DefaultColor);
    }

    /// <summary>Opens the scanner; a long enough text is sent as a scanned code.</summary>
    public void Scan()
    {
        GameEngineBase.GetManager<ManagerQrCode>().Decode(CodeFormat.QR_CODE, OnScanned);
    }

    internal void OnScanned(string text)
    {
        // Closing the scanner also lands here, with an empty text, which sends nothing.
        text ??= "";
        PartnerSecret?.SetText(text.Length >= 12 ? text[..IDInputField.MaxLength] : text);
        // From 11 characters up the code is sent at once. _Submit reads it back from the entry
        // field, so the field has to be filled first.
        if (text.Length > 10) _Submit(false);
        else AnalyticsController.LogEvent(TAnalytics.partner_connect_qr_code_scan_error, new Dictionary<string, object?> { ["value"] = text });
    }

    /// <summary>The submit button.</summary>
    public void OnSubmit() => _Submit(true);

    public void _Submit(bool isManual)
    {
        // Locks the button against a second press while a request is under way; OnTyped unlocks
        // it.
        if (Submit != null) Submit.Interactable = false;
        AnalyticsController.LogEvent(isManual ? TAnalytics.partner_connect_manual : TAnalytics.partner_connect_qr_code);
        var code = PartnerSecret?.text ?? "";
        if (!Validation.IsValidSecret(code))
        {
            Submit?.SceneObject.SetActive(false);
            if (PartnerSecret?.input != null) FieldTint.Tint(PartnerSecret.input, ErrorColor);
            return;
        }
        // Letter case is ignored, so the own code is caught however it was typed. No request goes
        // out.
        if (string.Equals(code, DataController.playerProfile.value?.secret_id, StringComparison.OrdinalIgnoreCase))
        {
            OnPlayerSecret.Invoke();
            return;
        }
        WebController.Post<SecretId, Null>("/connections", new SecretId { secret_id = code }, _ =>
        {
            // Listeners hear of the success before the connections are read again.
            OnConnect.Invoke();
            GameController.connection.Refresh();
        }, _ =>
        {
            AnalyticsController.LogEvent(isManual ? TAnalytics.partner_connect_manual_error : TAnalytics.partner_connect_qr_code_error);
            OnFail.Invoke();
            Submit?.SceneObject.SetActive(false);
        }, showSpinner: false);
    }

    // ---------------------------------------------------------------- the enlarged QR code

    public override void SetActive(bool active, float fadeDuration)
    {
        // Starts the shrink while the view still counts as shown; on a view that is not shown this
        // does nothing.
        ActionMinimizeQrCode();
        base.SetActive(active, fadeDuration);
    }

    public void ActionExpandQrCode()
    {
        var container = qrCodeExpandContainer;
        if (container == null) return;
        // From the QR box's place on the screen, at the top level of the screen.
        if (qrCodeContainer != null)
            _expandHome = qrCodeContainer.Transform.WorldRect.Center - Transform.WorldRect.Center;
        // Moved directly under the view and made its last child, so that its siblings do not cover
        // it and _expandHome, measured from the view's centre, fits as its position.
        container.SetParent(SceneObject);
        container.SetAsLastSibling();
        container.Transform.LocalScale = new Vector2(ExpandStartScale, ExpandStartScale);
        container.Transform.AnchoredPosition = _expandHome;
        container.SetActive(true);
        StopRoutine(_expandRoutine);
        _expandRoutine = StartRoutine(Animate(container.Transform, _expandHome, Vector2.Zero, ExpandStartScale, 1f, hideAtEnd: false));
    }

    public void ActionMinimizeQrCode()
    {
        var container = qrCodeExpandContainer;
        if (container == null || !container.ActiveSelf || !IsShown) return;
        StopRoutine(_expandRoutine);
        // Starts from the current place and scale, so a shrink that interrupts the growth
        // continues without a jump.
        var from = container.Transform.AnchoredPosition;
        float scale = container.Transform.LocalScale.X;
        _expandRoutine = StartRoutine(Animate(container.Transform, from, _expandHome, scale, ExpandStartScale, hideAtEnd: true));
    }

    private IEnumerator Animate(RectTransform t, Vector2 fromPos, Vector2 toPos, float fromScale, float toScale, bool hideAtEnd)
    {
        float time = 0;
        while (time < ExpandDuration)
        {
            time += Time.deltaTime;
            // The clamp makes the last step land exactly on the target even when a frame
            // overshoots. Halfway through, OutCubic gives 0.875, so a growing code is at 0.35 +
            // 0.65 * 0.875, about 0.92.
            float k = Easing.Apply(Ease.OutCubic, Math.Clamp(time / ExpandDuration, 0, 1));
            t.AnchoredPosition = Vector2.Lerp(fromPos, toPos, k);
            float s = fromScale + (toScale - fromScale) * k;
            t.LocalScale = new Vector2(s, s);
            yield return null;
        }
        _expandRoutine = null;
        if (hideAtEnd) t.SceneObject.SetActive(false);
    }

    // Back to rest: no animation, at the small scale.
    private void ReturnExpanded()
    {
        // Stopped first, otherwise a running animation would overwrite the rest position on its
        // next frame.
        StopRoutine(_expandRoutine);
        _expandRoutine = null;
        if (qrCodeExpandContainer == null) return;
        qrCodeExpandContainer.Transform.LocalScale = new Vector2(ExpandStartScale, ExpandStartScale);
        qrCodeExpandContainer.Transform.AnchoredPosition = _expandHome;
    }
}
