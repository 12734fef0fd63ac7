namespace Duovel;

/// <summary>Fills a text's own "{[NAME]}" parameters (a bubble's elapsed time, an item's unread count) without touching the app-wide ones.</summary>
public static class ConvosText
{
    public static string Fill(string text, params (string Name, string Value)[] values)
    {
        foreach (var (name, value) in values) text = text.Replace("{[" + name + "]}", value, StringComparison.Ordinal);
        return LocalizationManager.ApplyParameters(text);
    }
}
