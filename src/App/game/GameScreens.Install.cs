/*
 * Each builder makes the object tree of one screen or popup, puts the screen's component on the
 * root and hands it the labels, buttons and panels it will work with. Install runs them in order
 * of need: popups first, since screens take some of them as arguments, then the screens, then the
 * menu, which receives the filled Set, and last the event listeners, which need both ends to
 * exist. At run time a GameController event shows a screen, and a button calls that screen's
 * component or a static GuessController method. Two pieces of state are shared: the confirm popup,
 * whose Yes button is bound anew before it is shown, and the static CommentViewer instance.
 */
using System.Numerics;
using Duovel.Model;
using Toolkit;
using Toolkit.Layout;
using Toolkit.Text;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// Builds the game's screens in the app's look and connects them: the launchpad with its pack
/// items, the answer and guess turns, the comparison and scores, the progress screens, the
/// results and the review, their popups and the bottom menu. <see cref="Install"/> makes all of
/// them and binds the game controller's outgoing events to the screens their names stand for.
/// </summary>
public static partial class GameScreens
{
    /// <summary>Everything <see cref="Install"/> made, for the app's composition to bind further.</summary>
    public sealed class Set
    {
        /// <summary>
        /// The null! fields are filled one by one in Install, so code that receives the Set during
        /// the build sees what has been made so far. MenuBuilder gets it when just Guess and Menu
        /// are still null.
        /// </summary>
        public GameLaunchpad Launchpad = null!;
        public YouAnswer YouAnswer = null!;
        /// <summary>
        /// Not a page but the component that holds YouGuess, Compare and Score together; it lives
        /// on an object of its own beside the views layer.
        /// </summary>
        public GuessController Guess = null!;
        public YouGuess YouGuess = null!;
        public Compare Compare = null!;
        public Score Score = null!;
        public GameProgress PlayerProgress = null!;
        public GameProgress PartnerProgress = null!;
        public Win Win = null!;
        public Loss Loss = null!;
        public Tie Tie = null!;
        public GameReview Review = null!;
        public PackInfo PackInfo = null!;
        public Popup Inconsistency = null!;
        public Popup StartFail = null!;
        /// <summary>
        /// Shared by the launchpad and the review. Its Yes button carries the action of whichever
        /// screen bound it last, so open it through the OnRedeemConfirm listeners in Install, which
        /// bind first and show afterwards.
        /// </summary>
        public Popup RedeemConfirm = null!;
        public Popup RedeemFail = null!;
        public Popup HowToPlay = null!;
        public Menu Menu = null!;

        /// <summary>Menu buttons of features that other parts of the app provide.</summary>
        public UiEvent OnCards = new(), OnCoupons = new(), OnConvos = new();
    }

    /// <summary>
    /// Creates the game's views under <paramref name="views"/>, its popups under
    /// <paramref name="popups"/> and the bottom menu under <paramref name="overlay"/>, and binds
    /// <paramref name="controller"/>'s game events to them.
    /// Call it before the view and popup controllers collect their screens.
    /// </summary>
    public static Set Install(SceneObject views, SceneObject popups, SceneObject overlay, GameController controller)
    {
        var s = new Set();
        // Comes before the first GameText.T of the build; its counterpart FollowLanguage comes
        // after the last builder. A new builder that makes texts belongs between the two.
        GameText.BeginBuild();
        // Made ahead of the launchpad, which takes this popup as an argument. The other popups
        // built here are needed no earlier than the listeners at the end.
        s.PackInfo = PackInfoBuilder.Build(popups);
        // The result can be dropped because the method stores the viewer in
        // CommentViewer._instance, which is how code without a reference to it finds it.
        CommentViewerPopup(popups);
        s.Inconsistency = Message(popups, "Inconsistency", "!", Theme.Warning, "InconsistencyTitle", "Something got out of step",
            "InconsistencyText", "Your game changed on the other phone. Pull to refresh the packs and carry on from there.");
        s.StartFail = Message(popups, "StartFail", "!", Theme.Error, "StartFailTitle", "The game could not start",
            "StartFailText", "Please check your connection and try again.");
        s.RedeemFail = Message(popups, "RedeemFail", "\u2605", Theme.Accent, "RedeemFailTitle", "Only the winner can do that",
            "RedeemFailText", "The winner marks the prize as redeemed once you have delivered it.");
        // The {1} in this text is left as it is here. Message puts a FormatOnShow on the body,
        // which replaces placeholders each time the popup is shown.
        s.HowToPlay = Message(popups, "HowToPlay", "?", Theme.Secondary, "HowToPlayTitle", "How to play",
            "HowToPlayText", "Pick a pack and answer its questions about yourself. Then guess what {1} answered. The one with more right guesses wins and names a prize!");
        // The Yes button comes back without a listener, because what it must do depends on which
        // screen asked. It is kept in a local that both OnRedeemConfirm listeners below capture.
        var (confirm, confirmYes) = Confirm(popups, "RedeemConfirm", "RedeemConfirmTitle", "Prize delivered?",
            "RedeemConfirmText", "Mark the prize as redeemed once you have received it.", "RedeemConfirmYes", "Yes, redeemed");
        s.RedeemConfirm = confirm;

        s.Launchpad = LaunchpadBuilder.Build(views, s.PackInfo);
        s.YouAnswer = YouAnswerBuilder.Build(views, popups);
        s.YouGuess = YouGuessBuilder.Build(views, popups);
        s.Compare = CompareBuilder.Build(views, popups);
        s.Score = ScoreBuilder.Build(views);
        // The same builder and component serve both progress screens. The challenger argument
        // picks the list of step texts here and the column of GameProgress.CompletedSteps later,
        // so the two stay in agreement.
        s.PlayerProgress = ProgressBuilder.Build(views, GameProgress.ChallengerState.player);
        s.PartnerProgress = ProgressBuilder.Build(views, GameProgress.ChallengerState.partner);
        s.Win = ResultBuilder.Win(views);
        s.Loss = ResultBuilder.Loss(views);
        s.Tie = ResultBuilder.Tie(views);
        s.Review = ReviewBuilder.Build(views);
        // Has to follow the screens: the menu is given the Set itself, and a field that is filled
        // after this call would still be null while the menu is being built.
        s.Menu = MenuBuilder.Build(overlay, s);
        // Runs after the last builder, so the three layers already hold the texts that were built
        // into them.
        GameText.FollowLanguage(views, popups, overlay);

        // The host goes next to the views layer, under the same parent. If the layer has no
        // parent, it goes inside the layer instead.
        var guessHost = new SceneObject("GuessController", views.Parent ?? views);
        // Needs the three screens to exist, hence its place after the builders. The guess flow is
        // entered through this component and not by showing YouGuess or Compare directly.
        s.Guess = guessHost.Add<GuessController>(g => { g.YouGuess = s.YouGuess; g.Compare = s.Compare; g.Score = s.Score; });

        // The controller's game events. Where the launchpad, the start failure and the
        // inconsistency lead is the composition's choice (OnPartner, OnStartFail, Inconsistency):
        // a controller without an inconsistency popup gets this one.
        controller.Inconsistency ??= s.Inconsistency;
        controller.OnYouAnswer.AddListener(s.YouAnswer.Show);
        // Guessing and seeing the partner's guesses both enter through GuessStart, so the choice
        // between those two turns is not made by this wiring but behind that call.
        controller.OnYouGuess.AddListener(GuessController.GuessStart);
        controller.OnSeeGuesses.AddListener(GuessController.GuessStart);
        // The two targets are instances of one class, so swapping them would compile and show
        // wrong progress. In opponent_guessing, for example, CompletedSteps gives 2 for the
        // player's screen and 3 for the partner's.
        controller.OnPlayerChallenge.AddListener(s.PlayerProgress.Show);
        controller.OnPartnerChallenge.AddListener(s.PartnerProgress.Show);
        // The review is reached in two ways: directly from a completed game, and from the win
        // screen through its OnComplete, which is bound below.
        controller.OnCompleted.AddListener(s.Review.Show);
        controller.OnWin.AddListener(s.Win.Show);
        controller.OnLoss.AddListener(s.Loss.Show);
        controller.OnTie.AddListener(s.Tie.Show);
        controller.OnResume.AddListener(GameLaunchpad.OnForeground);

        // The screens' own events.
        s.Win.OnComplete.AddListener(s.Review.Show);
        s.Launchpad.OnInstructions.AddListener(s.HowToPlay.Show);
        // Hangs on the popup being hidden and not on its OK button, so closing it with the Esc key
        // also leads to AfterInstructions. It equally runs when something other than
        // OnInstructions had opened the popup.
        s.HowToPlay.SceneObject.Add<WhenHidden>(w => w.Action = s.Launchpad.AfterInstructions);
        // The launchpad does not redeem on its own event: it asks first, and Redeem runs when Yes
        // is pressed. Pressing No just hides the popup and leaves the bound action unused.
        s.Launchpad.OnRedeemConfirm.AddListener(() =>
        {
            // Hides the popup before redeeming. In the other order, a RedeemFail popup raised
            // while Redeem runs would already be up when Hide is called, and Hide could close that
            // one instead of the question.
            Bind(confirmYes, () => { PopupController.Hide(); s.Launchpad.Redeem(); });
            s.RedeemConfirm.Show();
        });
        s.Launchpad.OnRedeemFail.AddListener(s.RedeemFail.Show);
        s.Review.OnRedeemConfirm.AddListener(() =>
        {
            // Same popup and same button as for the launchpad, but with the review's own Redeem.
            // Binding at each request makes Yes act for the screen that asked last.
            Bind(confirmYes, () => { PopupController.Hide(); s.Review.Redeem(); });
            s.RedeemConfirm.Show();
        });
        s.Review.OnRedeemFail.AddListener(s.RedeemFail.Show);
        return s;
    }

