/*
 * Builds two separate object trees from the same ticket code. Build makes the hidden page with its
 * buttons, and Capture makes the transparent copy that ShareCamera renders; both call Face, which
 * lays out the ticket, hands its parts to a CouponFace and attaches the clips. Nothing here reads
 * a coupon: texts start empty or are bound by key through CouponText.Live, and the components fill
 * and toggle the parts afterwards. Object names matter, because the clips find their targets by
 * paths such as "Stub/BarcodeRed" relative to the ticket.
 */
using System.Numerics;
using Toolkit;
using Toolkit.Layout;
using Toolkit.Text;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// The coupon card and its shared picture in the app's look: a ticket with the picture on top, the
/// texts, a perforation and a stub with the validity and a barcode; the card adds its buttons.
/// </summary>
public static class CouponCardBuilder
{
    /// <summary>
    /// Both layouts reach this width by padding: 1080 minus 60 on each side leaves 960, on the page
    /// and in the capture alike. The right notch and the square picture are placed from it, so
    /// changing it also means revisiting the capture's fixed padding of 60 and the row of dashes.
    /// </summary>
    public const float TicketWidth = 960f;
    /// <summary>
    /// Less than the ticket's width on purpose: the picture is a 960 square, so this height decides
    /// how much of it is cropped.
    /// </summary>
    public const float PictureHeight = 520f;

    /// <summary>Width and top-left place of the shared picture (off screen: it is never drawn with the app).</summary>
    public const float CaptureWidth = 1080f;

    private static string T(string term, string fallback) => GameText.T(term, fallback);

    /// <summary>
    /// Returns the view with its page still inactive, so the caller has to activate it. The capture
    /// goes under root instead of the page, which keeps it active while the page is hidden.
    /// </summary>
    public static CouponView Build(SceneObject views, SceneObject root)
    {
        var page = new SceneObject("CouponView", views);
        page.Transform.Stretch();
        page.Add<Image>(i => i.Color = Theme.Background);
        page.SetActive(false);
        // Fades from the primary colour into the page's own background over 520 units, so the
        // panel's lower edge doesn't show.
        var glow = ThemeKit.Panel(page, "Glow", Theme.Primary);
        glow.Transform.TopStretch(520);
        glow.GetComponent<Image>()!.GradientBottom = Theme.Background;

        // The side padding comes to 60. The 190 at the top keeps the ticket clear of the round
        // back buttons, which start at 46 and are 110 high, so they end at 156.
        var scroll = ThemeKit.ScrollList(page, "Scroll", 28, new RectOffset((int)((1080 - TicketWidth) / 2), 190, (int)((1080 - TicketWidth) / 2), 80));
        scroll.SceneObject.Transform.Stretch();
        var content = scroll.Content!.SceneObject;
        var face = Face(content, controls: true);

        var actions = new SceneObject("Actions", content);
        ThemeKit.Stack(actions, 22);
        // Captions are left empty because CouponText.Live supplies them from the key.
        var redeem = CouponText.Live(ThemeKit.Button(actions, "Redeem", ""), "CouponRedeemButton");
        var send = CouponText.Live(ThemeKit.Button(actions, "Send", ""), "CouponSendButton");
        var sendCustom = CouponText.Live(ThemeKit.Button(actions, "SendCustom", ""), "CouponSendCustomButton");
        var share = CouponText.Live(ThemeKit.Button(actions, "Share", "", ButtonStyle.Outline), "CouponShareButton");
        // Only the page's face receives these three. In the capture they stay null, which is why
        // CouponCapture.Show reaches them with "?.". Share belongs to the view, as it doesn't
        // depend on the face.
        face.Redeem = redeem;
        face.Send = send;
        face.SendCustom = sendCustom;

        // The back buttons sit over the top of the page, outside the scrolling ticket.
        var backMain = RoundButton(page, "BackMain", "\u2039");
        // Occupies exactly the same spot as BackMain, so the two are alternatives; with both
        // active, one would cover the other.
        var backCategory = RoundButton(page, "BackCategory", "\u2039");

        var capture = Capture(root);
        // Comes after every part exists, since the view is wired with references to the finished
        // face, capture and buttons.
        var view = page.Add<CouponView>(v =>
        {
            v.Face = face;
            v.CouponCapture = capture;
            v.BackMain = backMain;
            v.BackCategory = backCategory;
            v.Share = share;
            v.Coupon = [face.SceneObject];
            v.PermitInterrupts = true;
        });
        page.Add<BackNav>();
        return view;
    }

