namespace Toolkit;

/// <summary>
/// Reads and writes the colour a graphic shows. A label keeps its text colour apart from the
/// base graphic colour, so animations, tweens and state transitions go through here.
/// </summary>
internal static class GraphicColors
{
    public static Color Get(Graphic g) => g is Label l ? l.Color : g.Color;

    public static void Set(Graphic? g, Color c)
    {
        if (g is Label l) l.Color = c;
        else if (g != null) g.Color = c;
    }

    public static float GetAlpha(Graphic g) => Get(g).A / 255f;

    public static void SetAlpha(Graphic g, float a) => Set(g, Get(g).WithAlpha(a));
}
