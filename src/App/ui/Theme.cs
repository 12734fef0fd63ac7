using Toolkit;

namespace Duovel;

/// <summary>
/// The look every screen shares: colours, type sizes, radii and spacing, in reference units of
/// the 1080 x 1920 canvas. Screens take their values from here so the app looks like one product.
/// </summary>
public static class Theme
{
    // Brand: a warm coral to berry gradient over a soft lilac-white page.
    public static readonly Color Primary = Color.Hex("#FF5A7A");
    public static readonly Color PrimaryDark = Color.Hex("#E23E63");
    public static readonly Color Secondary = Color.Hex("#7B5CF5");
    public static readonly Color SecondaryDark = Color.Hex("#5B3ED6");
    public static readonly Color Accent = Color.Hex("#FFB547");

    public static readonly Color Background = Color.Hex("#F6F2FB");
    public static readonly Color Surface = Color.Hex("#FFFFFF");
    public static readonly Color SurfaceAlt = Color.Hex("#F1ECF8");
    public static readonly Color Border = Color.Hex("#E3DCEE");
    public static readonly Color Text = Color.Hex("#221C33");
    public static readonly Color TextMuted = Color.Hex("#7C7494");
    public static readonly Color TextOnPrimary = Color.White;
    public static readonly Color Success = Color.Hex("#2BB673");
    public static readonly Color Warning = Color.Hex("#F5A524");
    public static readonly Color Error = Color.Hex("#E5484D");
    public static readonly Color Disabled = Color.Hex("#CFC8DC");
    public static readonly Color Scrim = new(20, 14, 32, 150);
    public static readonly Color Shadow = new(60, 30, 90, 40);

    // Type scale.
    public const float Display = 88f;
    public const float Title = 64f;
    public const float Heading = 50f;
    public const float Body = 42f;
    public const float Small = 34f;
    public const float Caption = 30f;

    // Shapes and rhythm.
    public const float RadiusCard = 40f;
    public const float RadiusInput = 28f;
    public const float RadiusButton = 64f; // pill: half the button height
    public const float ButtonHeight = 128f;
    public const float InputHeight = 120f;
    public const float Gap = 24f;
    public const float Margin = 56f;
    public const float CardShadow = 18f;
}
