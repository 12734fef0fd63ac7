using System.Numerics;
using Toolkit;

namespace Duovel;

/// <summary>The shape of the screen as the conditions see it: the canvas, which takes the window's aspect.</summary>
internal static class Screen
{
    public static Vector2 Size(Component c) => (c.Scene ?? UiScene.Current)?.CanvasSize ?? UiScene.ReferenceResolution;
}
