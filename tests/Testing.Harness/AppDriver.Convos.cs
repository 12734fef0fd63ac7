/*
 * Reads the conversation side for a test from static state and from the list's scene objects,
 * without running a frame.
 */
using System.Globalization;

namespace Duovel.Testing;

public sealed partial class AppDriver
{
    public string? Convos(string name)
    {
        switch (name)
        {
            case "items":
            {
                var content = Duovel.Convos._instance?.ObjectPool?.Content?.SceneObject;
                // Null means the list has no content object yet; a list that exists but shows
                // nothing gives an empty string.
                if (content == null) return null;
                var keys = new List<string>();
                // Inactive children and those without a ConvosQuestion are skipped. The key is the
                // object name up to its last ".Duovel.", so "k1.Duovel.X" gives "k1"; the name
                // must contain that marker.
                for (int i = 0; i < content.ChildCount; i++)
                    if (content.GetChild(i) is { ActiveSelf: true } c && c.GetComponent<ConvosQuestion>() != null)
                        keys.Add(c.Name[..c.Name.LastIndexOf(".Duovel.", StringComparison.Ordinal)]);
                return string.Join("|", keys);
            }
            case "overview":
            {
                var o = DataController.overview.value;
                return string.Join(",", new[] { o.convos_initiated_self, o.convos_initiated_opponent, o.convos_with_unreads, o.convos_completed_unreads }
                    .Select(n => n.ToString(CultureInfo.InvariantCulture)));
            }
            case "open":
                return Conversation._convo?.id;
            case "bubbles":
                return ConvosController.conversation is { } c2 ? string.Join("|", c2.Bubbles().Select(b => b.text)) : null;
            case "popup":
                return ConvosPopup.convo?.id;
            default:
                throw new ArgumentException($"Unknown convos value '{name}'.", nameof(name));
        }
    }
}