    /// <summary>
    /// Replaces a button's action instead of adding to it. Without the removal, asking once from
    /// the launchpad and then once from the review would leave two listeners, and a single Yes
    /// would redeem through both. It drops listeners bound elsewhere too, so use it just for a
    /// button that has one action at a time.
    /// </summary>
    private static void Bind(Button b, Action a)
    {
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(a);
    }

    /// <summary>A popup with an emblem, a title, a text and an OK button.</summary>
    public static Popup Message(SceneObject layer, string name, string glyph, Color color, string titleTerm, string title, string textTerm, string text)
    {
        var card = GameLook.PopupCard(layer, name, 820);
        GameLook.Emblem(card, glyph, color, 150);
        GameLook.Heading(card, "Title", GameText.T(titleTerm, title));
        // Starts empty, as the FormatOnShow on the next line writes the text when the popup is
        // shown. The title above takes its text at build time without that step, so name
        // placeholders belong in the body text.
        var body = GameLook.Body(card, "Text", "", null, TextAlign.Center, Theme.Small + 4);
        body.SceneObject.Add<FormatOnShow>(f => { f.Text = GameText.T(textTerm, text); f.Target = body; });
        GameLook.Spacer(card, 6);
        var ok = ThemeKit.Button(card, "Ok", GameText.T("Ok", "OK"));
        var p = card.Add<Popup>(x => x.HideOnEsc = true);
        // OK does nothing but hide. A caller that needs to act on closing adds a WhenHidden to the
        // popup's object, as Install does for HowToPlay.
        ok.OnClick.AddListener(p.Hide);
        return p;
    }

    /// <summary>
    /// Returns the popup with its Yes button. No and the Esc key close the popup by themselves, but
    /// Yes has no listener yet: the caller's action has to both hide the popup and do the work. The
    /// body text gets no FormatOnShow, unlike in Message, so it suits texts without name
    /// placeholders.
    /// </summary>
    private static (Popup, Button) Confirm(SceneObject layer, string name, string titleTerm, string title, string textTerm, string text, string yesTerm, string yes)
    {
        var card = GameLook.PopupCard(layer, name, 900);
        GameLook.Emblem(card, "\u2713", Theme.Success, 150);
        GameLook.Heading(card, "Title", GameText.T(titleTerm, title));
        GameLook.Body(card, "Text", GameText.T(textTerm, text), null, TextAlign.Center, Theme.Small + 4);
        GameLook.Spacer(card, 6);
        var ok = ThemeKit.Button(card, "Yes", GameText.T(yesTerm, yes));
        var no = ThemeKit.Button(card, "No", GameText.T("Cancel", "Cancel"), ButtonStyle.Outline);
        var p = card.Add<Popup>(x => x.HideOnEsc = true);
        no.OnClick.AddListener(p.Hide);
        return (p, ok);
    }

    /// <summary>Runs an action each time its object is hidden (a popup closed by any of its ways).</summary>
    public sealed class WhenHidden : Component
    {
        /// <summary>
        /// May stay null, in which case hiding does nothing. It holds one action, so a second
        /// assignment replaces the first; put another WhenHidden on the object for a second action.
        /// </summary>
        public Action? Action;

        protected override void OnHide() => Action?.Invoke();
    }

    /// <summary>Fills a text's names each time it is shown.</summary>
    public sealed class FormatOnShow : Component
    {
        /// <summary>
        /// The pattern with its placeholders still in it. The formatted result goes to Target and
        /// is not written back here, so the next showing starts from the pattern again and picks up
        /// a changed name.
        /// </summary>
        public string Text = "";
        public Label? Target;
        /// <summary>
        /// Handed on to UI.Format unchanged.
        /// </summary>
        public bool Reverse;

        /// <summary>The term <see cref="Text"/> came from: looked up again at every showing, so a new language shows.</summary>
        public string Term = "";
        /// <summary>
        /// Used just together with Term, as the text GameText.T is given for a term; with an empty
        /// Term it has no effect.
        /// </summary>
        public string Fallback = "";

        /// <summary>
        /// With a Term, Text is looked up anew and whatever was in it is overwritten; with an empty
        /// Term, the Text set at build is kept. Then the placeholders are filled: "Waiting for
        /// {1}…" is shown as "Waiting for Sam…" for a partner named Sam. Without a Target the
        /// result goes nowhere.
        /// </summary>
        protected override void OnShow()
        {
            if (Term.Length > 0) Text = GameText.T(Term, Fallback);
            if (Target != null) Target.Text = UI.Format(Text, Reverse, null, null, null);
        }
    }

    /// <summary>A comment block that opens its whole text when tapped (it may be cut to a line).</summary>
    internal static void Openable(SceneObject comment, Label who)
    {
        // Invisible, but it gives the button a surface as large as the comment block, so a tap
        // beside the words counts as well.
        var hit = comment.Add<Image>(i => { i.Color = Color.Clear; i.Radius = 12; });
        comment.Add<Button>(b =>
        {
            b.TargetGraphic = hit;
            // The block looks like plain text until it is touched. The alphas are bytes out of
            // 255, so 40 is a white tint of about 16 percent and 20 a black one of about 8
            // percent.
            b.Colors = new ColorBlock(Color.Clear, Color.White.WithAlpha((byte)40), Color.Black.WithAlpha((byte)20), Color.Clear, Color.Clear);
        });
        comment.Add<CommentOpener>(o => o.Who = who);
    }

    /// <summary>The popup that shows a comment whole.</summary>
    internal static CommentViewer CommentViewerPopup(SceneObject layer)
    {
        var card = ThemeKit.PopupCard(layer, "CommentViewer", 600, fitContent: true);
        // Title and text are left empty: both labels are handed to the CommentViewer below, and
        // one popup serves the comments of the comparison and of the review.
        var title = GameLook.Heading(card, "Title", "", Theme.Heading);
        var text = GameLook.Body(card, "Text", "", Theme.Text, TextAlign.Center);
        text.Italic = true;
        GameLook.Spacer(card, 6, 0);
        var ok = ThemeKit.Button(card, "Ok", GameText.T("Ok", "OK"));
        var p = card.Add<CommentViewer>(x => { x.Title = title; x.Text = text; x.HideOnEsc = true; });
        // The card starts hidden, so it wakes only when first shown: it is known from here on.
        Duovel.CommentViewer._instance = p;
        ok.OnClick.AddListener(p.Hide);
        return p;
    }

    /// <summary>The screen's back or close control leads to the packs; the back key does the same.</summary>
    internal static void ToLaunchpad(Button b) => BackNav.Wire(b, ShowLaunchpad);

    /// <summary>
    /// Reads the launchpad's instance when called and not when wired, so builders can bind a button
    /// to this without a reference to the launchpad. While there is no instance, the call does
    /// nothing.
    /// </summary>
    internal static void ShowLaunchpad()
    {
        if (GameLaunchpad._instance != null) ViewController.Show(GameLaunchpad._instance);
    }

    /// <summary>A bottom bar with a primary button, pinned to the bottom of a page.</summary>
    internal static SceneObject BottomBar(SceneObject page, float height = 260)
    {
        // The bar lies over the bottom of the page, so the caller has to keep its card clear of
        // it. YouAnswer, for instance, asks for a height of 330 and insets its card by 360, which
        // leaves a gap of 30. Raise both numbers together when a button is added.
        var bar = new SceneObject("BottomBar", page);
        bar.Transform.BottomStretch(height);
        GameLook.Stack(bar, 18, new RectOffset(Theme.Margin, 20, Theme.Margin, 60));
        return bar;
    }

