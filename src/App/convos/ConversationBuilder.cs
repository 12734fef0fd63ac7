/*
 * Builds the conversation screen and its notification popup as trees of scene objects, and hands
 * the finished parts to the components that run them. Build makes a page that starts switched off,
 * fills it from header to input bar, has Bubble make one message template per side, then adds the
 * Conversation and ties the send, nudge and next buttons to its methods. Popup does the same on a
 * smaller scale for ConvosPopup. No state stays in the class: references live on in the
 * components, and later changes to the screen go through them.
 */
using System.Numerics;
using Toolkit;
using Toolkit.Layout;
using Toolkit.Text;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>The conversation screen in the app's look: the starter card, the thread of bubbles, the nudge and next panels, the input bar.</summary>
public static class ConversationBuilder
{
    /// <summary>
    /// Both heights also serve as the top and bottom insets of the thread in Build, so the list
    /// fills exactly what the header and the input bar leave free. Change them here rather than at
    /// one of the places that use them.
    /// </summary>
    public const float HeaderHeight = 300f;
    public const float InputBarHeight = 210f;

    /// <summary>
    /// The close button is handed out without a listener, unlike send, nudge and next, so the
    /// caller has to connect it. The page is returned inactive and stays invisible until something
    /// switches it on.
    /// </summary>
    public static Conversation Build(SceneObject views, out Button close)
    {
        var page = new SceneObject("Conversation", views);
        page.Transform.Stretch();
        page.Add<Image>(i => i.Color = Theme.Background);
        page.SetActive(false);

        var header = ThemeKit.Panel(page, "Header", Theme.Secondary);
        header.Transform.TopStretch(HeaderHeight);
        header.GetComponent<Image>()!.GradientBottom = Theme.Primary;
        var brand = ConvosBuilder.Term(header, "Brand", "ConvosTitle", Theme.Small, Color.White.WithAlpha((byte)210), FontWeight.SemiBold, TextAlign.Center);
        brand.Wrap = false;
        brand.Transform.TopStretch(50, 80, 200, 200);
        var categoryTitle = ThemeKit.Text(header, "Category", "", Theme.Heading, Color.White, FontWeight.Bold, TextAlign.Center);
        categoryTitle.Wrap = false;
        categoryTitle.Overflow = TextOverflow.Ellipsis;
        // Equal insets of 200 on both sides keep the title centred on the page while leaving room
        // at the left for the close button. A title too long for that width ends in an ellipsis,
        // since wrapping is off.
        categoryTitle.Transform.TopStretch(70, 140, 200, 200);
        close = GameLook.HeaderButton(page, "Close", "\u2039", left: true);

        var scroll = ThemeKit.ScrollList(page, "Thread", 18, new RectOffset((int)Theme.Margin - 16, (int)Theme.Margin - 16, 32, 40));
        scroll.SceneObject.Transform.Stretch(0, HeaderHeight, 0, InputBarHeight);
        var content = scroll.Content!;

        // The starter: its picture and the question.
        var card = ThemeKit.Card(content.SceneObject, "Starter");
        ThemeKit.Stack(card, 26, new RectOffset(0, 0, 0, 44));
        var area = new SceneObject("PictureArea", card);
        GameLook.Height(area, 400);
        area.Add<Image>(i => { i.Color = Theme.SurfaceAlt; i.Radius = Theme.RadiusCard; i.RaycastTarget = false; });
        // The mask cuts off whatever part of the picture reaches beyond the 400 high area.
        area.Add<RectMask>();
        var picObj = new SceneObject("Picture", area);
        picObj.Transform.Stretch();
        var picture = picObj.Add<Image>(i => { i.Radius = Theme.RadiusCard; i.RaycastTarget = false; });
        var match = picObj.Add<MatchAspect>();
        var titleRow = new SceneObject("TitleRow", card);
        ThemeKit.Stack(titleRow, 0, new RectOffset(48, 48, 0, 0));
        var title = ThemeKit.Text(titleRow, "Title", "", Theme.Heading, Theme.Text, FontWeight.Bold);
        title.Wrap = true;

        var instructions = Panel(content.SceneObject, "Instructions", Theme.SurfaceAlt);
        var hint = ConvosBuilder.Term(instructions, "Text", "ConvosInstructionsAnswer", Theme.Small + 2, Theme.TextMuted, FontWeight.Medium, TextAlign.Center);
        hint.Wrap = true;

        var nudge = Panel(content.SceneObject, "Nudge", Theme.Surface);
        var nudgeText = ConvosBuilder.Term(nudge, "Text", "ConvosWaitingForPartner", Theme.Small + 2, Theme.Text, FontWeight.SemiBold, TextAlign.Center);
        nudgeText.Wrap = true;
        var nudgeButton = ThemeKit.Button(nudge, "NudgeButton", "", ButtonStyle.Secondary, 110);
        // This lookup relies on ThemeKit.Button naming its caption object "Label"; another name
        // there would throw here. The nudge caption gets no Localize, unlike next and send,
        // because the label itself goes to the Conversation.
        var nudgeLabel = nudgeButton.SceneObject.Find("Label")!.GetComponent<Label>()!;
        nudge.SetActive(false);

        var next = Panel(content.SceneObject, "Next", Theme.Surface);
        var nextText = ConvosBuilder.Term(next, "Text", "ConvosNextText", Theme.Small + 2, Theme.Text, FontWeight.SemiBold, TextAlign.Center);
        nextText.Wrap = true;
        var nextButton = ThemeKit.Button(next, "NextButton", "", ButtonStyle.Primary, 110);
        nextButton.SceneObject.Find("Label")!.Add<Localize>(l => l.Term = "ConvosNextButton");
        next.SetActive(false);

        // The input bar.
        var bar = new SceneObject("InputBar", page);
        bar.Transform.BottomStretch(InputBarHeight);
        bar.Add<Image>(i => { i.Color = Theme.Surface; i.Shadow = 24; });
        var input = ThemeKit.Input(bar, "Input", "");
        // The insets of 36 above and 54 below leave 210 - 36 - 54 = 120 units, the same height and
        // top offset as the send button, so both line up. The 250 at the right is the room for
        // that 200 wide button and its margin.
        input.Transform.Stretch(Theme.Margin - 16, 36, 250, 54);
        input.CharacterLimit = 2000;
        var send = ThemeKit.Button(bar, "Send", "", ButtonStyle.Primary, 120);
        send.Transform.Place(new Vector2(1, 0), new Vector2(200, 120), new Vector2(-(Theme.Margin - 16), 36), new Vector2(1, 0));
        send.SceneObject.Find("Label")!.Add<Localize>(l => l.Term = "ConvosSend");

        var templates = new SceneObject("Templates", page);
        // The holder is what hides the bubbles: the templates are not switched off themselves,
        // only their parent is.
        templates.SetActive(false);
        var player = Bubble(templates, "PlayerBubble", right: true);
        var partner = Bubble(templates, "PartnerBubble", right: false);

        // Added last, because the callback needs the parts made above and the listeners below need
        // the finished view.
        var view = page.Add<Conversation>(c =>
        {
            c.Title = title;
            c.CategoryTitle = categoryTitle;
            c.Nudge = nudge;
            c.Next = next;
            c.Instructions = instructions;
            c.MatchAspect = match;
            c.Picture = picture;
            c.NudgeButton = nudgeButton;
            c.NudgeLabel = nudgeLabel;
            c.PlayerBubble = player;
            c.PartnerBubble = partner;
            c.Content = content;
            c.Scroll = scroll;
            c.InputField = input;
            c.SendButton = send;
            c.PermitInterrupts = true;
        });
        send.OnClick.AddListener(view.Send);
        nudgeButton.OnClick.AddListener(view.OnNudge);
        nextButton.OnClick.AddListener(view.OnNext);
        return view;
    }

