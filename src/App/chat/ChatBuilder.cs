/*
 * Assembles the chat page once, as a tree of scene objects, and leaves all behaviour to the
 * components it attaches. Build lays out the header, the scrolling list and the input bar, makes
 * one hidden template row for each side, then hands the pieces to a Chat component. From there
 * Chat clones the templates into the list's content, and each clone's Message sizes itself to its
 * text. The send and back buttons are wired last, because their handlers belong to components that
 * must exist first.
 */
using System.Numerics;
using Toolkit;
using Toolkit.Layout;
using Toolkit.Text;
using Toolkit.Widgets;

namespace Duovel.Chats;

/// <summary>The chat screen in the app's look: the partner's name in the header, the bubbles, and the input bar.</summary>
public static class ChatBuilder
{
    /// <summary>
    /// Serves as the list's bottom inset, the bar's height and the base to which Chat.FitBar adds
    /// its growth, so the list ends where the bar begins at one line of text and after it grows.
    /// </summary>
    public const float BarHeight = 230f;

    /// <summary>Builds the chat under <paramref name="views"/>; its back action leads where <paramref name="back"/> says.</summary>
    public static Chat Build(SceneObject views, out BackNav back)
    {
        // The title is not passed to Localized, because Chat.Relabel writes the partner's name
        // into it and falls back to this term only when there is none.
        var (page, body, title) = GameLook.Page(views, "Chat", ChatText.T("ChatTitle", "Chat"), headerHeight: 300);
        page.SetActive(false);
        var backButton = GameLook.HeaderButton(page, "Back", "\u2039", left: true);
        title.Transform.TopStretch(130, 105, Theme.Margin + 130, Theme.Margin);

        var scroll = ThemeKit.ScrollList(body, "List", 0, new RectOffset(0, 70, 0, 30));
        // The top inset of 40 must equal the ListTop given to Chat below; FitBar stretches the
        // list again with that value, and a difference would make it jump when the bar first
        // grows.
        scroll.SceneObject.Transform.Stretch(0, 40, 0, BarHeight);
        scroll.MovementType = MovementType.Clamped;
        var content = scroll.Content!;

        // A child of the body and not of the list's content, where Chat.Rebuild numbers the
        // bubbles' sibling indexes from 0.
        var empty = ThemeKit.Text(body, "Empty", ChatText.T("ChatEmpty", "No messages yet. Say something sweet!"), Theme.Body, Theme.TextMuted,
            FontWeight.Medium, TextAlign.Center);
        empty.Wrap = true;
        ChatText.Localized(empty, "ChatEmpty");
        empty.Transform.TopStretch(200, 260, Theme.Margin + 40, Theme.Margin + 40);

        // The input bar: the field and the round send button.
        var bar = ThemeKit.Panel(page, "Bar", Theme.Surface, 0, 24);
        bar.Transform.BottomStretch(BarHeight);
        var notSent = ThemeKit.Text(bar, "NotSent", ChatText.T("ChatNotSent", "Not sent. Check the connection and press Enter to try again."),
            Theme.Caption, Theme.Error, FontWeight.SemiBold);
        notSent.Wrap = false;
        notSent.Overflow = TextOverflow.Ellipsis;
        // The note takes 12 to 52 from the bar's top and the field starts at 56, so a second line
        // would not fit.
        notSent.Transform.TopStretch(40, 12, Theme.Margin, Theme.Margin);
        ChatText.Localized(notSent, "ChatNotSent");
        notSent.SceneObject.SetActive(false);
        var input = ThemeKit.Input(bar, "Input", ChatText.T("ChatPlaceholder", "Write a message\u2026"));
        input.LineType = InputLineType.MultiLineSubmit;
        input.KeepFocusOnSubmit = true;
        input.CharacterLimit = 2000;
        input.PassEscape = true;
        ChatText.Localized(input.Placeholder, "ChatPlaceholder");
        // Stretched, so the field grows with the bar: 230 leaves it 230 - 56 - 40 = 134, and a
        // growth of 50 makes that 184. FitBar subtracts the growth again to get the one-line area.
        input.Transform.Stretch(Theme.Margin - 16, 56, 200, 40);
        var send = new SceneObject("Send", bar);
        send.Transform.Place(new Vector2(1, 0), new Vector2(128, 128), new Vector2(-Theme.Margin + 16, 60), new Vector2(1, 0));
        var sendBg = send.Add<Image>(i => { i.Color = Theme.Primary; i.Radius = 64; i.Shadow = 10; i.GradientBottom = Theme.PrimaryDark; });
        var glyph = ThemeKit.Text(send, "Glyph", "\u27A4", Theme.Heading, Color.White, FontWeight.Bold, TextAlign.Center);
        glyph.VerticalAlign = TextVerticalAlign.Middle;
        glyph.Transform.Stretch();
        var sendButton = send.Add<Button>(b =>
        {
            b.TargetGraphic = sendBg;
            b.Colors = ColorBlock.From(Theme.Primary) with { Highlighted = Theme.PrimaryDark, Pressed = Theme.PrimaryDark };
        });

        // The inactive parent keeps the templates out of sight while they stay ready to clone.
        var templates = new SceneObject("Templates", page);
        templates.SetActive(false);
        var mine = Bubble(templates, "Player", true);
        var theirs = Bubble(templates, "Partner", false);

        var chat = page.Add<Chat>(c =>
        {
            c.PlayerTemplate = mine;
            c.PartnerTemplate = theirs;
            c.InputField = input;
            c.Content = content;
            c.Scroll = scroll;
            c.NotSent = notSent;
            c.Title = title;
            c.Empty = empty.SceneObject;
            c.Bar = bar.Transform;
            c.List = scroll.SceneObject.Transform;
            c.BarHeight = BarHeight;
            c.ListTop = 40;
        });
        sendButton.OnClick.AddListener(chat.Post);
        back = page.Add<BackNav>();
        var nav = back;
        backButton.OnClick.AddListener(nav.Back);
        return chat;
    }

