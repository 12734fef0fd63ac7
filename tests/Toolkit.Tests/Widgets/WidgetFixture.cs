using System.Numerics;
using Toolkit.Hosting;

namespace Toolkit.Tests.Widgets;

/// <summary>Small builders shared by the widget and layout tests.</summary>
internal static class Ui
{
    /// <summary>An object with a fixed-size rectangle whose top-left sits at (x, y) in its parent.</summary>
    public static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h, bool image = true)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Place(Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        if (image) o.Add<Image>();
        return o;
    }

    public static Rect R(SceneObject o) => o.Transform.WorldRect;

    public static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        host.Frame();
        return host;
    }
}