    /// <summary>A round picture of one partner with the initial as placeholder.</summary>
    internal static PlayerPicture Picture(SceneObject parent, string name, float size, PlayerPicture.PersonType person)
    {
        // Two nested objects: a white disc of the full size, and the picture inset by 6 on each
        // side so that the white shows as a ring. For a size of 120 the disc has a radius of 60,
        // and the picture is 108 wide with a radius of 54. The layout element repeats the size so
        // that a layout group neither shrinks nor collapses it.
        var o = new SceneObject(name, parent);
        o.Transform.SizeDelta = new Vector2(size, size);
        var ring = o.Add<Image>(i => { i.Color = Color.White; i.Radius = size / 2; i.Shadow = 10; i.RaycastTarget = false; });
        var pic = new SceneObject("Picture", o);
        pic.Transform.Stretch(6, 6, 6, 6);
        pic.Add<Image>(i => { i.Radius = (size - 12) / 2; i.Color = Theme.Secondary; i.RaycastTarget = false; });
        var initial = ThemeKit.Text(pic, "Initial", "", size * 0.42f, Color.White, FontWeight.Bold, TextAlign.Center);
        initial.VerticalAlign = TextVerticalAlign.Middle;
        initial.Transform.Stretch();
        var le = o.Add<LayoutElement>(e => { e.PreferredWidth = size; e.PreferredHeight = size; e.MinWidth = size; e.MinHeight = size; });
        _ = ring;
        _ = le;
        // The component sits on the inner object. To move the whole picture, callers place its
        // SceneObject.Parent; moving the returned object would shift the picture inside its ring.
        return pic.Add<PlayerPicture>(p => { p.Person = person; p.Initial = initial; });
    }
}

/// <summary>The pack information popup.</summary>
public static class PackInfoBuilder
{
    public static PackInfo Build(SceneObject layer)
    {
        var card = new SceneObject("PackInfo", layer);
        card.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(940, 1380));
        card.Add<Image>(i => { i.Color = Theme.Surface; i.Radius = Theme.RadiusCard + 8; i.Shadow = 30; });
        var pictureArea = new SceneObject("PictureArea", card);
        // The picture takes the top 620 of the 1380 high card and the text block starts at 640,
        // which leaves a gap of 20 and 740 for the texts and the button. Change these numbers
        // together.
        pictureArea.Transform.TopStretch(620, 0);
        pictureArea.Add<RectMask>();
        pictureArea.Add<Image>(i => { i.Color = Theme.SurfaceAlt; i.Radius = Theme.RadiusCard + 8; });
        var pic = new SceneObject("Image", pictureArea);
        pic.Transform.Stretch();
        var image = pic.Add<Image>(i => { i.Radius = Theme.RadiusCard + 8; i.PreserveAspect = false; });
        var close = new SceneObject("Close", card);
        // The anchor and pivot (1, 0) mean the top right corner, with y growing downwards: the
        // offset (-28, 28) puts the button 28 in from the right edge and 28 below the top.
        close.Transform.Place(new Vector2(1, 0), new Vector2(100, 100), new Vector2(-28, 28), new Vector2(1, 0));
        var closeBg = close.Add<Image>(i => { i.Color = new Color(0, 0, 0, 90); i.Radius = 50; });
        var x = ThemeKit.Text(close, "Label", "\u2715", Theme.Body, Color.White, FontWeight.Bold, TextAlign.Center);
        x.VerticalAlign = TextVerticalAlign.Middle;
        x.Transform.Stretch();
        var closeButton = close.Add<Button>(b => { b.TargetGraphic = closeBg; b.Colors = ColorBlock.From(new Color(0, 0, 0, 90)); });

        var body = new SceneObject("Content", card);
        body.Transform.Stretch(0, 640, 0, 0);
        GameLook.Stack(body, 22, new RectOffset(64, 20, 64, 56));
        var count = ThemeKit.Badge(body, "Questions", "", Theme.Secondary.WithAlpha((byte)26), Theme.Secondary);
        count.FontSize = Theme.Small;
        // Badge returns the label inside the pill, so sizes go to its parent. The height comes
        // first because the next line expects a LayoutElement on the pill, which Height provides.
        GameLook.Height(count.SceneObject.Parent!, 70);
        count.SceneObject.Parent!.GetComponent<LayoutElement>()!.PreferredWidth = 360;
        var title = GameLook.Heading(body, "Title", "", Theme.Title - 6);
        title.Align = TextAlign.Left;
        var desc = GameLook.Body(body, "Description", "", Theme.TextMuted, TextAlign.Left, Theme.Body);
        GameLook.Spacer(body, 10);
        var play = ThemeKit.Button(body, "Play", GameText.T("PackPlay", "Play this pack"));
        var info = card.Add<PackInfo>(p =>
        {
            p.Image = image;
            p.Title = title;
            p.Description = desc;
            p.Questions = count;
            p.HideOnEsc = true;
        });
        play.OnClick.AddListener(info.Play);
        closeButton.OnClick.AddListener(info.Hide);
        card.SetActive(false);
        return info;
    }
}

/// <summary>The answer turn's screen and its popups.</summary>
public static class YouAnswerBuilder
{
    public static YouAnswer Build(SceneObject views, SceneObject popups)
    {
        var (page, body, _) = GameLook.Page(views, "YouAnswer", GameText.T("AnswerTitle", "Your answers"));
        // Switched off before the YouAnswer component is added further down, so the view wakes
        // when it is first shown, by which time its fields and listeners are in place. The other
        // pages built here follow the same order.
        page.SetActive(false);
        var close = GameLook.HeaderButton(page, "Close", "\u2715");
        GameScreens.ToLaunchpad(close);
        var back = GameLook.HeaderButton(page, "Previous", "\u2039", left: true);
        // Moves the title 140 further in from the left than the normal margin, to make room for
        // the back arrow in that corner. The 200 on the right keeps it clear of the close button.
        page.Find("Header/Title")!.Transform.TopStretch(90, 130, Theme.Margin + 140, 200);

        var card = ThemeKit.Card(body, "Card");
        card.Transform.Stretch(Theme.Margin - 16, 0, Theme.Margin - 16, 360);
        var bar = GameLook.ProgressBar(card);
        bar.Transform.TopStretch(90, 50, 56, 56);
        // On a question page the bar counts the page being shown.
        bar.CompletedTerm = "PageProgressCompleted";

        var viewport = new SceneObject("Viewport", card);
        // Starts at 170 because the progress bar above ends at 50 + 90 = 140. The mask on it cuts
        // off whatever part of the question row lies outside this area.
        viewport.Transform.Stretch(56, 170, 56, 40);
        viewport.Add<RectMask>();
        var row = new SceneObject("Questions", viewport);
        row.Transform.Stretch();
        // Not a page in use but the pattern the view gets as QuestionTemplate, along with the row
        // that is to hold the pages.
        var template = QuestionTemplate(page, Theme.Primary);

        var bottom = GameScreens.BottomBar(page, 330);
        var comments = ThemeKit.Button(bottom, "Comments", GameText.T("AddComment", "\u270E Add a comment"), ButtonStyle.Ghost, 90);
        var answered = ThemeKit.Text(bottom, "Answered", GameText.T("AnswerAnswered", "\u2713 You answered this one"), Theme.Small, Theme.Success, FontWeight.SemiBold, TextAlign.Center);
        answered.VerticalAlign = TextVerticalAlign.Middle;
        // The same height as the Comments button, so the Submit button below keeps its place if
        // one of the two is shown instead of the other.
        GameLook.Height(answered.SceneObject, 90);
        answered.SceneObject.SetActive(false);
        var submit = ThemeKit.Button(bottom, "Submit", GameText.T("AnswerSubmit", "Submit answer"));

        var (comment, input) = CommentPopup(popups, "AnswerComment");
        var preturn = PreturnBuilder.Build(popups, "AnswerPreturn", "\u270E", Theme.Primary, "AnswerPreturnTitle", "Time to answer",
            "AnswerPreturnText");

        var view = page.Add<YouAnswer>(v =>
        {
            v.Preturn = preturn;
            v.QuestionTemplate = template;
            v.Questions = row.Transform;
            v.Comments = comments;
            v.Submit = submit;
            v.ProgressBar = bar;
            v.Comment = comment;
            v.Input = input;
            v.AnsweredNote = answered.SceneObject;
        });
        submit.OnClick.AddListener(view.OnSubmit);
        comments.OnClick.AddListener(view.OpenComment);
        // The caption of the Comments button depends on the text in the popup's input, so it is
        // refreshed at each change there and not just when the popup closes.
        input.OnValueChanged.AddListener(_ => view.RefreshCommentCaption());
        // The back arrow (and the back key) turns back a page, and from the first page leaves the turn.
        BackNav.Wire(back, () =>
        {
            if (view.index > 0) view.Previous();
            else GameScreens.ShowLaunchpad();
        });
        return view;
    }

