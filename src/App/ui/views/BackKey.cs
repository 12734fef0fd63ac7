using System.Runtime.CompilerServices;
using Toolkit;

namespace Duovel;

/// <summary>
/// Whether the back key (Escape on the desktop) went down in this frame. A press that a focused
/// widget used for itself - leaving a text field, closing an open dropdown list - is not a back
/// press, so it never navigates away behind the user's back.
/// </summary>
internal static class BackKey
{
    private sealed class Mark
    {
        public int Frame = -1;
    }

    private static readonly ConditionalWeakTable<UiScene, Mark> s_marks = new();

    /// <summary>Starts listening to the scene's back presses (once per scene).</summary>
    public static void Watch(UiScene? scene)
    {
        if (scene == null || s_marks.TryGetValue(scene, out _)) return;
        var mark = new Mark();
        s_marks.Add(scene, mark);
        scene.Events.BackPressed += () => mark.Frame = scene.FrameTime.FrameCount;
    }

    public static bool WentDown(UiScene? scene) =>
        scene != null && s_marks.TryGetValue(scene, out var mark) && mark.Frame == scene.FrameTime.FrameCount;
}
