using System.Numerics;
using Toolkit;
using Toolkit.Text;
using Toolkit.Widgets;

namespace Duovel.Chats;

/// <summary>
/// The chat's way in from the launchpad: a round speech-bubble button in the header's corner
/// with the unread counter, which the header panels show and hide with the unread count.
/// </summary>
public static class ChatButtonBuilder
{
    /// <summary>Adds the button to <paramref name="launchpad"/>'s header and gives its panels the counter.</summary>
    public static Button Build(GameLaunchpad launchpad)
    {
        var header = launchpad.SceneObject.Find("Header") ?? throw new InvalidOperationException("The launchpad has no header.");
        var o = new SceneObject("Chat", header);
        o.Transform.Place(new Vector2(1, 0), new Vector2(120, 120), new Vector2(-Theme.Margin + 16, 36), new Vector2(1, 0));
        var bg = o.Add<Image>(i => { i.Color = Color.White.WithAlpha((byte)45); i.Radius = 60; });
        var glyph = ThemeKit.Text(o, "Glyph", "\u2709", Theme.Heading, Color.White, FontWeight.Bold, TextAlign.Center);
        glyph.VerticalAlign = TextVerticalAlign.Middle;
        glyph.Transform.Stretch(0, 0, 0, 4);
        var button = o.Add<Button>(b =>
        {
            b.TargetGraphic = bg;
            b.Colors = ColorBlock.From(Color.White.WithAlpha((byte)45)) with { Highlighted = Color.White.WithAlpha((byte)80), Pressed = Color.White.WithAlpha((byte)110) };
        });

        var count = ThemeKit.Badge(o, "UnreadCounter", "0", Theme.Accent, Theme.Text);
        var badge = count.SceneObject.Parent!;
        badge.Transform.Place(new Vector2(1, 0), new Vector2(64, 56), new Vector2(16, -10), new Vector2(1, 0));
        badge.GetComponent<Image>()!.Shadow = 8;
        badge.GetComponent<Image>()!.RaycastTarget = false;
        badge.SetActive(false);

        foreach (var panel in new[] { launchpad.PacksPanel, launchpad.PrizesPanel })
        {
            if (panel == null) continue;
            panel.UnreadCounter = badge;
            panel.UnreadCount = count;
        }
        // Without a partner there is nobody to write to.
        o.SetActive(DataController.partnerProfile.value != null);
        DataController.partnerProfile.AddListener(p => { if (!o.IsDestroyed) o.SetActive(p != null); }, deferred: true);
        return button;
    }
}