    private static SceneObject Panel(SceneObject parent, string name, Color color)
    {
        var o = ThemeKit.Panel(parent, name, color, Theme.RadiusCard);
        o.GetComponent<Image>()!.RaycastTarget = false;
        // Only panels in the Surface colour cast a shadow, so nudge and next do and the
        // instructions do not. The test compares colours, not roles: a theme giving Surface and
        // SurfaceAlt one value would put a shadow under the instructions too.
        if (color == Theme.Surface) o.GetComponent<Image>()!.Shadow = Theme.CardShadow;
        ThemeKit.Stack(o, 24, new RectOffset(48, 48, 40, 40));
        return o;
    }

    /// <summary>A message bubble on the right (the player's) or the left, with its time and the not-sent line.</summary>
    public static ConvosMessage Bubble(SceneObject templates, string name, bool right)
    {
        var row = new SceneObject(name, templates);
        // The row is the item the list lays out, and the bubble sits inside it. No position or
        // size is given to the bubble here; its transform and this element go to BubbleLayout
        // below.
        var element = row.Add<LayoutElement>(e => { e.PreferredHeight = 160; e.MinHeight = 160; });
        var bubble = new SceneObject("Bubble", row);
        var panel = bubble.Add<Image>(i => { i.Color = Color.White; i.Radius = 44; i.Shadow = 8; i.RaycastTarget = false; });
        var text = ThemeKit.Text(bubble, "Message", "", Theme.Small + 4, Theme.Text);
        text.Wrap = true;
        // The lower inset of 86 keeps the message off the time: that line is 44 high and starts 24
        // above the bottom edge, so it reaches up to 68 and 18 units stay free.
        text.Transform.Stretch(36, 36, 36, 36 + 50);
        var time = ThemeKit.Text(bubble, "Timestamp", "", Theme.Caption - 4, Theme.TextMuted, FontWeight.Medium, right ? TextAlign.Right : TextAlign.Left);
        time.Wrap = false;
        time.Transform.BottomStretch(44, 24, 36, 36);

        var notSent = new SceneObject("NotSent", row);
        // The corner at the bottom of the row on the bubble's own side, used as anchor and pivot
        // alike. The horizontal offset therefore changes sign with the side, to move the line
        // inwards in both cases.
        var anchor = right ? new Vector2(1, 1) : new Vector2(0, 1);
        notSent.Transform.Place(anchor, new Vector2(700, 70), new Vector2(right ? -(Theme.Margin - 16) : Theme.Margin - 16, 0), anchor);
        var warn = ConvosBuilder.Term(notSent, "Text", "ConvosNotSent", Theme.Caption - 2, Theme.Error, FontWeight.SemiBold, TextAlign.Right);
        warn.Wrap = false;
        warn.VerticalAlign = TextVerticalAlign.Middle;
        // The right inset of 300 leaves the 280 wide resend button its place plus a gap of 20.
        warn.Transform.Stretch(0, 0, 300, 0);
        var resend = ThemeKit.Button(notSent, "Resend", "", ButtonStyle.Outline, 70);
        resend.Transform.Place(new Vector2(1, 0.5f), new Vector2(280, 70), Vector2.Zero, new Vector2(1, 0.5f));
        var resendLabel = resend.SceneObject.Find("Label")!.GetComponent<Label>()!;
        resendLabel.FontSize = Theme.Caption - 2;
        resend.SceneObject.Find("Label")!.Add<Localize>(l => l.Term = "ConvosSendAgain");
        notSent.SetActive(false);

        var anim = row.Add<ClipPlayer>();
        var clip = new AnimationClip(ConvosMessage.AnimationName, 0.35f);
        // The tracks find their target by the name "Bubble", so renaming that child means renaming
        // it here. The not-sent line lies outside it and does not move along. The bubble is opaque
        // at 0.2 s, while the scale goes on to 0.35 s and swings slightly past full size before
        // settling.
        clip.Add(AnimatedProperty.Scale, "Bubble", Keyframe.At(0f, new Vector2(0.8f, 0.8f)), Keyframe.At(0.35f, Vector2.One, Ease.OutBack));
        clip.Add(AnimatedProperty.Alpha, "Bubble", Keyframe.At(0f, 0f), Keyframe.At(0.2f, 1f));
        anim.AddClip(clip);

        row.Add<BubbleLayout>(b =>
        {
            b.Text = text;
            b.Bubble = bubble.Transform;
            b.Row = element;
            b.Right = right;
            b.NotSent = notSent;
            b.NotSentLine = 80;
        });
        return row.Add<ConvosMessage>(m =>
        {
            m.MessageText = text;
            m.Animator = anim;
            m.Timestamp = time;
            m.Panel = panel;
            m.Right = right;
            m.NotSent = notSent;
            m.Resend = resend;
        });
    }

