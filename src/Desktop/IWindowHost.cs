using System.Numerics;
using Toolkit;

namespace Duovel.Desktop;

/// <summary>
/// The window as the frame loop sees it: a clock, a way to wait, the OS's events one poll at a
/// time, and a place to show a frame. Raylib's window in the app; a scripted one in tests.
/// </summary>
public interface IWindowHost
{
    /// <summary>Seconds on a steady clock.</summary>
    double Now { get; }

    /// <summary>Sleeps without spinning.</summary>
    void Sleep(double seconds);

    /// <summary>Takes what the OS reported since the last poll.</summary>
    void Poll();

    /// <summary>Whether the last poll (or the one inside <see cref="Present"/>) brought a close request. Cleared by the next poll.</summary>
    bool CloseRequested { get; }

    /// <summary>Whether the last poll brought a new window size. Cleared by the next poll.</summary>
    bool Resized { get; }

    bool Focused { get; }

    /// <summary>The drawable size in pixels.</summary>
    Vector2 PixelSize { get; }

    /// <summary>Adds the input of the last poll to <see cref="Input"/>; true when any arrived (a move, a press, a key, text, a drop).</summary>
    bool SampleInput();

    /// <summary>The input gathered since the last frame.</summary>
    InputState Input { get; }

    /// <summary>Completes <see cref="Input"/> with the current pointer and key state for a frame.</summary>
    InputState FinishInput(float canvasScale);

    /// <summary>
    /// Draws the list and shows it. <paramref name="beforeSwap"/> runs once the picture is drawn
    /// and before it is shown (screenshots). Showing polls the OS once more.
    /// </summary>
    void Present(DrawList list, Vector2 canvasSize, float canvasScale, Color background, Action? beforeSwap);
}