    /// <summary>A question page: the question on top and its options below, kept under a hidden templates holder.</summary>
    public static Quiz.Question QuestionTemplate(SceneObject page, Color accent)
    {
        // Reuses the page's Templates holder if there is one, so a second call on the same page
        // adds to it. The holder is inactive, which keeps the templates out of sight without
        // switching off the question object itself.
        var templates = page.Find("Templates") ?? new SceneObject("Templates", page);
        templates.SetActive(false);
        var o = new SceneObject("Question", templates);
        GameLook.Stack(o, 26, new RectOffset(0, 10, 0, 0));
        var text = ThemeKit.Text(o, "QuestionText", "", Theme.Title - 8, Theme.Text, FontWeight.Bold);
        text.Wrap = true;
        GameLook.Spacer(o, 20, 0);
        var answers = new SceneObject("Answers", o);
        GameLook.Stack(answers, 22);
        // Allows the state in which no option is chosen, which a question that has not been
        // answered yet needs.
        var group = answers.Add<ToggleGroup>(g => g.AllowSwitchOff = true);
        // The option goes beside the question in the holder and not into its Answers group, so a
        // cloned question starts with an empty group and gets its options from AnswerTemplate.
        var option = GameLook.OptionTemplate(templates, accent);
        return o.Add<Quiz.Question>(q => { q.AnswerTemplate = option; q.QuestionText = text; q.Answers = group; });
    }

    /// <summary>The comment popup: one multi-line input and a Done button.</summary>
    public static (Popup, TextInput) CommentPopup(SceneObject layer, string name)
    {
        var card = GameLook.PopupCard(layer, name, 820);
        GameLook.Heading(card, "Title", GameText.T("CommentTitle", "Add a comment"));
        GameLook.Body(card, "Text", GameText.T("CommentText", "Say a little more about your answer. Your partner sees it later."), null, TextAlign.Center, Theme.Small + 2);
        var input = ThemeKit.Input(card, "Input", GameText.T("CommentPlaceholder", "Your comment"));
        input.CharacterLimit = 200;
        // A comment is a sentence or three: it wraps, and Enter starts a new line.
        input.LineType = InputLineType.MultiLineNewline;
        // The typed text and the placeholder get the same wrapping and alignment, so the first
        // typed letter appears where the placeholder stood.
        input.TextLabel.Wrap = true;
        input.TextLabel.VerticalAlign = TextVerticalAlign.Top;
        input.Placeholder.Wrap = true;
        input.Placeholder.VerticalAlign = TextVerticalAlign.Top;
        input.SceneObject.Find("Text Area")!.Transform.Stretch(36, 24, 36, 24);
        GameLook.Height(input.SceneObject, 300);
        GameLook.Spacer(card, 6);
        var done = ThemeKit.Button(card, "Done", GameText.T("Done", "Done"));
        var p = card.Add<Popup>(x => x.HideOnEsc = true);
        done.OnClick.AddListener(p.Hide);
        // Done just hides the popup and the text stays in the input, which is why the input is
        // returned: the owning view reads it there. The answer turn and the comparison each build
        // their own popup, so their drafts do not mix.
        return (p, input);
    }
}

/// <summary>The pre-turn popups.</summary>
public static class PreturnBuilder
{
    public static Preturn Build(SceneObject layer, string name, string glyph, Color color, string titleTerm, string title, string descriptionTerm)
    {
        var card = GameLook.PopupCard(layer, name, 720);
        GameLook.Emblem(card, glyph, color, 160, solid: true);
        GameLook.Heading(card, "Title", GameText.T(titleTerm, title));
        // Left empty on purpose: the Preturn component gets this label together with the term of
        // its text. The title, in contrast, is fixed at build time.
        var text = GameLook.Body(card, "Description", "", null, TextAlign.Center, Theme.Small + 4);
        GameLook.Spacer(card, 6);
        var go = ThemeKit.Button(card, "Go", GameText.T("PreturnGo", "Let's go"));
        var p = card.Add<Preturn>(x => { x.Description = text; x.DescriptionTerm = descriptionTerm; x.HideOnEsc = true; });
        go.OnClick.AddListener(p.Hide);
        return p;
    }
}

/// <summary>The guess page.</summary>
public static class YouGuessBuilder
{
    public static YouGuess Build(SceneObject views, SceneObject popups)
    {
        var (page, body, title) = GameLook.Page(views, "YouGuess", "", Theme.Secondary, Theme.SecondaryDark);
        page.SetActive(false);
        GameScreens.ToLaunchpad(GameLook.HeaderButton(page, "Close", "\u2715"));
        // Sits in the header beside the title. Both start empty and are handed to the view, since
        // they change with the question, unlike the fixed title of the answer page.
        var caption = ThemeKit.Text(page.Find("Header")!, "Caption", "", Theme.Small, Color.White.WithAlpha((byte)220));
        caption.Wrap = false;
        caption.Transform.TopStretch(50, 225, Theme.Margin, 200);

        var card = ThemeKit.Card(body, "Card");
        card.Transform.Stretch(Theme.Margin - 16, 0, Theme.Margin - 16, 300);
        var bar = GameLook.ProgressBar(card);
        bar.Transform.TopStretch(90, 50, 56, 56);
        bar.CompletedTerm = "PageProgressCompleted";
        var holder = new SceneObject("Page", card);
        holder.Transform.Stretch(56, 170, 56, 40);
        var template = YouAnswerBuilder.QuestionTemplate(page, Theme.Secondary);
        // The guess screen gets one ready page, whereas YouAnswer is given the template itself.
        // The clone is put into the visible card, while the template stays behind in the hidden
        // holder.
        var q = template.SceneObject.Clone(holder).GetComponent<Quiz.Question>()!;
        q.SceneObject.Transform.Stretch();
        q.SceneObject.SetActive(true);

        var bottom = GameScreens.BottomBar(page, 230);
        var submit = ThemeKit.Button(bottom, "Submit", GameText.T("GuessSubmit", "Lock in my guess"), ButtonStyle.Secondary);
        var preturn = PreturnBuilder.Build(popups, "GuessPreturn", "?", Theme.Secondary, "GuessPreturnTitle", "Your turn to guess", "GuessPreturnText");

        var view = page.Add<YouGuess>(v =>
        {
            v.Preturn = preturn;
            v.Page = q;
            v.Header = title;
            v.Caption = caption;
            v.Submit = submit;
            v.ProgressBar = bar;
        });
        submit.OnClick.AddListener(view.OnSubmit);
        return view;
    }
}

