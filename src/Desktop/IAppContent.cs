using Toolkit;

namespace Duovel.Desktop;

/// <summary>What the window shows: builds its objects under the scene's root once the window is open.</summary>
public interface IAppContent
{
    void Build(UiScene scene, DesktopOptions options);

    /// <summary>The colour behind everything (seen where the canvas leaves room).</summary>
    Color Background => new(0xF6, 0xF3, 0xFA);

    /// <summary>The window gained (true) or lost (false) the keyboard focus: the desktop's "back to the foreground".</summary>
    void FocusChanged(bool focused) { }

    /// <summary>Frames per second while something moves (0 or less: the window's default).</summary>
    int TargetFrameRate => FrameLoop.DefaultFrameRate;
}
