/*
 * Assembles a demonstration page under the scene's root from the `ThemeKit` builders and hands
 * back the page object. `Build` lays a fixed header across the top, then fills a vertical stack
 * beneath it with rows and cards, calling `Card`, `Tile` and `ListRow` for the repeated shapes.
 * Heights in that stack are fixed except for the list card, which absorbs the room left over.
 * Nothing is kept in static state: the one live link is the slider's listener, which holds the
 * label it updates. The text field is focused through the scene's main-thread queue once the tree
 * is complete.
 */
using System.Numerics;
using Toolkit;
using Toolkit.Layout;
using Toolkit.Text;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// A screen with every widget of the toolkit in the app's look, so anyone can see and try them:
/// buttons, switches and check boxes, a text field, a slider, a dropdown, cards with accented
/// text and a scrolling list of 50 rows.
/// </summary>
public static class Gallery
{
    public static SceneObject Build(UiScene scene)
    {
        var page = ThemeKit.Panel(scene.Root, "Gallery", Theme.Background);
        page.Transform.Stretch();

        // Header: the brand gradient with the title.
        var header = ThemeKit.Panel(page, "Header", Theme.Primary);
        // The header's 250 units hold the title from 44 to 154 and the subtitle from 158 to 218;
        // the body's top inset of 280 leaves a gap of 30, so a taller header needs a larger inset.
        header.Transform.TopStretch(250);
        var headerImage = header.GetComponent<Image>()!;
        // `Panel` set only the base colour, so the second colour is what turns the flat fill into
        // a gradient.
        headerImage.GradientBottom = Theme.Secondary;
        var title = ThemeKit.Text(header, "Title", "Duovel", Theme.Display, Color.White, FontWeight.Bold);
        title.Transform.TopStretch(110, 44, Theme.Margin, Theme.Margin);
        var subtitle = ThemeKit.Text(header, "Subtitle", "Every widget, in our look \u2665", Theme.Body, Color.White.WithAlpha((byte)225));
        subtitle.Transform.TopStretch(60, 158, Theme.Margin, Theme.Margin);

        var body = new SceneObject("Body", page);
        body.Transform.Stretch(Theme.Margin, 280, Theme.Margin, 40);
        // Forced height expansion stays off so that spare height goes to the child with a flexible
        // height, the list card, instead of being spread over the buttons and cards too.
        body.Add<VerticalLayoutGroup>(g =>
        {
            g.Spacing = 28;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = false;
        });

        // Buttons.
        var buttons = ThemeKit.Row(body, "Buttons", 128, 20);
        ThemeKit.Button(buttons, "Play", "Play now");
        ThemeKit.Button(buttons, "Invite", "Invite", ButtonStyle.Secondary);
        ThemeKit.Button(buttons, "Later", "Later", ButtonStyle.Outline);
        var disabled = ThemeKit.Button(body, "Disabled", "Disabled button");
        disabled.Interactable = false;
        disabled.SceneObject.GetComponent<LayoutElement>()!.PreferredHeight = 104;

        // Switches, check boxes and the slider on one card.
        var settings = Card(body, "Settings", 330);
        // This card has no layout group, so its contents are placed by hand in three bands: 36 to
        // 112, 136 to 212 and 234 to 306, within a height of 330. Another band needs a taller
        // card.
        var notif = ThemeKit.Text(settings, "Notifications", "Notifications", Theme.Body, Theme.Text, FontWeight.Medium);
        notif.Transform.TopStretch(76, 36, 40, 200);
        notif.VerticalAlign = TextVerticalAlign.Middle;
        var sw = ThemeKit.Switch(settings, "Switch", true);
        // The size must stay 132 by 76, because `SwitchLook` computes the knob's travel from those
        // numbers: 8 when off, 8 + 56 = 64 when on.
        sw.Transform.Place(new Vector2(1, 0), new Vector2(132, 76), new Vector2(-40, 36), new Vector2(1, 0));
        var group = settings.Add<ToggleGroup>();
        var daily = ThemeKit.Check(settings, "Daily", "Daily", true, 300);
        daily.Transform.Place(new Vector2(0, 0), new Vector2(300, 76), new Vector2(40, 136), new Vector2(0, 0));
        // Sharing one group ties the two boxes together as alternatives, which is why just one of
        // them starts checked.
        daily.Group = group;
        var weekly = ThemeKit.Check(settings, "Weekly", "Weekly", false, 300);
        weekly.Transform.Place(new Vector2(0, 0), new Vector2(300, 76), new Vector2(360, 136), new Vector2(0, 0));
        weekly.Group = group;
        var slider = ThemeKit.Slider(settings, "Slider", 0, 100, 65);
        slider.Transform.TopStretch(72, 234, 28, 170);
        var value = ThemeKit.Text(settings, "Value", "65%", Theme.Body, Theme.Secondary, FontWeight.SemiBold, TextAlign.Right);
        value.Transform.Place(new Vector2(1, 0), new Vector2(140, 72), new Vector2(-40, 234), new Vector2(1, 0));
        value.VerticalAlign = TextVerticalAlign.Middle;
        // The builder sets the starting value without notifying, and before this listener exists,
        // so the label's literal "65%" has to match the slider's initial 65.
        slider.OnValueChanged.AddListener(v => value.Text = $"{v:0}%");
        slider.WholeNumbers = true;

        // A field with text and the caret, and the dropdown beside it.
        var field = ThemeKit.Input(body, "Name", "Your name");
        field.Text = "Café für Jürgen ♥";
        // The last argument is a zero-based index, so 1 preselects "Dansk".
        var languages = ThemeKit.Dropdown(body, "Language", new[] { "English", "Dansk", "Deutsch", "Français", "Svenska", "Nederlands", "Español", "Português" }, 1);

        // Cards with accented text.
        var cards = ThemeKit.Row(body, "Cards", 250, 24);
        Tile(cards, "Tile 1", "Crème brûlée", "Søde sager, ét ad gangen", Theme.Primary);
        Tile(cards, "Tile 2", "Grüße ♥", "Straße, Mädchen, naïve", Theme.Secondary);

        // A list of 50 rows that scrolls on its own.
        var listCard = Card(body, "List Card", 0);
        // `Card` was given height 0, so the list card asks for nothing itself and gets its size
        // entirely from this flexible share.
        listCard.GetComponent<LayoutElement>()!.FlexibleHeight = 1;
        var list = ThemeKit.ScrollList(listCard, "List", 0, new RectOffset(24, 12, 24, 12));
        list.Transform.Stretch(0, 0, 0, 0);
        // Rows go under the scroll content, whose layout group and size fitter make it grow with
        // them: 50 rows of 104 come to 5200 units plus padding.
        for (int i = 1; i <= 50; i++) ListRow(list.Content!.SceneObject, i);

        // Focus the field so the caret shows.
        scene.MainThread.Post(field.Focus);
        return page;
    }

