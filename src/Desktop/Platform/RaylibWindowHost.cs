using System.Numerics;
using Duovel.Desktop.Rendering;
using Raylib_cs;
using Toolkit;

namespace Duovel.Desktop.Platform;

/// <summary>The open Raylib window as the frame loop drives it.</summary>
public sealed class RaylibWindowHost : IWindowHost, IDisposable
{
    private readonly RaylibInput _input = new();
    private readonly RaylibRenderer _renderer = new();

    public double Now => Raylib.GetTime();

    // Raylib's own wait spins for part of the time; a plain sleep keeps an idle window idle.
    public void Sleep(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(Math.Max(0, seconds)));

    public void Poll() => Raylib.PollInputEvents();

    public bool CloseRequested => Raylib.WindowShouldClose();

    public bool Resized => Raylib.IsWindowResized();

    public bool Focused => Raylib.IsWindowFocused();

    public Vector2 PixelSize => new(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    public InputState Input => _input.State;

    public bool SampleInput() => _input.Sample();

    public InputState FinishInput(float canvasScale) => _input.Finish(canvasScale);

    public void Present(DrawList list, Vector2 canvasSize, float canvasScale, Toolkit.Color background, Action? beforeSwap)
    {
        Raylib.BeginDrawing();
        _renderer.Render(list, canvasSize, canvasScale, background);
        beforeSwap?.Invoke();
        Raylib.EndDrawing(); // swaps and polls the OS once
    }

    public void Dispose()
    {
        _input.Dispose();
        _renderer.Dispose();
    }
}
