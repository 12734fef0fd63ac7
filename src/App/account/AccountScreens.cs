using System.Numerics;
using Toolkit;
using Toolkit.Layout;
using Toolkit.Text;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// Builds the account and connection screens in the app's look. Each builder makes the objects,
/// puts the component on them with its references set, and returns it; the app's composition
/// binds the outgoing events. Views and popups come out hidden.
/// </summary>
public static class AccountScreens
{
    public static readonly string[] GenderOptions = ["Choose\u2026", "Male", "Female", "Other"];

    // ---------------------------------------------------------------- views

    public static Registration Registration(SceneObject views, CreatePin createPin, DataController.LoginType type = DataController.LoginType.email)
    {
        var (page, card) = AccountLook.Page(views, "Registration", "Create your account", "Tell us a little about you. It takes a minute.");
        page.SetActive(false);
        var back = AccountLook.Back(page);

        // The picture: a round button with a plus, or the chosen picture.
        var pictureRow = new SceneObject("Picture", card);
        pictureRow.Add<LayoutElement>(e => { e.PreferredHeight = 190; e.MinHeight = 190; });
        var add = PictureButton(pictureRow, "AddProfile", "+", "Add a photo");
        var edit = PictureButton(pictureRow, "EditProfile", "\u270E", "Change photo");
        var picture = ThemeKit.Panel(edit.SceneObject, "Picture", Color.Clear, 80);
        picture.Transform.Place(new Vector2(0, 0.5f), new Vector2(160, 160), Vector2.Zero, new Vector2(0, 0.5f));
        picture.GetComponent<Image>()!.RaycastTarget = false;
        picture.Add<PlayerPicture>(p => p.Person = PlayerPicture.PersonType.Player);
        edit.SceneObject.SetActive(false);

        AccountLook.FieldLabel(card, "Your name");
        var name = ThemeKit.Input(card, "Name", "First name", InputContentType.Name);
        AccountLook.FieldLabel(card, "E-mail (to recover your PIN)");
        var email = ThemeKit.Input(card, "Email", "you@example.com", InputContentType.EmailAddress);
        AccountLook.FieldLabel(card, "Gender");
        var gender = ThemeKit.Dropdown(card, "Gender", GenderOptions);
        AccountLook.Spacer(card, 10);
        var submit = ThemeKit.Button(card, "Submit", "Continue");
        var login = AccountLook.Link(card, "HaveAccount", "I already have an account");

        var r = page.Add<Registration>(v =>
        {
            v.LoginType = type;
            v.Name = name;
            v.Email = email;
            v.Gender = gender;
            v.CreatePin = createPin;
            v.AddProfile = add.SceneObject;
            v.EditProfile = edit.SceneObject;
        });
        submit.OnClick.AddListener(r.Submit);
        back.OnClick.AddListener(r.RemoveListeners);
        return r;
    }