    /// <summary>
    /// Uses `height` as both minimum and preferred height, so the column has no smaller size to
    /// squeeze the card to. Children are not laid out here; the caller positions them.
    /// </summary>
    private static SceneObject Card(SceneObject parent, string name, float height)
    {
        var card = ThemeKit.Card(parent, name);
        card.Add<LayoutElement>(e => { e.PreferredHeight = height; e.MinHeight = height; });
        return card;
    }

    /// <summary>
    /// The row decides the tile's width and height, so only insets from the edges are set here.
    /// Icon, title and text end at 104, 184 and 232 of the row's 250 units, and both texts stay on
    /// one line, cut with an ellipsis, to keep to those bands.
    /// </summary>
    private static void Tile(SceneObject parent, string name, string title, string text, Color color)
    {
        var tile = ThemeKit.Card(parent, name);
        var stripe = ThemeKit.Panel(tile, "Accent", color, 18);
        stripe.Transform.Place(new Vector2(0, 0), new Vector2(72, 72), new Vector2(32, 32), new Vector2(0, 0));
        var heart = ThemeKit.Text(stripe, "Icon", "\u2665", 40, Color.White, FontWeight.Bold, TextAlign.Center);
        heart.VerticalAlign = TextVerticalAlign.Middle;
        heart.Transform.Stretch();
        var t = ThemeKit.Text(tile, "Title", title, Theme.Heading, Theme.Text, FontWeight.Bold);
        t.Wrap = false;
        t.Overflow = TextOverflow.Ellipsis;
        t.Transform.TopStretch(64, 120, 32, 24);
        var s = ThemeKit.Text(tile, "Text", text, Theme.Small, Theme.TextMuted);
        s.Wrap = false;
        s.Overflow = TextOverflow.Ellipsis;
        s.Transform.TopStretch(48, 184, 32, 24);
    }

    /// <summary>
    /// Everything that varies derives from `i`, so a row looks the same on each build. Even rows
    /// are plain and odd ones tinted; the avatar colour cycles by remainder of three, giving
    /// primary, accent, secondary for rows 1, 2, 3.
    /// </summary>
    private static void ListRow(SceneObject content, int i)
    {
        var row = new SceneObject($"Row {i}", content);
        row.Add<Image>(im => im.Color = i % 2 == 0 ? Theme.Surface : Theme.SurfaceAlt.WithAlpha((byte)120));
        row.Add<LayoutElement>(e => { e.PreferredHeight = 104; e.MinHeight = 104; });
        var avatar = ThemeKit.Avatar(row, "Avatar", i.ToString(), i % 3 == 0 ? Theme.Secondary : i % 3 == 1 ? Theme.Primary : Theme.Accent, 72);
        avatar.Transform.Place(new Vector2(0, 0.5f), new Vector2(72, 72), new Vector2(16, 0), new Vector2(0, 0.5f));
        var name = ThemeKit.Text(row, "Title", $"Question pack {i}", Theme.Body, Theme.Text, FontWeight.Medium);
        name.VerticalAlign = TextVerticalAlign.Middle;
        name.Wrap = false;
        // The left inset clears the avatar: 16 offset + 72 width + 24 gap = 112.
        name.Transform.Stretch(112, 0, 200, 0);
        // The count runs from 5 to 24: row 1 shows 12, row 3 shows 21 % 20 + 5 = 6, and the
        // sequence repeats after 20 rows.
        var badge = ThemeKit.Badge(row, "Count", $"{(i * 7) % 20 + 5} questions", Theme.Secondary.WithAlpha((byte)30), Theme.Secondary);
        // `Badge` returns the inner label, which already fills its pill, so the pill is reached
        // through the parent and placed instead.
        badge.SceneObject.Parent!.Transform.Place(new Vector2(1, 0.5f), new Vector2(220, 56), new Vector2(-16, 0), new Vector2(1, 0.5f));
    }
}