    /// <summary>The notification popup of a conversation.</summary>
    public static ConvosPopup Popup(SceneObject layer)
    {
        var card = ThemeKit.PopupCard(layer, "ConvosPopup", 900, fitContent: true);
        GameLook.Emblem(card, "\u275D", Theme.Secondary, 150);
        var title = GameLook.Heading(card, "Title", "");
        var question = GameLook.Body(card, "Question", "", Theme.Text, TextAlign.Center, Theme.Small + 4, FontWeight.Medium);
        GameLook.Spacer(card, 6);
        var open = ThemeKit.Button(card, "Open", "");
        open.SceneObject.Find("Label")!.Add<Localize>(l => l.Term = "ConvosOpen");
        var later = ThemeKit.Button(card, "Later", "", ButtonStyle.Ghost);
        later.SceneObject.Find("Label")!.Add<Localize>(l => l.Term = "ConvosLater");
        // Title and question start empty and are reached through this component, which has to
        // exist before its methods can be connected to the buttons.
        var popup = card.Add<ConvosPopup>(p => { p.Title = title; p.Question = question; });
        open.OnClick.AddListener(popup.OnClick);
        later.OnClick.AddListener(popup.OnCancel);
        // The back key is a "later".
        BackNav.Press(later);
        return popup;
    }
}
