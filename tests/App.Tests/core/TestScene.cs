using Toolkit;

namespace Duovel.Tests.Framework;

/// <summary>A headless scene on a manual clock, made current for the calling thread.</summary>
internal sealed class TestScene
{
    public ManualClock Clock { get; } = new();
    public UiScene Scene { get; }

    public TestScene()
    {
        Scene = new UiScene(Clock);
        Scene.MakeCurrent();
        Scene.RunFrame();
    }

    public SceneObject Root => Scene.Root;

    /// <summary>Runs frames until <paramref name="seconds"/> of app time have passed.</summary>
    public void Run(double seconds, double step = 0.25)
    {
        for (double left = seconds; left > 1e-9; left -= step)
        {
            Clock.Advance(Math.Min(step, left));
            Scene.RunFrame();
        }
    }

    public void Frame()
    {
        Clock.Advance(1.0 / 60);
        Scene.RunFrame();
    }
}
