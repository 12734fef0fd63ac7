namespace Toolkit;

/// <summary>Reads and writes the colour a graphic shows, for animations, tweens and state transitions.</summary>
internal static class GraphicColors
{
    public static Color Get(Graphic g) => g.Color;

    public static void Set(Graphic? g, Color c)
    {
        if (g != null) g.Color = c;
    }

    public static float GetAlpha(Graphic g) => Get(g).A / 255f;

    public static void SetAlpha(Graphic g, float a) => Set(g, Get(g).WithAlpha(a));
}
