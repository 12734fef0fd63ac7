using System.Runtime.CompilerServices;
using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// The back key (Escape on the desktop). One press belongs to whatever lies on top: of the back
/// navigations and popups that are shown, the one drawn last (latest in the tree) takes it - an
/// open popup, an enlarged picture or the scanner before the screen beneath them. A popup that
/// does not hide on the key still takes it, so the screen under a question stays where it is.
/// Anything on its way out (a screen or the popup layer fading out) no longer counts. A press
/// that a focused widget used for itself - leaving a text field, closing an open dropdown list -
/// is not a back press at all.
/// </summary>
internal static class BackKey
{
    private static readonly ConditionalWeakTable<UiScene, object> s_watched = new();

    /// <summary>Starts listening to the scene's back presses (once per scene).</summary>
    public static void Watch(UiScene? scene)
    {
        if (scene == null || s_watched.TryGetValue(scene, out _)) return;
        s_watched.Add(scene, new object());
        scene.Events.BackPressed += () => Press(scene.Root);
    }

    /// <summary>Gives one back press to the topmost taker under <paramref name="root"/>.</summary>
    public static void Press(SceneObject root)
    {
        switch (Topmost(root))
        {
            case BackNav nav:
                nav.Back();
                break;
            case Popup { HideOnEsc: true } popup:
                popup.Hide();
                break;
        }
    }

    /// <summary>The back navigation or popup that a press would reach; none when nothing takes it.</summary>
    public static Component? Topmost(SceneObject root)
    {
        Component? found = null;
        Visit(root, ref found);
        return found;
    }

    private static void Visit(SceneObject o, ref Component? found)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var components = o.Components;
        foreach (var c in components)
            if (c is Fade { isFadingOut: true }) return;
        foreach (var c in components)
        {
            if (!c.IsShown) continue;
            if (c is Popup) found = c;
            else if (c is BackNav nav && nav.isReady) found = c;
        }
        foreach (var child in o.Children) Visit(child, ref found);
    }
}