/// <summary>The comparison of an answer and its guess.</summary>
public static class CompareBuilder
{
    public static Compare Build(SceneObject views, SceneObject popups)
    {
        var (page, body, _) = GameLook.Page(views, "Compare", GameText.T("CompareTitle", "The moment of truth"), Theme.Secondary, Theme.Primary);
        page.SetActive(false);
        GameScreens.ToLaunchpad(GameLook.HeaderButton(page, "Close", "\u2715"));

        var card = ThemeKit.Card(body, "Card");
        card.Transform.Stretch(Theme.Margin - 16, 0, Theme.Margin - 16, 360);
        var bar = GameLook.ProgressBar(card);
        bar.Transform.TopStretch(90, 50, 56, 56);
        var question = ThemeKit.Text(card, "Question", "", Theme.Heading + 2, Theme.Text, FontWeight.Bold);
        question.Wrap = true;
        question.Transform.TopStretch(240, 170, 56, 56);

        // Both boxes are 260 high: the answer spans 420 to 680 and the guess 710 to 970, with a
        // gap of 30. The question above ends at 170 + 240 = 410, so moving one of these means
        // shifting the others.
        var (answerCard, answerText, answerName, answerPicture, answerComment) = Side(card, "Answer", 420, Theme.SurfaceAlt, Theme.Text);
        var (guessCard, guessText, guessName, guessPicture, guessComment) = Side(card, "Guess", 710, Theme.Success, Color.White);

        var mark = new SceneObject("Mark", card);
        // At 650 to 780 the mark straddles the gap between the boxes, overlapping the answer by 30
        // and the guess by 70. Correct and Incorrect fill the same holder, so one of them has to
        // be hidden by the view.
        mark.Transform.Place(new Vector2(1, 0), new Vector2(130, 130), new Vector2(-24, 650), new Vector2(1, 0));
        var correct = GameLook.Emblem(mark, "\u2713", Theme.Success, 130, solid: true);
        correct.Name = "Correct";
        correct.Transform.Stretch();
        var incorrect = GameLook.Emblem(mark, "\u2715", Theme.Error, 130, solid: true);
        incorrect.Name = "Incorrect";
        incorrect.Transform.Stretch();

        var replay = ThemeKit.Button(card, "Replay", GameText.T("CompareReplay", "\u21BB Replay"), ButtonStyle.Ghost, 90);
        replay.Transform.BottomStretch(90, 30, 56, 56);

        var bottom = GameScreens.BottomBar(page, 330);
        var commentButton = ThemeKit.Button(bottom, "CommentButton", GameText.T("AddComment", "\u270E Add a comment"), ButtonStyle.Ghost, 90);
        var next = ThemeKit.Button(bottom, "Continue", GameText.T("Continue", "Continue"));
        var (comment, input) = YouAnswerBuilder.CommentPopup(popups, "GuessComment");
        var preturn = PreturnBuilder.Build(popups, "SeePreturn", "\u2665", Theme.Primary, "SeePreturnTitle", "See how you were guessed", "SeePreturnText");

        var anim = card.Add<ClipPlayer>();
        // The tracks name the card's children "Answer", "Guess" and "Mark", so renaming one of
        // those objects leaves its tracks without a target. The length of 1.1 equals the last
        // keyframe; a later key needs a longer clip.
        var clip = new AnimationClip(Compare.AnimationName, 1.1f);
        clip.Add(AnimatedProperty.Scale, "Answer", Keyframe.At(0f, new Vector2(0.85f, 0.85f)), Keyframe.At(0.35f, Vector2.One, Ease.OutBack));
        clip.Add(AnimatedProperty.Alpha, "Answer", Keyframe.At(0f, 0f), Keyframe.At(0.3f, 1f));
        // The second key repeats the first value to hold the guess still until 0.3, when the
        // answer is nearly in place. Without it the guess would start growing at 0 and reach full
        // size at 0.65 with no pause, and the two would not appear one after the other.
        clip.Add(AnimatedProperty.Scale, "Guess", Keyframe.At(0f, new Vector2(0.85f, 0.85f)), Keyframe.At(0.3f, new Vector2(0.85f, 0.85f)), Keyframe.At(0.65f, Vector2.One, Ease.OutBack));
        clip.Add(AnimatedProperty.Alpha, "Guess", Keyframe.At(0f, 0f), Keyframe.At(0.3f, 0f), Keyframe.At(0.6f, 1f));
        // Stays at zero size until 0.65, the moment the guess has reached full size, so the
        // verdict is not given away before the guess can be read.
        clip.Add(AnimatedProperty.Scale, "Mark", Keyframe.At(0f, Vector2.Zero), Keyframe.At(0.65f, Vector2.Zero), Keyframe.At(1.1f, Vector2.One, Ease.OutBack));
        anim.AddClip(clip);

        var view = page.Add<Compare>(v =>
        {
            v.Preturn = preturn;
            v.Question = question;
            v.AnswerText = answerText;
            v.AnswerName = answerName;
            v.AnswerPicture = answerPicture;
            v.AnswerComment = answerComment;
            v.Guess = guessCard.GetComponent<Image>();
            v.GuessText = guessText;
            v.GuessName = guessName;
            v.GuessPicture = guessPicture;
            v.GuessComment = guessComment;
            v.Correct = correct;
            v.Incorrect = incorrect;
            v.CommentButton = commentButton;
            v.ProgressBar = bar;
            v.Comment = comment;
            v.Input = input;
            v.Anim = anim;
            v.Me = "CompareMe";
            v.FadeIn = 0.5f;
            v.FadeOut = 0.5f;
        });
        _ = answerCard;
        // Continue goes to the GuessController and not to this view, so the step that follows a
        // comparison is chosen in one place. The score screen does the same through OnScore.
        next.OnClick.AddListener(GuessController.OnCompare);
        commentButton.OnClick.AddListener(view.OpenComment);
        input.OnValueChanged.AddListener(_ => view.RefreshCommentCaption());
        replay.OnClick.AddListener(view.Replay);
        return view;
    }

    /// <summary>The answer's box on a side of the comparison: down to the comment line when there is one.</summary>
    internal static void FitAnswer(SceneObject side, bool comment) =>
        side.Find("Text")?.Transform.TopStretch(comment ? 100 : 120, 86, 180, 36);

    /// <summary>
    /// Builds one of the two boxes and returns the box, the text, the name, the picture and the
    /// comment line. Text and name are both labels, so mixing up their order would compile and show
    /// them swapped.
    /// </summary>
    private static (SceneObject, Label, Label, PlayerPicture, SceneObject) Side(SceneObject card, string name, float top, Color fill, Color text)
    {
        var o = ThemeKit.Panel(card, name, fill, 36);
        o.Transform.TopStretch(260, top, 56, 56);
        var pic = GameScreens.Picture(o, "Picture", 120, PlayerPicture.PersonType.Player);
        pic.SceneObject.Parent!.Transform.Place(new Vector2(0, 0), new Vector2(120, 120), new Vector2(36, 36), new Vector2(0, 0));
        var who = ThemeKit.Text(o, "Name", "", Theme.Small, text.WithAlpha((byte)200), FontWeight.SemiBold);
        who.Wrap = false;
        who.Transform.TopStretch(50, 36, 180, 36);
        var says = ThemeKit.Text(o, "Text", "", Theme.Heading, text, FontWeight.Bold);
        says.Wrap = true;
        // A long answer gets smaller rather than running into the comment line below it.
        says.AutoSize = true;
        says.MinSize = Theme.Small;
        says.MaxSize = Theme.Heading;
        // Starts without a comment: the text then runs from 86 to 206 of the box's 260. With a
        // comment FitAnswer ends it at 186, because the comment line takes 192 to 242. Whoever
        // shows or hides the comment has to call FitAnswer to match.
        FitAnswer(o, comment: false);
        var comment = new SceneObject("Comment", o);
        comment.Transform.BottomStretch(50, 18, 180, 36);
        var c = ThemeKit.Text(comment, "Text", "", Theme.Small, text.WithAlpha((byte)220));
        c.Italic = true;
        c.Wrap = true;
        c.Overflow = TextOverflow.Ellipsis;
        c.Transform.Stretch();
        GameScreens.Openable(comment, who);
        return (o, says, who, pic, comment);
    }
}

/// <summary>The score screen with its two animated bars.</summary>
public static class ScoreBuilder
{
    public static Score Build(SceneObject views)
    {
        var (page, body, _) = GameLook.Page(views, "Score", GameText.T("ScoreTitle", "Scoreboard"), Theme.Primary, Theme.Accent);
        page.SetActive(false);
        GameScreens.ToLaunchpad(GameLook.HeaderButton(page, "Close", "\u2715"));
        var card = ThemeKit.Card(body, "Card");
        card.Transform.Stretch(Theme.Margin - 16, 0, Theme.Margin - 16, 300);
        var bar = GameLook.ProgressBar(card);
        bar.Transform.TopStretch(90, 50, 56, 56);

        var (playerRow, playerScore, playerBar, playerIncomplete) = Row(card, "Player", 260, Theme.Primary, PlayerPicture.PersonType.Player);
        var (partnerRow, partnerScore, partnerBar, partnerIncomplete) = Row(card, "Partner", 620, Theme.Secondary, PlayerPicture.PersonType.Partner);
        var me = playerRow.Find("Name")!.GetComponent<Label>()!;
        // The player's own row keeps this fixed text, so just the partner's name label is passed
        // on to the view, which has to fill it.
        me.Text = GameText.T("ScoreYou", "You");
        var partnerName = partnerRow.Find("Name")!.GetComponent<Label>()!;

        var trophy = ThemeKit.Text(card, "Hint", GameText.T("ScoreHint", "One point for every right guess."), Theme.Small, Theme.TextMuted, FontWeight.Regular, TextAlign.Center);
        trophy.Transform.BottomStretch(80, 60, 56, 56);

        var bottom = GameScreens.BottomBar(page, 230);
        var next = ThemeKit.Button(bottom, "Continue", GameText.T("Continue", "Continue"));
        var view = page.Add<Score>(v =>
        {
            v.NamePartner = partnerName;
            v.ScorePlayer = playerScore;
            v.ScorePartner = partnerScore;
            v.BarPlayer = playerBar;
            v.BarPartner = partnerBar;
            v.Continue = next;
            // The bar and the Incomplete note of a row occupy the same strip, so the view receives
            // both objects and must show one at a time. PlayerProgress is the very object that
            // carries BarPlayer: hiding it hides the slider.
            v.PlayerProgress = playerBar.SceneObject;
            v.PlayerIncomplete = playerIncomplete;
            v.PartnerProgress = partnerBar.SceneObject;
            v.PartnerIncomplete = partnerIncomplete;
            v.ProgressBar = bar;
        });
        next.OnClick.AddListener(GuessController.OnScore);
        return view;
    }

