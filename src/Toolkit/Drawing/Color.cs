/*
 * Holds a colour as four bytes and converts it to and from floats and hex text. Float channels go
 * through ToByte, which rounds and clamps, whereas Lerp and the product cut fractions off.
 * TryParseHex reports bad text by returning false, and Hex turns that into an exception.
 */
using System.Globalization;

namespace Toolkit;

/// <summary>A colour with straight alpha, 8 bits a channel.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(255, 0, 0);
    public static readonly Color Green = new(0, 255, 0);
    public static readonly Color Blue = new(0, 0, 255);
    public static readonly Color Gray = new(128, 128, 128);

    /// <summary>
    /// The argument's type picks the overload: WithAlpha(1) lands here and gives 1 of 255, while
    /// WithAlpha(1f) gives 255.
    /// </summary>
    public Color WithAlpha(byte a) => new(R, G, B, a);

    public Color WithAlpha(float a) => new(R, G, B, ToByte(a));

    /// <summary>Multiplies the alpha by a factor in 0..1 (fades scale whole subtrees this way).</summary>
    public Color Fade(float factor) => factor >= 1f ? this : new(R, G, B, ToByte(A / 255f * factor));

    public static Color FromFloats(float r, float g, float b, float a = 1f) => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // The cast truncates, so halfway from 0 to 255 is 127; the clamped ends return a and b
        // exactly.
        return new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    /// <summary>Multiplies channel by channel, as a tint does.</summary>
    public static Color operator *(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA" (the "#" is optional).</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        // On failure the result is transparent black.
        color = default;
        if (text.Length > 0 && text[0] == '#') text = text[1..];
        if (text.Length == 3)
        {
            if (!TryNibble(text[0], out var r) || !TryNibble(text[1], out var g) || !TryNibble(text[2], out var b)) return false;
            // Multiplying by 17 doubles the digit: A is 10, and 170 is AA.
            color = new((byte)(r * 17), (byte)(g * 17), (byte)(b * 17));
            return true;
        }
        if (text.Length != 6 && text.Length != 8) return false;
        if (!uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits leave alpha at its default of 255; with eight, the lowest byte is the alpha
        // and the colours sit one byte higher.
        color = text.Length == 6
            ? new((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Color Hex(string text) => TryParseHex(text, out var c) ? c : throw new FormatException($"Not a colour: {text}");

    public string ToHex() => A == 255 ? $"#{R:X2}{G:X2}{B:X2}" : $"#{R:X2}{G:X2}{B:X2}{A:X2}";

    private static bool TryNibble(char c, out int v)
    {
        v = c switch { >= '0' and <= '9' => c - '0', >= 'a' and <= 'f' => c - 'a' + 10, >= 'A' and <= 'F' => c - 'A' + 10, _ => -1 };
        return v >= 0;
    }

    /// <summary>
    /// Clamping before the cast keeps 1.2, which scales to 306, at 255 instead of wrapping to 50.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
