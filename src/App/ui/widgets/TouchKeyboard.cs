using Toolkit;

namespace Duovel;

/// <summary>
/// The on-screen keyboard as the device reports it. The desktop has none: it stays hidden
/// unless the host reports one (a touch-screen host would set these).
/// </summary>
public static class TouchKeyboard
{
    public static bool visible;

    /// <summary>The keyboard's area on the canvas, y growing downwards; empty when the device does not say.</summary>
    public static Rect area;
}