    /// <summary>
    /// Lays out one person's row for both the scoreboard and the review. The positions inside are
    /// relative to the row, and the lowest part ends at 190 + 56 = 246, so a caller may reduce the
    /// row's 300 to as little as that.
    /// </summary>
    internal static (SceneObject, Label, Slider, SceneObject) Row(SceneObject card, string name, float top, Color color, PlayerPicture.PersonType person)
    {
        var o = new SceneObject(name, card);
        o.Transform.TopStretch(300, top, 56, 56);
        var pic = GameScreens.Picture(o, "Picture", 150, person);
        pic.SceneObject.Parent!.Transform.Place(new Vector2(0, 0), new Vector2(150, 150), new Vector2(0, 0), new Vector2(0, 0));
        var who = ThemeKit.Text(o, "Name", "", Theme.Heading, Theme.Text, FontWeight.Bold);
        who.Wrap = false;
        who.Transform.TopStretch(70, 40, 190, 180);
        var score = ThemeKit.Text(o, "Score", "0", Theme.Display, color, FontWeight.Bold, TextAlign.Right);
        score.Wrap = false;
        score.Transform.Place(new Vector2(1, 0), new Vector2(200, 130), new Vector2(0, 10), new Vector2(1, 0));
        var bar = GameLook.Bar(o, "Bar", color, 56, Theme.SurfaceAlt);
        bar.Transform.TopStretch(56, 190, 0, 0);
        var incomplete = new SceneObject("Incomplete", o);
        incomplete.Transform.TopStretch(56, 190, 0, 0);
        incomplete.Add<Image>(i => { i.Color = Theme.SurfaceAlt; i.Radius = 28; });
        var t = ThemeKit.Text(incomplete, "Text", GameText.T("ScoreNotGuessed", "Has not guessed yet"), Theme.Small, Theme.TextMuted, FontWeight.SemiBold, TextAlign.Center);
        t.VerticalAlign = TextVerticalAlign.Middle;
        t.Transform.Stretch();
        // Hidden from the start, so a caller that ignores it, as the review does, shows the bar
        // alone.
        incomplete.SetActive(false);
        return (o, score, bar, incomplete);
    }
}

/// <summary>The two game progress screens.</summary>
public static class ProgressBuilder
{
    /// <summary>
    /// The order is tied to GameProgress.CompletedSteps, which says how many entries from the top
    /// are done. In opponent_guessing it gives 2: you answered and the partner answered. In
    /// opponent_sees_guesses it gives 5, which leaves "{1} sees your guesses" open. Adding or
    /// moving an entry means changing those counts as well.
    /// </summary>
    private static readonly (string Term, string Text)[] PlayerSteps =
    [
        ("StepYouAnswered", "You answered your questions"),
        ("StepPartnerAnswers", "{1} answers the questions"),
        ("StepPartnerGuesses", "{1} guesses your answers"),
        ("StepYouSee", "You see how {1} guessed"),
        ("StepYouGuess", "You guess {1}'s answers"),
        ("StepPartnerSees", "{1} sees your guesses"),
    ];

    /// <summary>
    /// The fourth entry covers two states, the partner seeing the guesses and the partner guessing,
    /// so CompletedSteps returns 3 for both. In opponent_picking_prize it returns 5, and the prize
    /// is the one step left.
    /// </summary>
    private static readonly (string Term, string Text)[] PartnerSteps =
    [
        ("StepPartnerPicked", "{1} picked the pack and answers"),
        ("StepYouAnsweredToo", "You answered your questions"),
        ("StepYouGuessed", "You guessed {1}'s answers"),
        ("StepPartnerSeesThenGuesses", "{1} sees your guesses and guesses yours"),
        ("StepYouSeeTheirs", "You see how {1} guessed"),
        ("StepWinner", "The winner names a prize"),
    ];

    public static GameProgress Build(SceneObject views, GameProgress.ChallengerState challenger)
    {
        var name = challenger == GameProgress.ChallengerState.player ? "PlayerChallenge" : "PartnerChallenge";
        var (page, body, title) = GameLook.Page(views, name, "", Theme.Secondary, Theme.Primary);
        page.SetActive(false);
        page.GetComponent<Image>()!.Color = Theme.Background;
        GameScreens.ToLaunchpad(GameLook.HeaderButton(page, "Close", "\u2715"));
        var card = ThemeKit.Card(body, "Card");
        card.Transform.Stretch(Theme.Margin - 16, 0, Theme.Margin - 16, 400);
        GameLook.Stack(card, 14, new RectOffset(56, 48, 56, 36));
        var waiting = GameLook.Heading(card, "Waiting", "", Theme.Heading, Theme.Text);
        // The heading's text is formatted when it is shown, so the partner's name may be unknown
        // at build time or change later.
        waiting.SceneObject.Add<GameScreens.FormatOnShow>(f => { f.Text = GameText.T("ProgressWaiting", "Waiting for {1}\u2026"); f.Target = waiting; });
        var done = GameLook.Heading(card, "Done", GameText.T("ProgressDone", "This game is over"), Theme.Heading, Theme.Success);
        GameLook.Spacer(card, 20, 0);
        var steps = new List<Step>();
        var list = challenger == GameProgress.ChallengerState.player ? PlayerSteps : PartnerSteps;
        for (int i = 0; i < list.Length; i++)
        {
            var row = GameLook.Row(card, "Step" + i, 130, 30, expand: false);
            var rowLayout = row.GetComponent<HorizontalLayoutGroup>()!;
            // Keeps the 96 high mark from being stretched to the row's 130. With a radius of 48,
            // half its size, the mark stays a circle.
            rowLayout.ChildForceExpandHeight = false;
            rowLayout.ChildAlignment = TextAnchor.MiddleLeft;
            var markHolder = new SceneObject("Mark", row);
            GameLook.Height(markHolder, 96).GetComponent<LayoutElement>()!.PreferredWidth = 96;
            // The tick and the number fill the same holder and would cover each other; the Step
            // receives both objects and its Set call chooses according to whether the step is
            // done.
            var complete = ThemeKit.Panel(markHolder, "Complete", Theme.Success, 48);
            complete.Transform.Stretch();
            var tick = ThemeKit.Text(complete, "Tick", "\u2713", 52, Color.White, FontWeight.Bold, TextAlign.Center);
            tick.VerticalAlign = TextVerticalAlign.Middle;
            tick.Transform.Stretch();
            var incomplete = ThemeKit.Panel(markHolder, "Incomplete", Theme.Border, 48);
            incomplete.Transform.Stretch();
            incomplete.GetComponent<Image>()!.Outline = 6;
            // The loop counts from 0, but the player sees 1 to 6. The invariant culture keeps the
            // formatting independent of the phone's language settings.
            var count = ThemeKit.Text(incomplete, "Count", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Theme.Body, Theme.TextMuted, FontWeight.Bold, TextAlign.Center);
            count.VerticalAlign = TextVerticalAlign.Middle;
            count.Transform.Stretch();
            var text = ThemeKit.Text(row, "Description", "", Theme.Body, Theme.Text, FontWeight.SemiBold);
            text.VerticalAlign = TextVerticalAlign.Middle;
            text.Wrap = true;
            // Takes the width left beside the mark, so that a long step text wraps within the row.
            text.SceneObject.Add<LayoutElement>(e => e.FlexibleWidth = 1);
            var term = list[i];
            steps.Add(row.Add<Step>(s =>
            {
                s.Complete = complete;
                s.Incomplete = incomplete;
                s.Count = count;
                s.Description = text;
                // Gives the Step the term's name if a translation exists and the English text
                // itself otherwise. For the last partner step that is "StepWinner" or "The winner
                // names a prize". The choice is made here, once, at build time.
                s.Term = LocalizationManager.TryGetTranslation(term.Term, out _) ? term.Term : term.Text;
            }));
        }
        GameLook.Spacer(card, 10);
        var hint = GameLook.Body(card, "Hint", "", null, TextAlign.Center, Theme.Small);
        // The height fits two buttons: 374 less the padding of 20 and 60 and the spacing of 18
        // leaves 138 for each. The card's inset of 400 above keeps 26 clear of it.
        var bottom = GameScreens.BottomBar(page, 374);
        var nudge = ThemeKit.Button(bottom, "Nudge", "", ButtonStyle.Secondary);
        var nudgeLabel = nudge.SceneObject.Find("Label")!.GetComponent<Label>()!;
        // The component goes on the label within the button, which was created with an empty
        // caption. GameProgress.Render shows the button just while the partner has to act and a
        // partner profile is there.
        nudgeLabel.SceneObject.Add<GameScreens.FormatOnShow>(f => { f.Text = GameText.T("ProgressNudge", "\u263A Nudge {1}"); f.Target = nudgeLabel; });
        var back = ThemeKit.Button(bottom, "Back", GameText.T("BackToPacks", "Back to the packs"), ButtonStyle.Outline);
        GameScreens.ToLaunchpad(back);
        var view = page.Add<GameProgress>(g =>
        {
            g.Nudge = nudge;
            g.Hint = hint;
            g.Challenger = challenger;
            g.Steps = steps;
            g.Complete = Theme.Text;
            g.Incomplete = Theme.TextMuted;
            // Done and Waiting share the top of the card. Render activates the first group for a
            // completed game and the second for the other states, so one of the two headings is
            // visible.
            g.CompleteObjs = [done.SceneObject];
            g.IncompleteObjs = [waiting.SceneObject];
            g.Title = title;
        });
        nudge.OnClick.AddListener(view.OnNudge);
        return view;
    }
}