    /// <summary>
    /// Anchored at the page's top left. The radius of 55 is half of the 110 side, which turns the
    /// square into a circle; change the two together.
    /// </summary>
    private static Button RoundButton(SceneObject page, string name, string glyph)
    {
        var o = new SceneObject(name, page);
        o.Transform.Place(new Vector2(0, 0), new Vector2(110, 110), new Vector2(Theme.Margin - 30, 46), new Vector2(0, 0));
        var bg = o.Add<Image>(i => { i.Color = Color.White; i.Radius = 55; i.Shadow = 14; });
        var l = ThemeKit.Text(o, "Label", glyph, Theme.Heading + 10, Theme.Primary, FontWeight.Bold, TextAlign.Center);
        l.VerticalAlign = TextVerticalAlign.Middle;
        l.Transform.Stretch(0, 0, 4, 8);
        return o.Add<Button>(b => { b.TargetGraphic = bg; b.Colors = ColorBlock.From(Color.White) with { Highlighted = Theme.SurfaceAlt, Pressed = Theme.SurfaceAlt }; });
    }

    /// <summary>The capture: the same ticket on the app's background with the brand below, kept under a group of alpha 0 at the canvas's top left.</summary>
    private static CouponCapture Capture(SceneObject root)
    {
        // The holder stays active and is hidden by alpha alone, and with raycasts and interaction
        // off it can't take touches meant for the page beneath.
        var holder = new SceneObject("CouponCaptureHolder", root);
        holder.Transform.Place(new Vector2(0, 0), new Vector2(CaptureWidth, 10), Vector2.Zero, new Vector2(0, 0));
        holder.Add<CanvasGroup>(g => { g.Alpha = 0f; g.BlocksRaycasts = false; g.Interactable = false; });
        var frame = new SceneObject("CouponCapture", holder);
        // The height of 1400 is only a starting value: the ContentSizeFitter below replaces it
        // with the height the stacked content asks for, so long terms make a taller picture. The
        // width stays fixed.
        frame.Transform.Place(new Vector2(0, 0), new Vector2(CaptureWidth, 1400), Vector2.Zero, new Vector2(0, 0));
        frame.Add<Image>(i => { i.Color = Theme.Background; i.RaycastTarget = false; });
        ThemeKit.Stack(frame, 30, new RectOffset(60, 70, 60, 60), TextAnchor.UpperCenter);
        frame.Add<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        var face = Face(frame, controls: false);
        var brand = ThemeKit.Text(frame, "Brand", "Duovel \u2665", Theme.Body, Theme.Primary, FontWeight.Bold, TextAlign.Center);
        brand.Wrap = false;
        GameLook.Height(brand.SceneObject, 60);
        // The target is the frame and not the holder, so the group with alpha 0 lies above the
        // part that is rendered.
        var camera = frame.Add<ShareCamera>(c => c.Target = frame);
        return frame.Add<CouponCapture>(c => { c.Face = face; c.Camera = camera; });
    }

    /// <summary>The ticket. With <paramref name="controls"/> it carries the entries of the card; the capture shows only texts.</summary>
    public static CouponFace Face(SceneObject parent, bool controls)
    {
        // Height is left to the stack and the fitter, so the ticket grows with its texts; the
        // picture, the perforation and the stub have fixed heights.
        var ticket = ThemeKit.Panel(parent, "Ticket", Theme.Surface, Theme.RadiusCard + 10, Theme.CardShadow + 8);
        ThemeKit.Stack(ticket, 18, new RectOffset(0, 0, 0, 40));
        ticket.Add<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);

