using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// The colour a form field shows its state with: the screen's default colour, or its error colour
/// until the field is edited. The field's background takes the colour.
/// </summary>
public static class FieldTint
{
    public static void Tint(TextInput? input, Color color)
    {
        var bg = input?.GetComponent<Image>();
        if (bg != null) bg.Color = color;
    }

    public static void Tint(Dropdown? dropdown, Color color)
    {
        if (dropdown == null) return;
        dropdown.Colors = ColorBlock.From(color) with { Disabled = Theme.Disabled };
    }

    /// <summary>The colour the field shows now (for checks).</summary>
    public static Color Of(TextInput input) => input.GetComponent<Image>()?.Color ?? Color.Clear;

    public static Color Of(Dropdown dropdown) => dropdown.Colors.Normal;

    /// <summary>A PIN field: digits only, shown hidden, four at most.</summary>
    public static void MakePin(TextInput? input)
    {
        if (input == null) return;
        input.ContentType = InputContentType.Pin;
        input.CharacterLimit = 4;
    }
}
