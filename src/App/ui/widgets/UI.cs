using System.Globalization;
using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>Text helpers every screen uses: names filled into localised texts, short dates, field colours.</summary>
public static class UI
{
    /// <summary>
    /// Fills {0} and {1} with the player's and the partner's names ({1} and {0} with
    /// <paramref name="reverse"/>) and {2} with <paramref name="third"/>. A profile without a name
    /// gives its fallback. A text that is not a valid format comes back unchanged.
    /// </summary>
    public static string Format(string? text, bool reverse, string? third, string? player, string? partner)
    {
        if (text == null) return "";
        var me = NameOr(DataController.playerProfile.value?.name, player);
        var them = NameOr(DataController.partnerProfile.value?.name, partner);
        try
        {
            return reverse
                ? string.Format(LocalizationManager.CurrentCulture, text, them, me, third)
                : string.Format(LocalizationManager.CurrentCulture, text, me, them, third);
        }
        catch (FormatException)
        {
            return text;
        }
    }

    private static string NameOr(string? name, string? fallback) => string.IsNullOrWhiteSpace(name) ? fallback ?? "" : name.Trim();

    /// <summary>Today's dates as the short time ("t"), others as day and short month ("d MMM"), in the current language.</summary>
    public static string Format(DateTime dateTime) => Format(dateTime, DateTime.Now);

    internal static string Format(DateTime dateTime, DateTime now) =>
        dateTime.ToString(dateTime.Date == now.Date ? "t" : "d MMM", LocalizationManager.CurrentCulture);

    /// <summary>The colour of a field's text and placeholder.</summary>
    public static void SetColor(TextInput input, Color color)
    {
        if (input.TextLabel != null) input.TextLabel.Color = color;
        if (input.Placeholder != null) input.Placeholder.Color = color;
    }

    /// <summary>The colour of the first text under a dropdown.</summary>
    public static void SetColor(Dropdown dropdown, Color color)
    {
        var label = dropdown.GetComponentInChildren<Label>(includeInactive: true);
        if (label != null) label.Color = color;
    }

    /// <summary>The colour of a toggle's image.</summary>
    public static void SetColor(Toggle toggle, Color color)
    {
        var image = toggle.GetComponent<Image>();
        if (image != null) image.Color = color;
    }
}

/// <summary>
/// A text that names the pack of a pending push message: with a game title (or without a
/// no-title term) it is <see cref="Term"/> filled with the names and the title, otherwise the
/// text of <see cref="NoGameTitle"/>. It is written each time the object is shown.
/// </summary>
public class Format : Component
{
    public string Term = "";
    public string NoGameTitle = "";
    public string PlayerFallback = "";
    public string PartnerFallback = "";
    public bool Reverse;

    protected override void OnShow()
    {
        var label = GetComponent<Label>();
        if (label == null) return;
        // The pack title of the pending push message; empty when there is none.
        var title = FirebaseController.gameTitle ?? "";
        label.Text = title.Length > 0 || string.IsNullOrEmpty(NoGameTitle)
            ? UI.Format(Translate(Term), Reverse, title, Translate(PlayerFallback), Translate(PartnerFallback))
            : Translate(NoGameTitle);
    }

    private static string Translate(string term) => string.IsNullOrEmpty(term) ? "" : LocalizationManager.GetTranslation(term) ?? term;
}