        // The picture, with the stamps and the expired veil over it.
        var area = new SceneObject("Picture", ticket);
        GameLook.Height(area, PictureHeight);
        area.Add<Image>(i => { i.Color = Theme.SurfaceAlt; i.Radius = Theme.RadiusCard + 10; i.RaycastTarget = false; });
        // Crops the square picture to the area. 960 units of picture in 520 of height hide 220 at
        // the top and 220 at the bottom.
        area.Add<RectMask>();
        var picture = ThemeKit.Panel(area, "Image", Color.White, 0);
        picture.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(TicketWidth, TicketWidth));
        picture.GetComponent<Image>()!.RaycastTarget = false;
        var veil = ThemeKit.Panel(area, "Veil", new Color(34, 28, 51, 150), Theme.RadiusCard + 10);
        veil.Transform.Stretch();
        var expiredText = CouponText.Live(ThemeKit.Text(veil, "Text", "", Theme.Display, Color.White, FontWeight.Bold, TextAlign.Center), "CouponExpiredStamp");
        expiredText.VerticalAlign = TextVerticalAlign.Middle;
        expiredText.Transform.Stretch();
        // The non-redeemable clip fades the veil through GroupAlpha, which needs this group. The
        // veil starts inactive and is handed to the face in Expiries.
        veil.Add<CanvasGroup>();
        veil.SetActive(false);
        // The stamps are created after the veil so that they lie above it. They share one place in
        // the corner.
        var redeemed = Stamp(area, "Redeemed", "CouponRedeemedStamp", Theme.Success);
        var sent = Stamp(area, "Sent", "CouponSentStamp", Theme.Primary);

        var body = new SceneObject("Body", ticket);
        ThemeKit.Stack(body, 14, new RectOffset(56, 6, 56, 6));
        var from = Direction(body, "From", "CouponFrom", out var fromName);
        var to = Direction(body, "To", "CouponTo", out var toName);

        var titleView = ThemeKit.Text(body, "TitleView", "", Theme.Title - 8, Theme.Text, FontWeight.Bold);
        titleView.Wrap = true;
        var subtitleView = ThemeKit.Body(body, "SubtitleView", "", Theme.TextMuted, TextAlign.Left, Theme.Body);
        var termsView = ThemeKit.Body(body, "TermsView", "", Theme.Text, TextAlign.Left, Theme.Small + 2);
        var reasonView = ThemeKit.Body(body, "ReasonView", "", Theme.SecondaryDark, TextAlign.Left, Theme.Body, FontWeight.Medium);

        // These stay null in the capture, so code working on a CouponFace must allow for faces
        // without inputs.
        TextInput? titleEdit = null, subtitleEdit = null, termsEdit = null, reasonEdit = null;
        if (controls)
        {
            // Each input follows the read-only labels in the same stack, so a hidden one of the
            // pair should be inactive to leave no gap. The numbers are the character limit and the
            // visible lines.
            titleEdit = Field(body, "TitleEdit", "CouponTitlePlaceholder", 60, 1);
            subtitleEdit = Field(body, "SubtitleEdit", "CouponSubtitlePlaceholder", 120, 1);
            termsEdit = Field(body, "TermsEdit", "CouponTermsPlaceholder", 500, 3);
            reasonEdit = Field(body, "ReasonEdit", "CouponReasonPlaceholder", 200, 2);
        }

        var back = ThemeKit.Body(body, "Back", "", Theme.Success, TextAlign.Left, Theme.Body, FontWeight.SemiBold);
        CouponText.Live(back, "CouponBackNote");
        back.SceneObject.SetActive(false);
        var noPlayer = ThemeKit.Body(body, "NoPlayer", "", Theme.Warning, TextAlign.Left, Theme.Small + 2, FontWeight.SemiBold);
        var noPartner = ThemeKit.Body(body, "NoPartner", "", Theme.Warning, TextAlign.Left, Theme.Small + 2, FontWeight.SemiBold);

        CouponText.Live(noPlayer, "CouponNoPlayer");
        CouponText.Live(noPartner, "CouponNoPartner");

        // The perforation, then the stub.
        var perforation = new SceneObject("Perforation", ticket);
        GameLook.Height(perforation, 40);
        // Dashes are 22 wide and start every 40 units, leaving gaps of 18. The first starts at 40
        // and the last at 40 + 21 * 40 = 880, ending at 902 inside the 960 ticket.
        for (int i = 0; i < 22; i++)
        {
            var dash = ThemeKit.Panel(perforation, "Dash" + i, Theme.Border, 3);
            dash.Transform.Place(new Vector2(0, 0.5f), new Vector2(22, 6), new Vector2(40 + i * 40, 0), new Vector2(0, 0.5f));
        }
        // Each notch is a 60-unit circle centred on a ticket edge: the left spans -30 to 30, the
        // right 930 to 990. They are painted in the background colour of the page and the capture,
        // so they look cut out only while those colours agree.
        foreach (var (side, x) in new[] { ("NotchLeft", -30f), ("NotchRight", TicketWidth - 30f) })
        {
            var notch = ThemeKit.Panel(perforation, side, Theme.Background, 30);
            notch.Transform.Place(new Vector2(0, 0.5f), new Vector2(60, 60), new Vector2(x, 0), new Vector2(0, 0.5f));
        }

        // Has no stack, so its children are placed by hand. The right insets of 400 and 420 keep
        // the texts off the barcode, which takes 330 + 56 = 386 units from the right edge.
        var stub = new SceneObject("Stub", ticket);
        GameLook.Height(stub, 180);
        var status = ThemeKit.Text(stub, "Status", "", Theme.Caption, Theme.TextMuted, FontWeight.Bold);
        status.Wrap = false;
        status.Transform.TopStretch(44, 10, 56, 420);
        var expiryView = ThemeKit.Text(stub, "ExpiryView", "", Theme.Heading, Theme.Text, FontWeight.Bold);
        expiryView.Wrap = false;
        expiryView.Overflow = TextOverflow.Ellipsis;
        expiryView.Transform.TopStretch(70, 58, 56, 400);
        // Overlaps ExpiryView, since the stub shows either the finished validity or the number of
        // days being chosen.
        var expiryEdit = new SceneObject("ExpiryEdit", stub);
        expiryEdit.Transform.TopStretch(110, 54, 56, 420);
        TextInput? entry = null;
        if (controls)
        {
            entry = ThemeKit.Input(expiryEdit, "ExpiryEntry", "10", InputContentType.IntegerNumber);
            // Three characters make 999 the largest number of days that can be typed.
            entry.CharacterLimit = 3;
            entry.Transform.Place(new Vector2(0, 0), new Vector2(190, 110), Vector2.Zero, new Vector2(0, 0));
        }
        else
        {
            // Takes the input's name and box, so the word for days beside it sits in the same
            // place in both versions. The face's ExpiryEntry remains null here.
            var shown = ThemeKit.Text(expiryEdit, "ExpiryEntry", "", Theme.Heading, Theme.Text, FontWeight.Bold);
            shown.Transform.Place(new Vector2(0, 0), new Vector2(190, 110), Vector2.Zero, new Vector2(0, 0));
        }
        var daysWord = CouponText.Live(ThemeKit.Text(expiryEdit, "Days", "", Theme.Body, Theme.TextMuted, FontWeight.SemiBold), "CouponDaysWord");
        daysWord.VerticalAlign = TextVerticalAlign.Middle;
        // Starts 24 units after the 190-wide entry.
        daysWord.Transform.Stretch(214, 0, 0, 0);
        // Both barcodes fill the same box and start inactive; the clips move the red one while the
        // coupon is redeemable and the black one otherwise.
        var red = Barcode(stub, "BarcodeRed", Theme.Primary);
        var black = Barcode(stub, "BarcodeBlack", Theme.Text);

        // Redeem, Send and SendCustom are not set here, because the buttons lie outside the
        // ticket; Build adds them afterwards.
        var face = ticket.Add<CouponFace>(f =>
        {
            f.Image = picture.GetComponent<Image>();
            f.DefaultSprite = DefaultSprite;
            f.Expiries = [veil];
            f.TitleView = titleView;
            f.SubtitleView = subtitleView;
            f.TermsView = termsView;
            f.ReasonView = reasonView;
            f.TitleEdit = titleEdit;
            f.SubtitleEdit = subtitleEdit;
            f.TermsEdit = termsEdit;
            f.ReasonEdit = reasonEdit;
            f.From = from;
            f.To = to;
            f.FromName = fromName;
            f.ToName = toName;
            f.Status = status;
            f.ExpiryView = expiryView;
            f.ExpiryEdit = expiryEdit;
            f.ExpiryEntry = entry;
            f.BarcodeRed = red;
            f.BarcodeBlack = black;
            f.RedeemedCoupon = redeemed;
            f.SentCoupon = sent;
            f.Back = back.SceneObject;
            f.NoPlayer = noPlayer.SceneObject;
            f.NoPartner = noPartner.SceneObject;
        });
        // Attached once the whole ticket stands, as the clip paths name its children.
        face.Animator = Animator(ticket);
        return face;
    }

    // The three looks of the ticket: a red barcode that beats while it can be redeemed, a ticket
    // that settles when it cannot, and a stamp that lands when it was redeemed.
    private static ClipPlayer Animator(SceneObject ticket)
    {
        var player = ticket.Add<ClipPlayer>();
        // One beat pair per 1.6 second loop: up to 1.08 at 0.2, a weaker 1.05 at 0.65, then rest
        // from 0.9 until the loop restarts.
        player.AddClip(new AnimationClip(CouponFace.StateRedeemable, 1.6f, loop: true)
            .Add(AnimatedProperty.Scale, "Stub/BarcodeRed", Keyframe.At(0, Vector2.One), Keyframe.At(0.2f, new Vector2(1.08f, 1.08f), Ease.OutQuad),
                Keyframe.At(0.45f, Vector2.One, Ease.InOutQuad), Keyframe.At(0.65f, new Vector2(1.05f, 1.05f), Ease.OutQuad), Keyframe.At(0.9f, Vector2.One, Ease.InOutQuad)));
        // Clips change only scale, rotation and alpha, so an inactive stamp or veil has to be
        // activated separately to be seen. CouponCapture.Render seeks to the end, so the last keys
        // must leave the ticket in its settled look.
        player.AddClip(new AnimationClip(CouponFace.StateNonRedeemable)
            .Add(AnimatedProperty.Scale, "Picture/Sent", Keyframe.At(0, new Vector2(1.4f, 1.4f)), Keyframe.At(0.4f, Vector2.One, Ease.OutBack))
            .Add(AnimatedProperty.GroupAlpha, "Picture/Sent", Keyframe.At(0, 0f), Keyframe.At(0.25f, 1f))
            .Add(AnimatedProperty.GroupAlpha, "Picture/Veil", Keyframe.At(0, 0f), Keyframe.At(0.5f, 1f, Ease.OutQuad))
            .Add(AnimatedProperty.Scale, "Stub/BarcodeBlack", Keyframe.At(0, new Vector2(0.9f, 0.9f)), Keyframe.At(0.35f, Vector2.One, Ease.OutQuad)));
        // The stamp drops from 2.2 times its size, overshoots to 0.94 and settles at 0.5 seconds.
        // Its rotation has to end at -12, the resting tilt that Stamp gives it, or the stamp would
        // come to rest at a different angle.
        player.AddClip(new AnimationClip(CouponFace.StateRedeemed)
            .Add(AnimatedProperty.Scale, "Picture/Redeemed", Keyframe.At(0, new Vector2(2.2f, 2.2f)), Keyframe.At(0.35f, new Vector2(0.94f, 0.94f), Ease.InQuad),
                Keyframe.At(0.5f, Vector2.One, Ease.OutQuad))
            .Add(AnimatedProperty.Rotation, "Picture/Redeemed", Keyframe.At(0, -32f), Keyframe.At(0.35f, -12f, Ease.InQuad))
            .Add(AnimatedProperty.GroupAlpha, "Picture/Redeemed", Keyframe.At(0, 0f), Keyframe.At(0.2f, 1f))
            .Add(AnimatedProperty.Scale, "Stub/BarcodeBlack", Keyframe.At(0, Vector2.One), Keyframe.At(0.4f, new Vector2(0.92f, 0.92f)), Keyframe.At(0.6f, Vector2.One, Ease.OutBack)));
        return player;
    }

    /// <summary>
    /// Drawn on the first read of DefaultSprite and then shared by the faces, so the per-pixel work
    /// isn't repeated; changing this sprite would change it for all of them.
    /// </summary>
    private static Sprite? s_default;

    /// <summary>The picture of a coupon without one (a coupon being written): a warm gradient with a heart.</summary>
    public static Sprite DefaultSprite => s_default ??= new Sprite(DrawDefault(240));

    private static Toolkit.Imaging.Picture DrawDefault(int size)
    {
        var p = new Toolkit.Imaging.Picture(size, size);
        var top = Theme.Accent;
        var bottom = Theme.Primary;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Runs diagonally from 0 at the top left to just under 1 at the bottom right: 478
                // / 480 for a size of 240.
                float t = (x + y) / (2f * size);
                var c = Color.Lerp(top, bottom, t);
                // A heart: (x² + y² - 1)³ - x²y³ <= 0, y up, centred.
                float hx = (x - size / 2f) / (size * 0.28f), hy = -(y - size / 2f) / (size * 0.28f) + 0.2f;
                // With size 240 one heart unit is 67.2 pixels, and the 0.2 moves the heart about
                // 13 pixels down. At the centre hx is 0 and hy is 0.2, so q is -0.96 and the test
                // gives about -0.88: inside, and mixed 60% towards white. At pixel (0, 0) it is
                // well above 0, so the gradient stays.
                float q = hx * hx + hy * hy - 1;
                if (q * q * q - hx * hx * hy * hy * hy <= 0) c = Color.Lerp(c, Color.White, 0.6f);
                // Pixels lie row by row with four bytes each, in the order red, green, blue,
                // alpha. For size 240, x = 1 and y = 2 give (2 * 240 + 1) * 4 = 1924.
                int i = (y * size + x) * 4;
                p.Pixels[i] = c.R;
                p.Pixels[i + 1] = c.G;
                p.Pixels[i + 2] = c.B;
                p.Pixels[i + 3] = 255;
            }
        return p;
    }

    /// <summary>
    /// The name doubles as the clip path under "Picture", and the CanvasGroup is what the
    /// GroupAlpha tracks fade. Renaming the stamp or dropping the group breaks its landing
    /// animation. It starts inactive.
    /// </summary>
    private static SceneObject Stamp(SceneObject area, string name, string text, Color color)
    {
        var o = ThemeKit.Panel(area, name, Color.White.WithAlpha((byte)235), 44, 10);
        o.Transform.Place(new Vector2(1, 0), new Vector2(420, 120), new Vector2(-40, 40), new Vector2(1, 0));
        o.Transform.LocalRotation = -12f;
        o.Add<CanvasGroup>();
        var ring = ThemeKit.Panel(o, "Ring", color, 44);
        ring.Transform.Stretch();
        ring.GetComponent<Image>()!.Outline = 8;
        var l = CouponText.Live(ThemeKit.Text(o, "Text", "", Theme.Heading, color, FontWeight.Bold, TextAlign.Center), text);
        l.VerticalAlign = TextVerticalAlign.Middle;
        l.Wrap = false;
        l.Transform.Stretch();
        o.SetActive(false);
        return o;
    }

    private static SceneObject Direction(SceneObject parent, string name, string caption, out Label who)
    {
        var row = ThemeKit.Row(parent, name, 56, 12, expand: false);
        var cap = CouponText.Live(ThemeKit.Badge(row, "Caption", "", Theme.Secondary.WithAlpha((byte)30), Theme.SecondaryDark), caption);
        // The width goes on the label's parent, the badge itself, because that is the row's child.
        // A fixed 140 makes both names start at the same x, however long the captions are.
        cap.SceneObject.Parent!.Add<LayoutElement>(e => { e.PreferredWidth = 140; e.MinWidth = 140; });
        who = ThemeKit.Text(row, "Name", "", Theme.Body, Theme.Text, FontWeight.SemiBold);
        who.Wrap = false;
        who.Overflow = TextOverflow.Ellipsis;
        who.VerticalAlign = TextVerticalAlign.Middle;
        who.SceneObject.Add<LayoutElement>(e => { e.PreferredWidth = 700; e.FlexibleWidth = 1; });
        return row;
    }

    /// <summary>
    /// A single line keeps the default input height. Each further line adds 56, so three lines give
    /// InputHeight + 112, and they also let the player enter line breaks.
    /// </summary>
    private static TextInput Field(SceneObject parent, string name, string placeholder, int limit, int lines)
    {
        var input = ThemeKit.Input(parent, name, "");
        CouponText.Live(input.Placeholder, placeholder);
        input.CharacterLimit = limit;
        if (lines > 1)
        {
            input.LineType = InputLineType.MultiLineNewline;
            GameLook.Height(input.SceneObject, Theme.InputHeight + (lines - 1) * 56);
        }
        return input;
    }

    private static SceneObject Barcode(SceneObject stub, string name, Color color)
    {
        var o = new SceneObject(name, stub);
        o.Transform.Place(new Vector2(1, 0.5f), new Vector2(330, 120), new Vector2(-56, 0), new Vector2(1, 0.5f));
        float x = 0;
        // The same decorative pattern for every coupon, not an encoding of one. Even entries are
        // bars and odd ones are widths left empty, each followed by 4 more units: the first bar
        // covers 0 to 6 and the next starts at 10 + 7 = 17. The pattern ends at x = 208, within
        // the 330 box.
        int[] widths = [6, 3, 9, 3, 4, 10, 3, 6, 3, 8, 4, 3, 10, 5, 3, 7, 3, 9, 4, 6, 3, 8];
        for (int i = 0; i < widths.Length && x < 330; i++)
        {
            if (i % 2 == 0)
            {
                var bar = ThemeKit.Panel(o, "Bar" + i, color, 1);
                bar.Transform.Place(new Vector2(0, 0), new Vector2(widths[i], 120), new Vector2(x, 0), new Vector2(0, 0));
                bar.GetComponent<Image>()!.RaycastTarget = false;
            }
            x += widths[i] + 4;
        }
        o.SetActive(false);
        return o;
    }
}