    private static Button PictureButton(SceneObject parent, string name, string glyph, string caption)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Stretch();
        var bg = o.Add<Image>(i => i.Color = Color.Clear);
        var disc = ThemeKit.Panel(o, "Disc", Theme.SurfaceAlt, 80);
        disc.Transform.Place(new Vector2(0, 0.5f), new Vector2(160, 160), Vector2.Zero, new Vector2(0, 0.5f));
        disc.GetComponent<Image>()!.RaycastTarget = false;
        var g = ThemeKit.Text(disc, "Glyph", glyph, 80, Theme.Secondary, FontWeight.Bold, TextAlign.Center);
        g.VerticalAlign = TextVerticalAlign.Middle;
        g.Transform.Stretch();
        var l = ThemeKit.Text(o, "Caption", caption, Theme.Body, Theme.Secondary, FontWeight.SemiBold);
        l.VerticalAlign = TextVerticalAlign.Middle;
        l.Wrap = false;
        l.Transform.Stretch(200, 0, 0, 0);
        return o.Add<Button>(b =>
        {
            b.TargetGraphic = bg;
            b.Colors = new ColorBlock(Color.Clear, Theme.SurfaceAlt.WithAlpha((byte)120), Theme.SurfaceAlt, Color.Clear, Color.Clear);
        });
    }

    public static Login Login(SceneObject views)
    {
        var (page, card) = AccountLook.Page(views, "Login", "Welcome back", "Sign in with your e-mail address and your PIN.");
        page.SetActive(false);
        AccountLook.Back(page);
        AccountLook.FieldLabel(card, "E-mail");
        var email = ThemeKit.Input(card, "Email", "you@example.com", InputContentType.EmailAddress);
        AccountLook.FieldLabel(card, "PIN");
        var pin = ThemeKit.Input(card, "Pin", "4 digits", InputContentType.Pin);
        AccountLook.Spacer(card, 10);
        var submit = ThemeKit.Button(card, "Submit", "Sign in");
        AccountLook.Link(card, "Forgot", "Forgot your PIN?");
        AccountLook.Link(card, "NewAccount", "Create a new account");
        var v = page.Add<Login>(l => { l.Email = email; l.Pin = pin; });
        submit.OnClick.AddListener(v.Submit);
        return v;
    }

    public static PinLogin PinLogin(SceneObject views)
    {
        var (page, card) = AccountLook.Page(views, "PinLogin", "Good to see you", "Enter your PIN to continue.");
        page.SetActive(false);
        var avatarRow = new SceneObject("Avatar", card);
        avatarRow.Add<LayoutElement>(e => { e.PreferredHeight = 200; e.MinHeight = 200; });
        var avatar = ThemeKit.Avatar(avatarRow, "Disc", "\u2665", Theme.Primary, 200);
        avatar.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        var account = ThemeKit.Text(card, "Account", "", Theme.Body, Theme.TextMuted, FontWeight.Medium, TextAlign.Center);
        account.SceneObject.Add<AccountEmail>();
        AccountLook.FieldLabel(card, "PIN");
        var pin = ThemeKit.Input(card, "Pin", "4 digits", InputContentType.Pin);
        var rememberRow = AccountLook.Row(card, "Remember", 90, 24, expand: false, fillHeight: false);
        var remember = ThemeKit.Switch(rememberRow, "RememberPin", false);
        var caption = ThemeKit.Text(rememberRow, "Caption", "Remember my PIN on this device", Theme.Body, Theme.Text);
        caption.VerticalAlign = TextVerticalAlign.Middle;
        caption.Wrap = false;
        caption.Transform.SizeDelta = new Vector2(600, 90);
        caption.SceneObject.Add<LayoutElement>(e => e.FlexibleWidth = 1);
        AccountLook.Spacer(card, 10);
        var submit = ThemeKit.Button(card, "Submit", "Sign in");
        AccountLook.Link(card, "Forgot", "Forgot your PIN?");
        AccountLook.Link(card, "OtherAccount", "Sign in with another account");
        var v = page.Add<PinLogin>(l => { l.Pin = pin; l.RememberPin = remember; });
        submit.OnClick.AddListener(v.Submit);
        return v;
    }

    /// <summary>Shows the stored e-mail address of the account a PIN screen signs in to.</summary>
    public sealed class AccountEmail : Component
    {
        protected override void OnShow()
        {
            var l = GetComponent<Label>();
            if (l == null) return;
            var email = DataController.playerProfile.value?.email;
            l.Text = string.IsNullOrEmpty(email) ? "Signing in to your account" : email;
        }
    }

    public static PartnerConnect PartnerConnect(SceneObject views)
    {
        var (page, card) = AccountLook.Page(views, "PartnerConnect", "Connect with your partner", "Share your code, or enter the code of your partner.");
        page.SetActive(false);

        var area = new SceneObject("Connect", card);
        area.Add<LayoutElement>(e => e.FlexibleHeight = 1);

        // Entry: the own code (with its QR code) and the partner's code.
        var entry = new SceneObject("Entry", area);
        entry.Transform.Stretch();
        AccountLook.Stack(entry, 22);

        var subheading = ThemeKit.Text(entry, "QrHeading", "Let your partner scan this code", Theme.Body, Theme.Text, FontWeight.SemiBold, TextAlign.Center);
        subheading.Wrap = false;
        var qrBox = new SceneObject("QrCode", entry);
        qrBox.Add<LayoutElement>(e => { e.PreferredHeight = 640; e.MinHeight = 640; e.PreferredWidth = 640; });
        var qrFrame = ThemeKit.Panel(qrBox, "Frame", Theme.Surface, 24, 12);
        qrFrame.Transform.Stretch();
        var qrImageObj = new SceneObject("Image", qrFrame);
        qrImageObj.Transform.Stretch(12, 12, 12, 12);
        var qrImage = qrImageObj.Add<Image>(i => { i.PreserveAspect = true; i.Color = Color.Clear; });
        var expand = qrFrame.Add<Button>(b => { b.TargetGraphic = null; b.Transition = Transition.None; });
        // The frame is as wide as it is tall, centred in the column.
        qrBox.Add<SquareInParent>();

        var secretBlock = AccountLook.Column(entry, "PlayerSecretContainer", 6);
        var mine = ThemeKit.Text(secretBlock, "Caption", "Your code", Theme.Small, Theme.TextMuted, FontWeight.SemiBold, TextAlign.Center);
        mine.Wrap = false;
        var secret = ThemeKit.Text(secretBlock, "PlayerSecret", "", Theme.Title, Theme.Secondary, FontWeight.Bold, TextAlign.Center);
        secret.Wrap = false;
        var share = AccountLook.Link(entry, "Share", "Copy my code to share it", 84);

        var divider = ThemeKit.Text(entry, "Or", "or enter the code of your partner", Theme.Small, Theme.TextMuted, FontWeight.Medium, TextAlign.Center);
        divider.Wrap = false;
        var row = AccountLook.Row(entry, "CodeRow", Theme.InputHeight, 20, expand: false);
        var input = ThemeKit.Input(row, "PartnerSecret", "AB-12-CD-34");
        input.TextLabel.Align = TextAlign.Center;
        input.Placeholder.Align = TextAlign.Center;
        input.SceneObject.GetComponent<LayoutElement>()!.FlexibleWidth = 1;
        var field = input.SceneObject.Add<IDInputField>();
        var scan = ThemeKit.Button(row, "Scan", "\u25A3 Scan", ButtonStyle.Secondary, Theme.InputHeight);
        scan.SceneObject.GetComponent<LayoutElement>()!.PreferredWidth = 280;
        scan.SceneObject.GetComponent<LayoutElement>()!.MinWidth = 280;
        scan.SceneObject.GetComponent<LayoutElement>()!.FlexibleWidth = 0;
        var submit = ThemeKit.Button(entry, "Submit", "Connect");

        // Pending: the player's request waits for the partner.
        var pending = new SceneObject("Pending", area);
        pending.Transform.Stretch();
        AccountLook.Stack(pending, 28, new RectOffset(0, 0, 40, 0));
        AccountLook.Emblem(pending, "\u2665", Theme.Primary, 220);
        AccountLook.Heading(pending, "Title", "Request sent");
        AccountLook.Body(pending, "Text", "We are waiting for your partner to accept. As soon as they do, you are both taken into the app.", null, TextAlign.Center);
        var waiting = ThemeKit.Badge(pending, "Waiting", "Waiting for your partner\u2026", Theme.Secondary.WithAlpha((byte)28), Theme.Secondary);
        waiting.SceneObject.Parent!.Add<LayoutElement>(e => { e.PreferredHeight = 72; e.MinHeight = 72; });
        AccountLook.Spacer(pending, 20);
        var cancel = ThemeKit.Button(pending, "Cancel", "Withdraw my request", ButtonStyle.Outline);
        cancel.OnClick.AddListener(GameController.ClearConnections);
        pending.SetActive(false);

        area.Add<Connect>(c => { c.PartnerConnect = entry; c.PartnerPending = pending; });

        // The enlarged QR code, above everything on the screen, over a scrim that shades the
        // screen as the card grows.
        var shade = ThemeKit.Panel(page, "QrScrim", Theme.Scrim);
        shade.Transform.Stretch();
        shade.SetActive(false);
        var big = new SceneObject("QrExpanded", page);
        big.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(940, 1100));
        var bigCard = ThemeKit.Panel(big, "Card", Theme.Surface, Theme.RadiusCard, 40);
        bigCard.Transform.Stretch();
        page.Add<ShadeFollows>(f => { f.Shade = shade.GetComponent<Image>(); f.Target = big; });
        var bigImageObj = new SceneObject("Image", bigCard);
        bigImageObj.Transform.Place(new Vector2(0.5f, 0), new Vector2(820, 820), new Vector2(0, 60), new Vector2(0.5f, 0));
        var bigImage = bigImageObj.Add<Image>(i => { i.PreserveAspect = true; i.Color = Color.Clear; });
        var bigCode = ThemeKit.Text(bigCard, "Code", "", Theme.Heading, Theme.Secondary, FontWeight.Bold, TextAlign.Center);
        bigCode.Transform.BottomStretch(70, 150, 40, 40);
        bigCode.SceneObject.Add<CopyText>(c => c.Source = secret);
        var minimize = ThemeKit.Button(bigCard, "Minimize", "Close", ButtonStyle.Ghost);
        minimize.Transform.BottomStretch(Theme.ButtonHeight, 20, 200, 200);
        big.SetActive(false);

        return page.Add<PartnerConnect>(p =>
        {
            p.qrCodeContainer = qrBox;
            p.qrCodeButtonScan = scan;
            p.qrCodeButtonExpand.Add(expand);
            p.qrCodeImage = qrImage;
            p.qrCodeSubheadingTitle = subheading.SceneObject;
            p.qrCodeExpandContainer = big;
            p.qrCodeExpandImage = bigImage;
            p.qrCodeExpandButtonMinimize = minimize;
            p.playerSecretContainer = secretBlock;
            p.PlayerSecret = secret;
            p.PartnerSecret = field;
            p.Submit = submit;
            p.shareButton = share;
        });
    }

    /// <summary>
    /// Shows a scrim while a growing card is out, just below it, its shade following the card's
    /// scale (none at the small scale it grows from, full at full size).
    /// </summary>
    public sealed class ShadeFollows : Component
    {
        public Image? Shade;
        public SceneObject? Target;
        private readonly byte _alpha = Theme.Scrim.A;

        protected override void LateUpdate()
        {
            if (Shade == null || Target == null) return;
            var o = Shade.SceneObject;
            bool on = Target.ActiveInHierarchy;
            if (o.ActiveSelf != on) o.SetActive(on);
            if (!on) return;
            if (o.GetSiblingIndex() != Target.GetSiblingIndex() - 1) o.SetSiblingIndex(Target.GetSiblingIndex());
            float k = Math.Clamp((Target.Transform.LocalScale.X - Duovel.PartnerConnect.ExpandStartScale) / (1 - Duovel.PartnerConnect.ExpandStartScale), 0, 1);
            Shade.Color = Theme.Scrim.WithAlpha((byte)(_alpha * k));
        }
    }

    /// <summary>Empties a message label each time its popup shows again.</summary>
    public sealed class ClearOnShow : Component
    {
        protected override void OnShow()
        {
            if (GetComponent<Label>() is { } l) l.Text = "";
        }
    }

    /// <summary>Keeps a label's text equal to another's (the enlarged code shows the own code).</summary>
    public sealed class CopyText : Component
    {
        public Label? Source;

        protected override void Update()
        {
            var l = GetComponent<Label>();
            if (l != null && Source != null && l.Text != Source.Text) l.Text = Source.Text;
        }
    }

    /// <summary>Makes a frame square and centred in the width its layout gives it (the QR box).</summary>
    public sealed class SquareInParent : Component
    {
        protected override void LateUpdate()
        {
            var frame = SceneObject.Find("Frame");
            if (frame == null) return;
            var r = Transform.LocalRect;
            float side = MathF.Min(r.Width, r.Height);
            frame.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(side, side));
        }
    }

    // ---------------------------------------------------------------- popups

    public static CreatePin CreatePin(SceneObject layer)
    {
        var card = AccountLook.PopupCard(layer, "CreatePin", 1300);
        AccountLook.Emblem(card, "\u2731", Theme.Secondary, 130);
        AccountLook.Heading(card, "Title", "Choose your PIN");
        AccountLook.Body(card, "Text", "Four digits that keep your account yours. You sign in with them.", null, TextAlign.Center, Theme.Small + 4);
        var pin1 = ThemeKit.Input(card, "Pin1", "PIN", InputContentType.Pin);
        var pin2 = ThemeKit.Input(card, "Pin2", "Repeat the PIN", InputContentType.Pin);
        var hint = AccountLook.Body(card, "Hint", "", Theme.Error, TextAlign.Center, Theme.Small);
        hint.SceneObject.Add<ClearOnShow>();
        var acks = AccountLook.Column(card, "Acknowledgements", 12);
        var legal = ThemeKit.Check(acks, "Legal", "I accept the terms and privacy policy", false, 800);
        var eu = ThemeKit.Check(acks, "Citizenship", "I live in the European Union", false, 800);
        AccountLook.Spacer(card, 6);
        var submit = ThemeKit.Button(card, "Submit", "Create my account");
        var cancel = AccountLook.Link(card, "Cancel", "Not now");
        var p = card.Add<CreatePin>(c =>
        {
            c.Pin1 = pin1;
            c.Pin2 = pin2;
            c.Legal = legal;
            c.Citizenship = eu;
            c.Submit = submit;
            c.Acknowledgements = acks;
            c.HideOnEsc = true;
        });
        cancel.OnClick.AddListener(p.Hide);
        return p;
    }

    public static ForgotPin ForgotPin(SceneObject layer)
    {
        var card = AccountLook.PopupCard(layer, "ForgotPin", 900);
        AccountLook.Emblem(card, "?", Theme.Secondary, 130);
        AccountLook.Heading(card, "Title", "Forgot your PIN?");
        AccountLook.Body(card, "Text", "We send you an e-mail with a link to choose a new PIN.", null, TextAlign.Center, Theme.Small + 4);
        var email = ThemeKit.Input(card, "Email", "you@example.com", InputContentType.EmailAddress);
        var submit = ThemeKit.Button(card, "Submit", "Send me the link");
        var cancel = AccountLook.Link(card, "Cancel", "Cancel");
        var p = card.Add<ForgotPin>(f => { f.Email = email; f.Submit = submit; f.HideOnEsc = true; });
        cancel.OnClick.AddListener(p.Hide);
        return p;
    }

    public static NoEmail NoEmail(SceneObject layer)
    {
        var card = AccountLook.PopupCard(layer, "NoEmail", 820);
        AccountLook.Emblem(card, "!", Theme.Warning, 130);
        AccountLook.Heading(card, "Title", "No e-mail address?");
        AccountLook.Body(card, "Text", "Without an e-mail address you cannot get a new PIN if you forget yours.", null, TextAlign.Center, Theme.Small + 4);
        var go = ThemeKit.Button(card, "Continue", "Continue without");
        var add = AccountLook.Link(card, "AddEmail", "Add my e-mail address");
        var p = card.Add<NoEmail>(n => n.HideOnEsc = true);
        go.OnClick.AddListener(p.OnCallback);
        add.OnClick.AddListener(p.Hide);
        return p;
    }

    public static PartnerRequest PartnerRequest(SceneObject layer)
    {
        var card = AccountLook.PopupCard(layer, "PartnerRequest", 860);
        AccountLook.Emblem(card, "\u2665", Theme.Primary, 170);
        var header = AccountLook.Heading(card, "Header", "");
        AccountLook.Body(card, "Text", "Accept to become a couple and start playing together.", null, TextAlign.Center, Theme.Small + 4);
        AccountLook.Spacer(card, 6);
        var accept = ThemeKit.Button(card, "Accept", "Accept");
        var decline = ThemeKit.Button(card, "Decline", "Decline", ButtonStyle.Outline);
        return card.Add<PartnerRequest>(p => { p.Header = header; p.Accept = accept; p.Decline = decline; });
    }

    public static SharePrompt SharePrompt(SceneObject layer)
    {
        var card = AccountLook.PopupCard(layer, "SharePrompt", 760);
        AccountLook.Emblem(card, "\u2665", Theme.Accent, 130);
        AccountLook.Heading(card, "Title", "Enjoying Duovel?");
        AccountLook.Body(card, "Text", "Tell your friends about it: share your invite with them.", null, TextAlign.Center, Theme.Small + 4);
        var share = ThemeKit.Button(card, "Share", "Share");
        var later = AccountLook.Link(card, "Later", "Not now");
        var p = card.Add<SharePrompt>(s => s.HideOnEsc = true);
        later.OnClick.AddListener(p.Hide);
        share.OnClick.AddListener(p.Hide);
        return p;
    }
}
