/*
 * Builds the pages and popups for signing up, signing in, choosing a PIN and connecting with a
 * partner. A page builder starts from AccountLook.Page, hides the page, has Header fill in its
 * title terms, adds the fields and then puts the screen's component on the page; a popup builder
 * does the same on a popup card. Listeners that need the component are attached after it exists.
 * Small components nested here keep parts of the screens up to date while they are shown. Several
 * lookups go by object name, such as "Header/Title" and "Frame", so renaming an object can break
 * code far from it.
 */
using System.Numerics;
using Toolkit;
using Toolkit.Layout;
using Toolkit.Text;
using Toolkit.Widgets;
using static Duovel.AccountText;

namespace Duovel;

/// <summary>
/// Builds the account and connection screens in the app's look. Each builder makes the objects,
/// puts the component on them with its references set, and returns it; the app's composition
/// binds the outgoing events. Views and popups come out hidden.
/// </summary>
public static class AccountScreens
{
    /// <summary>
    /// Paired with GenderTerms by index: entry 2, "Female", belongs to "GenderFemale". An entry
    /// added, removed or moved here needs the same change there.
    /// </summary>
    public static readonly string[] GenderOptions = ["Choose\u2026", "Male", "Female", "Other"];

    /// <summary>The terms of <see cref="GenderOptions"/>, in the same order.</summary>
    public static readonly string[] GenderTerms = ["GenderChoose", "GenderMale", "GenderFemale", "GenderOther"];

    // ---------------------------------------------------------------- views

    public static Registration Registration(SceneObject views, CreatePin createPin, DataController.LoginType type = DataController.LoginType.email,
        string name = "Registration")
    {
        // Title and subtitle are left empty here because Header sets them from terms right after;
        // the labels have to exist before that call.
        var (page, card) = AccountLook.Page(views, name, "", "");
        // Hidden before the form is added, so a half-built page is never on screen. Nothing in the
        // builder shows it again; that is up to the caller.
        page.SetActive(false);
        Header(page, "RegistrationTitle", "RegistrationSubtitle");
        var back = AccountLook.Back(page);

        // The picture: a round button with a plus, or the chosen picture.
        var pictureRow = new SceneObject("Picture", card);
        // The two buttons in this row are stretched to fill it and so give it no height of their
        // own. The 190 leaves room for the 160 disc.
        pictureRow.Add<LayoutElement>(e => { e.PreferredHeight = 190; e.MinHeight = 190; });
        // Both buttons cover the whole row, one on top of the other, so just one may be active at
        // a time. The plus is the one to start with, and the component gets both objects so that
        // it can swap them.
        var add = PictureButton(pictureRow, "AddProfile", "+", "AddPhoto");
        var edit = PictureButton(pictureRow, "EditProfile", "\u270E", "ChangePhoto");
        ChosenPicture(edit);
        edit.SceneObject.SetActive(false);

        Localize(AccountLook.FieldLabel(card, "Your name"), "FieldYourName");
        var nameField = LocalizePlaceholder(ThemeKit.Input(card, "Name", "First name", InputContentType.Name), "FirstNamePlaceholder");
        Localize(AccountLook.FieldLabel(card, "E-mail (to recover your PIN)"), "FieldEmailRecover");
        var email = LocalizePlaceholder(ThemeKit.Input(card, "Email", "you@example.com", InputContentType.EmailAddress), "EmailPlaceholder");
        Localize(AccountLook.FieldLabel(card, "Gender"), "FieldGender");
        var gender = Localize(ThemeKit.Dropdown(card, "Gender", GenderOptions), GenderTerms);
        AccountLook.Spacer(card, 10);
        var submit = Localize(ThemeKit.Button(card, "Submit", "Continue"), "Continue");
        Localize(AccountLook.Link(card, "HaveAccount", "I already have an account"), "HaveAccount");

        var r = page.Add<Registration>(v =>
        {
            v.LoginType = type;
            v.Name = nameField;
            v.Email = email;
            v.Gender = gender;
            v.CreatePin = createPin;
            v.AddProfile = add.SceneObject;
            v.EditProfile = edit.SceneObject;
        });
        // Attached after Add has returned, since the listeners are methods of the new component.
        submit.OnClick.AddListener(r.Submit);
        back.OnClick.AddListener(r.RemoveListeners);
        return r;
    }