/// <summary>The win, loss and tie screens.</summary>
public static class ResultBuilder
{
    /// <summary>
    /// The frame shared by the three result screens; the caller fills the returned card and adds
    /// its component to the returned page. The parts are placed from the top down: glow 170 to 690,
    /// headline 740 to 860, scores 870 to 940 and the card from 990.
    /// </summary>
    private static (SceneObject page, SceneObject card) Frame(SceneObject views, string name, string glyph, Color top, Color bottom, string headline)
    {
        var page = new SceneObject(name, views);
        page.Transform.Stretch();
        page.Add<Image>(i => { i.Color = top; i.GradientBottom = bottom; });
        page.SetActive(false);
        var glow = ThemeKit.Panel(page, "Glow", Color.White.WithAlpha((byte)40), 260);
        glow.Transform.Place(new Vector2(0.5f, 0), new Vector2(520, 520), new Vector2(0, 170), new Vector2(0.5f, 0));
        var emblem = ThemeKit.Panel(glow, "Emblem", Color.White, 190, 30);
        emblem.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(380, 380));
        var g = ThemeKit.Text(emblem, "Glyph", glyph, 200, top, FontWeight.Bold, TextAlign.Center);
        g.VerticalAlign = TextVerticalAlign.Middle;
        g.Transform.Stretch();
        var h = ThemeKit.Text(page, "Headline", headline, Theme.Display, Color.White, FontWeight.Bold, TextAlign.Center);
        h.Wrap = true;
        h.Transform.TopStretch(120, 740, Theme.Margin, Theme.Margin);
        var scores = ThemeKit.Text(page, "Scores", "", Theme.Heading, Color.White.WithAlpha((byte)230), FontWeight.SemiBold, TextAlign.Center);
        scores.Transform.TopStretch(70, 870, Theme.Margin, Theme.Margin);
        scores.SceneObject.Add<ScoresOnShow>(s => s.Target = scores);
        // As tall as what it holds, so a short text leaves no hole above the buttons.
        var card = ThemeKit.Card(page, "Card");
        card.Transform.TopStretch(600, 990, Theme.Margin - 16, Theme.Margin - 16);
        GameLook.Stack(card, 24, new RectOffset(56, 56, 56, 48));
        // Replaces the 600 given above with the height its contents need. The card hangs from its
        // top edge, so it grows and shrinks at the bottom and keeps its distance to the scores.
        card.Add<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        return (page, card);
    }

    /// <summary>Writes "You 4 : 3 Sam" when shown.</summary>
    public sealed class ScoresOnShow : Component
    {
        public Label? Target;

        protected override void OnShow()
        {
            // Read at each showing, so the line belongs to the game that is current at that
            // moment. Without a game the label keeps the text it had.
            var g = GameController.game.value;
            if (Target == null || g == null) return;
            // The general word stands in when there is no profile or its name is null; an empty
            // name would be shown as it is.
            var them = DataController.partnerProfile.value?.name ?? GameText.T("Partner", "Partner");
            Target.Text = GameText.T("ScoreYou", "You") + "  " + g.score_self + " : " + g.score_opponent + "  " + them;
        }
    }

    public static Win Win(SceneObject views)
    {
        var (page, card) = Frame(views, "Win", "\u2605", Theme.Accent, Theme.Primary, GameText.T("WinTitle", "You won!"));
        // Groups the text, the input and the Submit button so that the view can hide them
        // together. The Back button is outside it, directly on the card, and stays reachable
        // without the group.
        var note = new SceneObject("Note", card);
        GameLook.Stack(note, 18);
        GameLook.Body(note, "Text", GameText.T("WinText", "You know your partner best. Name your prize: something they owe you."), Theme.TextMuted, TextAlign.Center);
        var input = ThemeKit.Input(note, "PrizeInput", GameText.T("WinPlaceholder", "Breakfast in bed, a massage\u2026"));
        input.CharacterLimit = 120;
        GameLook.Spacer(note, 4, 0);
        var submit = ThemeKit.Button(note, "Submit", GameText.T("WinSubmit", "Claim my prize"));
        GameLook.Spacer(card, 8, 0);
        var back = ThemeKit.Button(card, "Back", GameText.T("BackToPacks", "Back to the packs"), ButtonStyle.Ghost, 100);
        GameScreens.ToLaunchpad(back);
        var view = page.Add<Win>(w => { w.PrizeInput = input; w.Note = note; });
        submit.OnClick.AddListener(view.OnSubmit);
        return view;
    }

    public static Loss Loss(SceneObject views)
    {
        var (page, card) = Frame(views, "Loss", "\u2661", Theme.Secondary, Theme.SecondaryDark, GameText.T("LossTitle", "So close!"));
        var header = GameLook.Heading(card, "PrizeHeader", "", Theme.Heading, Theme.Text);
        var prize = new SceneObject("Prize", card);
        GameLook.Stack(prize, 12);
        var request = ThemeKit.Text(prize, "PrizeRequest", "", Theme.Title - 10, Theme.Primary, FontWeight.Bold, TextAlign.Center);
        request.Wrap = true;
        request.RichText = true;
        GameLook.Body(prize, "Text", GameText.T("LossPrizeText", "Deliver it with love, then the winner marks it redeemed."), null, TextAlign.Center, Theme.Small + 2);
        // Prize and NoPrize are siblings for the two cases of a lost game, a prize already named
        // or still being chosen. The view gets both objects and decides which one shows; the Back
        // button below belongs to neither.
        var none = new SceneObject("NoPrize", card);
        GameLook.Stack(none, 12);
        GameLook.Body(none, "Text", GameText.T("LossNoPrize", "Your partner is choosing a prize. You will find it under prizes."), null, TextAlign.Center);
        GameLook.Spacer(card, 8, 0);
        var back = ThemeKit.Button(card, "Back", GameText.T("BackToPacks", "Back to the packs"));
        GameScreens.ToLaunchpad(back);
        return page.Add<Loss>(l => { l.PrizeHeader = header; l.PrizeRequest = request; l.Prize = prize; l.NoPrize = none; });
    }

    public static Tie Tie(SceneObject views)
    {
        var (page, card) = Frame(views, "Tie", "\u221E", Theme.Success, Theme.Secondary, GameText.T("TieTitle", "It's a tie!"));
        GameLook.Body(card, "Text", GameText.T("TieText", "You know each other equally well. No prize this time, just bragging rights for both."), Theme.TextMuted, TextAlign.Center);
        var note = GameLook.Body(card, "Note", GameText.T("TieNote", "Your partner still has to look at your guesses."), Theme.Secondary, TextAlign.Center, Theme.Small + 2);
        GameLook.Spacer(card, 8, 0);
        var back = ThemeKit.Button(card, "Back", GameText.T("BackToPacks", "Back to the packs"));
        GameScreens.ToLaunchpad(back);
        // The note about the partner still having to look is passed on as an object of its own, so
        // the view can hide it without touching the main text.
        return page.Add<Tie>(t => t.Note = note.SceneObject);
    }
}