    /// <summary>A bubble row: the player's on the right in the app's colour, the partner's on the left in white.</summary>
    private static Message Bubble(SceneObject templates, string name, bool right)
    {
        var row = new SceneObject(name, templates);
        // Only a starting height: Message.Fit replaces both values with the bubble's height plus
        // the row gap.
        var element = row.Add<LayoutElement>(e => { e.PreferredHeight = 160; e.MinHeight = 160; });
        var bubble = ThemeKit.Panel(row, "Bubble", right ? Theme.Primary : Theme.Surface, 44, right ? 0 : 10);
        if (right) bubble.GetComponent<Image>()!.GradientBottom = Theme.PrimaryDark;
        bubble.GetComponent<Image>()!.RaycastTarget = false;
        var text = ThemeKit.Text(bubble, "Text", "", Theme.Body - 2, right ? Color.White : Theme.Text);
        // Must stay on, since Message.Fit measures the height with wrapping at the capped width.
        text.Wrap = true;
        var time = ThemeKit.Text(bubble, "Time", "", Theme.Caption - 4, right ? Color.White.WithAlpha((byte)200) : Theme.TextMuted, FontWeight.Medium,
            right ? TextAlign.Right : TextAlign.Left);
        time.Wrap = false;
        return row.Add<Message>(m =>
        {
            m.MessageText = text;
            m.Timestamp = time;
            m.Bubble = bubble.Transform;
            m.Row = element;
            m.Right = right;
        });
    }
}

/// <summary>Localised texts of the chat: the term's translation, or the given English text.</summary>
public static class ChatText
{
    /// <summary>
    /// Looks the term up once, at the call; a label that must follow a later change of language
    /// also needs Localized.
    /// </summary>
    public static string T(string term, string fallback) => GameText.T(term, fallback);

    /// <summary>Keeps the label in the current language: it shows the term and follows a change of language.</summary>
    public static Label Localized(Label label, string term)
    {
        label.SceneObject.Add<Localize>(l => { l.Term = term; l.Target = label; });
        return label;
    }
}