    /// <summary>
    /// The player's picture over the disc of a picture button. It sits in a holder of the disc's
    /// size, since a picture fits itself to the middle of its parent.
    /// </summary>
    internal static PlayerPicture ChosenPicture(Button edit)
    {
        var holder = new SceneObject("Holder", edit.SceneObject);
        // The same anchor, size and pivot as the Disc in PictureButton, so the picture covers the
        // disc exactly. Change the two together.
        holder.Transform.Place(new Vector2(0, 0.5f), new Vector2(160, 160), Vector2.Zero, new Vector2(0, 0.5f));
        var picture = GameScreens.Picture(holder, "Picture", 160, PlayerPicture.PersonType.Player);
        picture.SceneObject.Parent!.Transform.Stretch();
        return picture;
    }

    /// <summary>
    /// Makes a button out of a whole row: a transparent background takes the clicks, and the disc
    /// with its glyph and the caption are drawn over it. Pressing the caption therefore works as
    /// well as pressing the disc. The button is returned without a listener.
    /// </summary>
    internal static Button PictureButton(SceneObject parent, string name, string glyph, string captionTerm)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Stretch();
        // Invisible at rest, but needed: it is the area the pointer hits and the graphic the
        // button tints when highlighted or pressed.
        var bg = o.Add<Image>(i => i.Color = Color.Clear);
        // A radius of 80 is half of the 160 side, which turns the square panel into a circle.
        var disc = ThemeKit.Panel(o, "Disc", Theme.SurfaceAlt, 80);
        disc.Transform.Place(new Vector2(0, 0.5f), new Vector2(160, 160), Vector2.Zero, new Vector2(0, 0.5f));
        // Lets the pointer through to the background, so the disc doesn't take the press away from
        // the button.
        disc.GetComponent<Image>()!.RaycastTarget = false;
        var g = ThemeKit.Text(disc, "Glyph", glyph, 80, Theme.Secondary, FontWeight.Bold, TextAlign.Center);
        g.VerticalAlign = TextVerticalAlign.Middle;
        g.Transform.Stretch();
        var l = Localize(ThemeKit.Text(o, "Caption", "", Theme.Body, Theme.Secondary, FontWeight.SemiBold), captionTerm);
        l.VerticalAlign = TextVerticalAlign.Middle;
        l.Wrap = false;
        // The caption starts 40 to the right of the disc, which ends at 160. A larger disc needs a
        // larger inset here.
        l.Transform.Stretch(200, 0, 0, 0);
        return o.Add<Button>(b =>
        {
            b.TargetGraphic = bg;
            b.Colors = new ColorBlock(Color.Clear, Theme.SurfaceAlt.WithAlpha((byte)120), Theme.SurfaceAlt, Color.Clear, Color.Clear);
        });
    }

    /// <summary>
    /// Hands the two fields to the component and connects the submit button to it. Back, the two
    /// links and the social buttons get no listener here, so whoever shows the screen has to attach
    /// theirs.
    /// </summary>
    public static Login Login(SceneObject views)
    {
        var (page, card) = AccountLook.Page(views, "Login", "", "");
        page.SetActive(false);
        Header(page, "LoginTitle", "LoginSubtitle");
        AccountLook.Back(page);
        Localize(AccountLook.FieldLabel(card, "E-mail"), "FieldEmail");
        var email = LocalizePlaceholder(ThemeKit.Input(card, "Email", "you@example.com", InputContentType.EmailAddress), "EmailPlaceholder");
        Localize(AccountLook.FieldLabel(card, "PIN"), "FieldPin");
        var pin = LocalizePlaceholder(ThemeKit.Input(card, "Pin", "4 digits", InputContentType.Pin), "PinPlaceholder");
        AccountLook.Spacer(card, 10);
        var submit = Localize(ThemeKit.Button(card, "Submit", "Sign in"), "SignIn");
        Localize(AccountLook.Link(card, "Forgot", "Forgot your PIN?"), "ForgotPin");
        Localize(AccountLook.Link(card, "NewAccount", "Create a new account"), "NewAccount");
        // The social sign-ins, where a provider is configured.
        var social = AccountLook.Column(card, "Social", 14);
        var or = Localize(ThemeKit.Text(social, "Or", "", Theme.Small, Theme.TextMuted, FontWeight.Medium, TextAlign.Center), "SocialOr");
        or.Wrap = false;
        var facebook = Localize(ThemeKit.Button(social, "Facebook", "Continue with Facebook", ButtonStyle.Secondary, 112), "SocialFacebook");
        var apple = Localize(ThemeKit.Button(social, "Apple", "Continue with Apple", ButtonStyle.Outline, 112), "SocialApple");
        // Sits on the card and not on the block it controls: on the block it would go inactive
        // together with it and could not bring it back when a provider turns up.
        card.Add<SocialButtons>(b => { b.Block = social; b.Facebook = facebook.SceneObject; b.Apple = apple.SceneObject; });
        var v = page.Add<Login>(l => { l.Email = email; l.Pin = pin; });
        submit.OnClick.AddListener(v.Submit);
        return v;
    }

    public static PinLogin PinLogin(SceneObject views)
    {
        var (page, card) = AccountLook.Page(views, "PinLogin", "", "");
        page.SetActive(false);
        Header(page, "PinLoginTitle", "PinLoginSubtitle");
        var avatarRow = new SceneObject("Avatar", card);
        avatarRow.Add<LayoutElement>(e => { e.PreferredHeight = 200; e.MinHeight = 200; });
        // The component gets no reference to the avatar; it is a fixed heart, centred in a row of
        // its own height.
        var avatar = ThemeKit.Avatar(avatarRow, "Disc", "\u2665", Theme.Primary, 200);
        avatar.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        var account = ThemeKit.Text(card, "Account", "", Theme.Body, Theme.TextMuted, FontWeight.Medium, TextAlign.Center);
        // The text is created empty, and AccountEmail fills it in whenever the page is shown.
        account.SceneObject.Add<AccountEmail>();
        Localize(AccountLook.FieldLabel(card, "PIN"), "FieldPin");
        var pin = LocalizePlaceholder(ThemeKit.Input(card, "Pin", "4 digits", InputContentType.Pin), "PinPlaceholder");
        // Without expansion the switch keeps its own width, and the caption takes what remains
        // through its FlexibleWidth of 1.
        var rememberRow = AccountLook.Row(card, "Remember", 90, 24, expand: false, fillHeight: false);
        var remember = ThemeKit.Switch(rememberRow, "RememberPin", false);
        var caption = Localize(ThemeKit.Text(rememberRow, "Caption", "", Theme.Body, Theme.Text), "RememberPin");
        caption.VerticalAlign = TextVerticalAlign.Middle;
        caption.Wrap = false;
        // The row doesn't stretch its children in height, so the caption brings its own: 90, like
        // the row, which lets the middle alignment line it up with the switch.
        caption.Transform.SizeDelta = new Vector2(600, 90);
        caption.SceneObject.Add<LayoutElement>(e => e.FlexibleWidth = 1);
        AccountLook.Spacer(card, 10);
        var submit = Localize(ThemeKit.Button(card, "Submit", "Sign in"), "SignIn");
        Localize(AccountLook.Link(card, "Forgot", "Forgot your PIN?"), "ForgotPin");
        Localize(AccountLook.Link(card, "OtherAccount", "Sign in with another account"), "OtherAccount");
        var v = page.Add<PinLogin>(l => { l.Pin = pin; l.RememberPin = remember; });
        submit.OnClick.AddListener(v.Submit);
        return v;
    }

    /// <summary>Shows each social sign-in button only while its provider is configured, and their block only with one.</summary>
    public sealed class SocialButtons : Component
    {
        /// <summary>
        /// A reference left null is skipped in Update, so a screen may have just one of the
        /// buttons, or no block around them.
        /// </summary>
        public SceneObject? Block;
        public SceneObject? Facebook;
        public SceneObject? Apple;

        /// <summary>
        /// Runs the check at once, so the buttons are right from the moment the card is shown and
        /// not a frame later.
        /// </summary>
        protected override void OnShow() => Update();

        // Checked each frame: a provider configured after the screen was built (the backend
        // started later) shows its button.
        protected override void Update()
        {
            bool fb = FacebookController.Provider != null, apple = AppleController.Provider != null;
            // SetActive is called just when the state differs, because this runs every frame. With
            // Facebook configured and Apple not, the first button and the block show and the
            // second button is hidden; with neither, the block goes too, and its "or" line with
            // it.
            if (Facebook != null && Facebook.ActiveSelf != fb) Facebook.SetActive(fb);
            if (Apple != null && Apple.ActiveSelf != apple) Apple.SetActive(apple);
            if (Block != null && Block.ActiveSelf != (fb || apple)) Block.SetActive(fb || apple);
        }
    }

    /// <summary>Shows the stored e-mail address of the account a PIN screen signs in to.</summary>
    public sealed class AccountEmail : Component
    {
        protected override void OnShow()
        {
            // The event is static and outlives the page, so each subscription made here has to be
            // undone in OnHide. Without that a hidden page would go on refreshing, and showing it
            // twice would refresh it twice.
            LocalizationManager.OnLocalizeEvent += Refresh;
            Refresh();
        }

        protected override void OnHide() => LocalizationManager.OnLocalizeEvent -= Refresh;

        /// <summary>
        /// Reads the stored profile anew at each call. With no profile, or an empty address, it
        /// falls back to a translated sentence, which is why a change of language has to run it
        /// again. An address stored while the page is already open shows up at the next refresh.
        /// </summary>
        private void Refresh()
        {
            var l = GetComponent<Label>();
            if (l == null) return;
            var email = DataController.playerProfile.value?.email;
            l.Text = string.IsNullOrEmpty(email) ? T("SigningInToAccount") : email;
        }
    }

    /// <summary>
    /// Builds two states in one area, the code entry and the pending request, and adds the enlarged
    /// code over the whole page. Connect receives both states, while the PartnerConnect component
    /// receives the parts of the entry and of the enlarged card. Objects are made first and the
    /// component last, since it takes references to nearly all of them.
    /// </summary>
    public static PartnerConnect PartnerConnect(SceneObject views)
    {
        var (page, card) = AccountLook.Page(views, "PartnerConnect", "", "");
        page.SetActive(false);
        Header(page, "ConnectTitle", "ConnectSubtitle");

        var area = new SceneObject("Connect", card);
        // Takes the height the card has left, which pushes the row with the two ways out to the
        // bottom.
        area.Add<LayoutElement>(e => e.FlexibleHeight = 1);

        // Entry: the own code (with its QR code) and the partner's code.
        var entry = new SceneObject("Entry", area);
        entry.Transform.Stretch();
        AccountLook.Stack(entry, 22);

        var subheading = Localize(ThemeKit.Text(entry, "QrHeading", "", Theme.Body, Theme.Text, FontWeight.SemiBold, TextAlign.Center), "ConnectScanHeading");
        subheading.Wrap = false;
        var qrBox = new SceneObject("QrCode", entry);
        // Only the height is sure to be 640; the layout decides the width. SquareInParent evens
        // out the difference for the frame inside.
        qrBox.Add<LayoutElement>(e => { e.PreferredHeight = 640; e.MinHeight = 640; e.PreferredWidth = 640; });
        var qrFrame = ThemeKit.Panel(qrBox, "Frame", Theme.Surface, 24, 12);
        qrFrame.Transform.Stretch();
        var qrImageObj = new SceneObject("Image", qrFrame);
        qrImageObj.Transform.Stretch(12, 12, 12, 12);
        // Transparent until there is a code to show. Whoever sets the picture has to set a visible
        // colour too, or the box stays empty.
        var qrImage = qrImageObj.Add<Image>(i => { i.PreserveAspect = true; i.Color = Color.Clear; });
        // Makes the whole frame clickable with no tint or other transition, so pressing it doesn't
        // change how the code looks.
        var expand = qrFrame.Add<Button>(b => { b.TargetGraphic = null; b.Transition = Transition.None; });
        // The frame is as wide as it is tall, centred in the column.
        qrBox.Add<SquareInParent>();

        // Caption and code share a column so that the component can show or hide them as one,
        // through playerSecretContainer.
        var secretBlock = AccountLook.Column(entry, "PlayerSecretContainer", 6);
        var mine = Localize(ThemeKit.Text(secretBlock, "Caption", "", Theme.Small, Theme.TextMuted, FontWeight.SemiBold, TextAlign.Center), "YourCode");
        mine.Wrap = false;
        var secret = ThemeKit.Text(secretBlock, "PlayerSecret", "", Theme.Title, Theme.Secondary, FontWeight.Bold, TextAlign.Center);
        secret.Wrap = false;
        var share = Localize(AccountLook.Link(entry, "Share", "Copy my code to share it", 84), "CopyMyCode");

        var divider = Localize(ThemeKit.Text(entry, "Or", "", Theme.Small, Theme.TextMuted, FontWeight.Medium, TextAlign.Center), "ConnectOr");
        divider.Wrap = false;
        var row = AccountLook.Row(entry, "CodeRow", Theme.InputHeight, 20, expand: false);
        var input = ThemeKit.Input(row, "PartnerSecret", "AB-12-CD-34");
        input.TextLabel.Align = TextAlign.Center;
        input.Placeholder.Align = TextAlign.Center;
        // Relies on ThemeKit.Input having put a LayoutElement on the object; without one the
        // builder throws here. The field then takes the width that the scan button leaves.
        input.SceneObject.GetComponent<LayoutElement>()!.FlexibleWidth = 1;
        var field = input.SceneObject.Add<IDInputField>();
        var scan = Localize(ThemeKit.Button(row, "Scan", "\u25A3 Scan", ButtonStyle.Secondary, Theme.InputHeight), "ScanButton");
        // Preferred and minimum width are equal and the flexible width is 0, so the button stays
        // at 280 whatever the length of its translated caption.
        scan.SceneObject.GetComponent<LayoutElement>()!.PreferredWidth = 280;
        scan.SceneObject.GetComponent<LayoutElement>()!.MinWidth = 280;
        scan.SceneObject.GetComponent<LayoutElement>()!.FlexibleWidth = 0;
        var submit = Localize(ThemeKit.Button(entry, "Submit", "Connect"), "ConnectButton");

        // Pending: the player's request waits for the partner.
        var pending = new SceneObject("Pending", area);
        // Fills the same area as Entry, so the two would overlap if both were active. Pending is
        // switched off once it is built.
        pending.Transform.Stretch();
        AccountLook.Stack(pending, 28, new RectOffset(0, 40, 0, 0));
        AccountLook.Emblem(pending, "\u2665", Theme.Primary, 220);
        Localize(AccountLook.Heading(pending, "Title", ""), "RequestSentTitle");
        Localize(AccountLook.Body(pending, "Text", "", null, TextAlign.Center), "RequestSentText");
        var waiting = Localize(ThemeKit.Badge(pending, "Waiting", "", Theme.Secondary.WithAlpha((byte)28), Theme.Secondary), "WaitingForPartner");
        // The height goes on the parent of the object that Badge returns, as that parent is what
        // the stack lays out.
        waiting.SceneObject.Parent!.Add<LayoutElement>(e => { e.PreferredHeight = 72; e.MinHeight = 72; });
        AccountLook.Spacer(pending, 20);
        var cancel = Localize(ThemeKit.Button(pending, "Cancel", "Withdraw my request", ButtonStyle.Outline), "WithdrawRequest");
        // Goes straight to the game controller; neither Connect nor the view hears of the press
        // from this listener.
        cancel.OnClick.AddListener(GameController.ClearConnections);
        pending.SetActive(false);

        // Sits on the area above both states, so it stays active whichever of them is switched
        // off.
        area.Add<Connect>(c => { c.PartnerConnect = entry; c.PartnerPending = pending; });

        // Not ready to connect yet: look around first, or leave this account.
        var ways = AccountLook.Row(card, "WaysOut", 96, 12);
        var peek = Localize(AccountLook.Link(ways, "SneakPeek", "Take a sneak peek"), "ConnectSneakPeek");
        var signOut = Localize(AccountLook.Link(ways, "SignOut", "Sign out"), "SignOut");

        // The enlarged QR code, above everything on the screen, over a scrim that shades the
        // screen as the card grows.
        var shade = ThemeKit.Panel(page, "QrScrim", Theme.Scrim);
        shade.Transform.Stretch();
        shade.SetActive(false);
        var big = new SceneObject("QrExpanded", page);
        big.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(940, 1100));
        var bigCard = ThemeKit.Panel(big, "Card", Theme.Surface, Theme.RadiusCard, 40);
        bigCard.Transform.Stretch();
        // Placed on the page because the scrim and the enlarged card both start inactive, and a
        // component on either of them could not notice the card coming out.
        page.Add<ShadeFollows>(f => { f.Shade = shade.GetComponent<Image>(); f.Target = big; });
        var bigImageObj = new SceneObject("Image", bigCard);
        // The 820 wide picture leaves 60 on either side of the 940 wide card, the same as above
        // it, and ends 880 from the top.
        bigImageObj.Transform.Place(new Vector2(0.5f, 0), new Vector2(820, 820), new Vector2(0, 60), new Vector2(0.5f, 0));
        var bigImage = bigImageObj.Add<Image>(i => { i.PreserveAspect = true; i.Color = Color.Clear; });
        var bigCode = ThemeKit.Text(bigCard, "Code", "", Theme.Heading, Theme.Secondary, FontWeight.Bold, TextAlign.Center);
        // The code line starts where the picture ends: 1100 less 150 and 70 is 880. The button
        // below it starts 20 from the bottom, so it has 130 before it touches the code.
        bigCode.Transform.BottomStretch(70, 150, 40, 40);
        bigCode.SceneObject.Add<CopyText>(c => c.Source = secret);
        var minimize = Localize(ThemeKit.Button(bigCard, "Minimize", "Close", ButtonStyle.Ghost), "Close");
        minimize.Transform.BottomStretch(Theme.ButtonHeight, 20, 200, 200);
        BackNav.Press(minimize);
        big.SetActive(false);

        var view = page.Add<PartnerConnect>(p =>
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
        // These method groups take the event objects the view holds now. Replacing OnSneakPeek or
        // OnSignOut on the view later would leave the buttons calling the old ones.
        peek.OnClick.AddListener(view.OnSneakPeek.Invoke);
        signOut.OnClick.AddListener(view.OnSignOut.Invoke);
        return view;
    }

    /// <summary>
    /// Shows a scrim while a growing card is out, just below it, its shade following the card's
    /// scale (none at the small scale it grows from, full at full size).
    /// </summary>
    public sealed class ShadeFollows : Component
    {
        public Image? Shade;
        public SceneObject? Target;
        /// <summary>
        /// The scrim's full opacity, reached when the card is at its full size.
        /// </summary>
        private readonly byte _alpha = Theme.Scrim.A;

        /// <summary>
        /// Works late in the frame, so that it reads the scale the frame's updates have left. It
        /// does nothing until both references are set.
        /// </summary>
        protected override void LateUpdate()
        {
            if (Shade == null || Target == null) return;
            var o = Shade.SceneObject;
            bool on = Target.ActiveInHierarchy;
            if (o.ActiveSelf != on) o.SetActive(on);
            if (!on) return;
            // The scrim must be the sibling directly before the card: any lower and page content
            // would lie unshaded between them, any higher and it would cover the card. The check
            // keeps the order from being set again each frame.
            if (o.GetSiblingIndex() != Target.GetSiblingIndex() - 1) o.SetSiblingIndex(Target.GetSiblingIndex());
            // Maps the scale from ExpandStartScale..1 to 0..1: halfway between the two k is 0.5,
            // and the scrim has half its opacity. The clamp holds a scale outside that range at
            // either end, and the start scale must not be 1, or the division is by zero. The
            // namespace is written out because inside this class the plain name means the builder
            // method.
            float k = Math.Clamp((Target.Transform.LocalScale.X - Duovel.PartnerConnect.ExpandStartScale) / (1 - Duovel.PartnerConnect.ExpandStartScale), 0, 1);
            Shade.Color = Theme.Scrim.WithAlpha((byte)(_alpha * k));
        }
    }

    /// <summary>Empties a message label each time its popup shows again.</summary>
    public sealed class ClearOnShow : Component
    {
        /// <summary>
        /// Keeps a message from an earlier opening, such as an error about the PIN, from greeting
        /// the player the next time.
        /// </summary>
        protected override void OnShow()
        {
            if (GetComponent<Label>() is { } l) l.Text = "";
        }
    }

    /// <summary>Keeps a label's text equal to another's (the enlarged code shows the own code).</summary>
    public sealed class CopyText : Component
    {
        public Label? Source;

        /// <summary>
        /// Checked each frame, so a code that arrives or changes after the screen was built is
        /// picked up. The text is assigned just when it differs, and a missing label or source
        /// leaves things as they are.
        /// </summary>
        protected override void Update()
        {
            var l = GetComponent<Label>();
            if (l != null && Source != null && l.Text != Source.Text) l.Text = Source.Text;
        }
    }

    /// <summary>Makes a frame square and centred in the width its layout gives it (the QR box).</summary>
    public sealed class SquareInParent : Component
    {
        /// <summary>
        /// Takes the shorter side of the box: one of 800 by 640 gives a frame of 640, one of 500 by
        /// 640 a frame of 500. The Place here overrides the stretch the builder gave the frame. The
        /// child is found by the name "Frame", and without it nothing happens.
        /// </summary>
        protected override void LateUpdate()
        {
            var frame = SceneObject.Find("Frame");
            if (frame == null) return;
            var r = Transform.LocalRect;
            float side = MathF.Min(r.Width, r.Height);
            frame.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(side, side));
        }
    }

    /// <summary>A page header's title and subtitle as terms.</summary>
    private static void Header(SceneObject page, string titleTerm, string subtitleTerm)
    {
        // Finds the labels by the names that AccountLook.Page gives them, so it works just for
        // pages made there; a renamed label makes the builder throw.
        Localize(page.Find("Header/Title")!.GetComponent<Label>()!, titleTerm);
        Localize(page.Find("Header/Subtitle")!.GetComponent<Label>()!, subtitleTerm);
    }

    // ---------------------------------------------------------------- popups

    public static CreatePin CreatePin(SceneObject layer)
    {
        // The card fits its content, so adding a field makes it taller without a change to this
        // number.
        var card = AccountLook.PopupCard(layer, "CreatePin", 1300);
        AccountLook.Emblem(card, "\u2731", Theme.Secondary, 130);
        Localize(AccountLook.Heading(card, "Title", ""), "CreatePinTitle");
        Localize(AccountLook.Body(card, "Text", "", null, TextAlign.Center, Theme.Small + 4), "CreatePinText");
        var pin1 = LocalizePlaceholder(ThemeKit.Input(card, "Pin1", "PIN", InputContentType.Pin), "FieldPin");
        var pin2 = LocalizePlaceholder(ThemeKit.Input(card, "Pin2", "Repeat the PIN", InputContentType.Pin), "RepeatPin");
        var hint = AccountLook.Body(card, "Hint", "", Theme.Error, TextAlign.Center, Theme.Small);
        // The hint begins empty and is emptied again at each showing, so the code that writes an
        // error never has to clear it.
        hint.SceneObject.Add<ClearOnShow>();
        // Both checks sit in one column, and the component gets that column as well as the checks,
        // so it can treat them as a group.
        var acks = AccountLook.Column(card, "Acknowledgements", 12);
        var legal = Localize(ThemeKit.Check(acks, "Legal", "", false, 800), "AcceptTerms");
        // The component knows this box as Citizenship, but the term shown to the player is
        // "LiveInEU".
        var eu = Localize(ThemeKit.Check(acks, "Citizenship", "", false, 800), "LiveInEU");
        AccountLook.Spacer(card, 6);
        var submit = Localize(ThemeKit.Button(card, "Submit", "Create my account"), "CreateMyAccount");
        var cancel = Localize(AccountLook.Link(card, "Cancel", "Not now"), "NotNow");
        // The submit button is handed over as a reference and gets no listener here, unlike on the
        // sign-in pages, where the builder connects it to Submit.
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
        Localize(AccountLook.Heading(card, "Title", ""), "ForgotPin");
        Localize(AccountLook.Body(card, "Text", "", null, TextAlign.Center, Theme.Small + 4), "ForgotPinText");
        var email = LocalizePlaceholder(ThemeKit.Input(card, "Email", "you@example.com", InputContentType.EmailAddress), "EmailPlaceholder");
        var submit = Localize(ThemeKit.Button(card, "Submit", "Send me the link"), "SendLink");
        var cancel = Localize(AccountLook.Link(card, "Cancel", "Cancel"), "Cancel");
        // Submit is passed to the component without a listener; the cancel link is connected
        // below, as hiding needs the finished popup.
        var p = card.Add<ForgotPin>(f => { f.Email = email; f.Submit = submit; f.HideOnEsc = true; });
        cancel.OnClick.AddListener(p.Hide);
        return p;
    }

    public static NoEmail NoEmail(SceneObject layer)
    {
        var card = AccountLook.PopupCard(layer, "NoEmail", 820);
        AccountLook.Emblem(card, "!", Theme.Warning, 130);
        Localize(AccountLook.Heading(card, "Title", ""), "NoEmailTitle");
        Localize(AccountLook.Body(card, "Text", "", null, TextAlign.Center, Theme.Small + 4), "NoEmailText");
        var go = Localize(ThemeKit.Button(card, "Continue", "Continue without"), "ContinueWithout");
        var add = Localize(AccountLook.Link(card, "AddEmail", "Add my e-mail address"), "AddEmail");
        var p = card.Add<NoEmail>(n => n.HideOnEsc = true);
        // The main button goes on without an address by way of OnCallback. The link below just
        // closes the popup; entering the address is not part of it.
        go.OnClick.AddListener(p.OnCallback);
        add.OnClick.AddListener(p.Hide);
        return p;
    }

    /// <summary>
    /// Offers two answers and no link to close it, and does not turn HideOnEsc on as the other
    /// popups here do. The heading is left empty and handed to the component, while the text below
    /// it is a fixed term.
    /// </summary>
    public static PartnerRequest PartnerRequest(SceneObject layer)
    {
        var card = AccountLook.PopupCard(layer, "PartnerRequest", 860);
        AccountLook.Emblem(card, "\u2665", Theme.Primary, 170);
        var header = AccountLook.Heading(card, "Header", "");
        Localize(AccountLook.Body(card, "Text", "", null, TextAlign.Center, Theme.Small + 4), "PartnerRequestText");
        AccountLook.Spacer(card, 6);
        var accept = Localize(ThemeKit.Button(card, "Accept", "Accept"), "Accept");
        var decline = Localize(ThemeKit.Button(card, "Decline", "Decline", ButtonStyle.Outline), "Decline");
        return card.Add<PartnerRequest>(p => { p.Header = header; p.Accept = accept; p.Decline = decline; });
    }

    public static SharePrompt SharePrompt(SceneObject layer)
    {
        var card = AccountLook.PopupCard(layer, "SharePrompt", 760);
        AccountLook.Emblem(card, "\u2665", Theme.Accent, 130);
        Localize(AccountLook.Heading(card, "Title", ""), "SharePromptTitle");
        Localize(AccountLook.Body(card, "Text", "", null, TextAlign.Center, Theme.Small + 4), "SharePromptText");
        var share = Localize(ThemeKit.Button(card, "Share", "Share"), "Share");
        var later = Localize(AccountLook.Link(card, "Later", "Not now"), "NotNow");
        var p = card.Add<SharePrompt>(s => s.HideOnEsc = true);
        later.OnClick.AddListener(p.Hide);
        // Sharing closes the prompt just as "Not now" does. The sharing itself is not started here
        // and needs a listener of its own on the button.
        share.OnClick.AddListener(p.Hide);
        return p;
    }
}
