using Raylib_cs;
using Toolkit;

namespace Duovel.Desktop.Platform;

/// <summary>The system clipboard through the window (text only). Needs the window to be open.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string? GetText()
    {
        string? text = Raylib.GetClipboardText_();
        return string.IsNullOrEmpty(text) ? null : text;
    }

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