/// <summary>The game review.</summary>
public static class ReviewBuilder
{
    public static GameReview Build(SceneObject views)
    {
        var (page, body, title) = GameLook.Page(views, "GameReview", "", Theme.Secondary, Theme.Primary, 330);
        page.SetActive(false);
        GameScreens.ToLaunchpad(GameLook.HeaderButton(page, "Close", "\u2715"));
        var scroll = ThemeKit.ScrollList(body, "List", 28, new RectOffset(Theme.Margin - 16, 40, Theme.Margin - 16, 80));
        scroll.SceneObject.Transform.Stretch();
        var content = scroll.Content!.SceneObject;

        // The score block.
        var scoreCard = ThemeKit.Card(content, "Scores");
        // Holds the two rows as placed below: 50 to 300 and 320 to 570, with 30 left at the
        // bottom.
        GameLook.Height(scoreCard, 600);
        var (_, playerScore, playerBar, _) = ScoreBuilder.Row(scoreCard, "Player", 40, Theme.Primary, PlayerPicture.PersonType.Player);
        var (partnerRow, partnerScore, partnerBar, _) = ScoreBuilder.Row(scoreCard, "Partner", 280, Theme.Secondary, PlayerPicture.PersonType.Partner);
        scoreCard.Find("Player/Name")!.GetComponent<Label>()!.Text = GameText.T("ScoreYou", "You");
        // Replaces the position that Row gave this object, and the next line does so for the
        // partner. The rows become 250 high instead of 300, which still holds the bar, as that
        // ends at 246.
        scoreCard.Find("Player")!.Transform.TopStretch(250, 50, 56, 56);
        partnerRow.Transform.TopStretch(250, 320, 56, 56);
        var review = scoreCard.Add<ScoreReview>(s =>
        {
            // ScoreReview takes lists, so several sets of labels could show one score; this screen
            // has one of each. The partner's name label is included because, unlike the player's
            // "You", it is not set here.
            s.NamesPartner = [partnerRow.Find("Name")!.GetComponent<Label>()!];
            s.ScoresPlayer = [playerScore];
            s.ScoresPartner = [partnerScore];
            s.BarsPlayer = [playerBar];
            s.BarsPartner = [partnerBar];
        });
        _ = review;

        // The prize block.
        var prize = ThemeKit.Panel(content, "Prize", Theme.Accent.WithAlpha((byte)40), Theme.RadiusCard);
        GameLook.Stack(prize, 14, new RectOffset(56, 44, 56, 44));
        var prizeHeader = ThemeKit.Text(prize, "PrizeHeader", "", Theme.Small + 2, Theme.Text, FontWeight.SemiBold, TextAlign.Center);
        var prizeRequest = ThemeKit.Text(prize, "PrizeRequest", "", Theme.Heading, Theme.PrimaryDark, FontWeight.Bold, TextAlign.Center);
        prizeRequest.Wrap = true;
        var redeemed = ThemeKit.Badge(prize, "Redeemed", GameText.T("PrizeRedeemed", "\u2713 Redeemed"), Theme.Success);
        GameLook.Height(redeemed.SceneObject.Parent!, 70);
        var redeem = ThemeKit.Button(prize, "Redeem", GameText.T("PrizeRedeem", "Mark as redeemed"), ButtonStyle.Secondary, 110);
        // The badge's label is not enough to hide it: the coloured pill is the parent, and that is
        // the object the view gets to switch.
        var redeemedPart = redeemed.SceneObject.Parent!;
        var fail = ThemeKit.Text(prize, "RedeemFail", "", Theme.Caption, Theme.TextMuted, FontWeight.Regular, TextAlign.Center);

        var heading = ThemeKit.Text(content, "AnswersHeading", GameText.T("ReviewAnswers", "Question by question"), Theme.Heading, Theme.Text, FontWeight.Bold);
        heading.Wrap = false;
        GameLook.Height(heading.SceneObject, 80);

        // The row pattern lives in an inactive holder on the page, outside the scrolling list, so
        // it takes no room among the rows.
        var templates = new SceneObject("Templates", page);
        templates.SetActive(false);
        var row = RowTemplate(templates);

        var view = page.Add<GameReview>(v =>
        {
            v.Titles = [title];
            v.PrizeHeaders = [prizeHeader];
            v.PrizeRequests = [prizeRequest];
            v.PrizeReedemed = [redeemedPart];
            v.PrizePanels = [prize];
            // This is the same container that already holds the scores, the prize and the heading,
            // in that order. Rows added to it come after them, and code that removes rows must
            // leave those three in place.
            v.Content = content.Transform;
            v.RowTemplate = row;
            v.RedeemFail = fail;
        });
        redeem.OnClick.AddListener(view.OnReedem);
        // Only the winner marks the prize redeemed: the loser sees who does instead of a button that is not theirs.
        prize.Add<HideWhen>(h => { h.Target = redeem.SceneObject; h.Hidden = () => view.redeemed || !view.isWinner; });
        return view;
    }

    /// <summary>Hides another object while a condition holds (the redeem button once redeemed, or for the loser).</summary>
    public sealed class HideWhen : Component
    {
        /// <summary>
        /// Asked again in each Update, so it should be cheap and free of side effects. For the
        /// redeem button it is false just for a winner whose prize is not yet redeemed, and the
        /// button then shows.
        /// </summary>
        public Func<bool>? Hidden;
        public SceneObject? Target;

        /// <summary>
        /// The component sits on the prize panel and acts on the button inside it. Placed on the
        /// button itself, it would switch off its own object and could not be counted on to bring
        /// it back.
        /// </summary>
        protected override void Update()
        {
            if (Target == null || Hidden == null) return;
            bool show = !Hidden();
            // Compares first, so the object is switched when the answer changes and not again at
            // each update.
            if (Target.ActiveSelf != show) Target.SetActive(show);
        }
    }

    /// <summary>
    /// The pattern for one question of the review, at a fixed height of 560: question 40 to 160,
    /// answer 180 to 350, guess 370 to 540. The question stops 140 short of the right edge because
    /// the 90 wide mark sits there, 40 in from that edge.
    /// </summary>
    public static ReviewCompare RowTemplate(SceneObject parent)
    {
        var o = ThemeKit.Card(parent, "Row");
        GameLook.Height(o, 560);
        var q = ThemeKit.Text(o, "Question", "", Theme.Body + 2, Theme.Text, FontWeight.Bold);
        q.Wrap = true;
        q.Transform.TopStretch(120, 40, 48, 140);
        var markHolder = new SceneObject("Mark", o);
        markHolder.Transform.Place(new Vector2(1, 0), new Vector2(90, 90), new Vector2(-40, 40), new Vector2(1, 0));
        var correct = ThemeKit.Panel(markHolder, "Correct", Theme.Success, 45);
        correct.Transform.Stretch();
        var c1 = ThemeKit.Text(correct, "Glyph", "\u2713", 50, Color.White, FontWeight.Bold, TextAlign.Center);
        c1.VerticalAlign = TextVerticalAlign.Middle;
        c1.Transform.Stretch();
        var incorrect = ThemeKit.Panel(markHolder, "Incorrect", Theme.Error, 45);
        incorrect.Transform.Stretch();
        var c2 = ThemeKit.Text(incorrect, "Glyph", "\u2715", 46, Color.White, FontWeight.Bold, TextAlign.Center);
        c2.VerticalAlign = TextVerticalAlign.Middle;
        c2.Transform.Stretch();

        var (answer, nameA, picA, commentA, _) = Line(o, "AnswerSide", 180, Theme.SurfaceAlt, Theme.Text);
        // The guess side's background is the one kept, as GuessObject, so the row can change its
        // look with the result; the answer side's is dropped.
        var (guess, nameG, picG, commentG, guessBg) = Line(o, "GuessSide", 370, Theme.Success, Color.White);
        return o.Add<ReviewCompare>(r =>
        {
            r.Question = q;
            r.Answer = answer;
            r.Guess = guess;
            r.NameAnswer = nameA;
            r.NameGuess = nameG;
            r.PictureAnswer = picA;
            r.PictureGuess = picG;
            r.CommentAnswer = commentA;
            r.CommentGuess = commentG;
            r.Correct = correct;
            r.Incorrect = incorrect;
            r.GuessObject = guessBg;
            r.Me = "CompareMe";
        });
    }

    /// <summary>
    /// A smaller relative of the comparison's Side, for rows of fixed height: name, text and
    /// comment get one line each, at 18, 62 and 122 of the panel's 170. Long texts end in an
    /// ellipsis instead of shrinking or wrapping.
    /// </summary>
    private static (Label, Label, PlayerPicture, SceneObject, Image) Line(SceneObject row, string name, float top, Color fill, Color text)
    {
        var o = ThemeKit.Panel(row, name, fill, 28);
        o.Transform.TopStretch(170, top, 40, 40);
        var pic = GameScreens.Picture(o, "Picture", 90, PlayerPicture.PersonType.Player);
        pic.SceneObject.Parent!.Transform.Place(new Vector2(0, 0), new Vector2(90, 90), new Vector2(24, 24), new Vector2(0, 0));
        var who = ThemeKit.Text(o, "Name", "", Theme.Caption, text.WithAlpha((byte)200), FontWeight.SemiBold);
        who.Wrap = false;
        who.Transform.TopStretch(44, 18, 140, 24);
        var says = ThemeKit.Text(o, "Text", "", Theme.Body, text, FontWeight.Bold);
        says.Wrap = false;
        says.Overflow = TextOverflow.Ellipsis;
        says.Transform.TopStretch(60, 62, 140, 24);
        var comment = new SceneObject("Comment", o);
        comment.Transform.TopStretch(40, 122, 140, 24);
        var c = ThemeKit.Text(comment, "Text", "", Theme.Caption, text.WithAlpha((byte)210));
        c.Italic = true;
        c.Wrap = false;
        c.Overflow = TextOverflow.Ellipsis;
        c.Transform.Stretch();
        // The comment is cut to a single line here, so tapping it is the way to read a long one in
        // full.
        GameScreens.Openable(comment, who);
        return (says, who, pic, comment, o.GetComponent<Image>()!);
    }
}
