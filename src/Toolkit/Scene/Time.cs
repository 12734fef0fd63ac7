namespace Toolkit;

/// <summary>
/// The current scene's clock, for code that asks "what time is it in the app": app time (scaled,
/// advancing with frames), real time since start, the frame's delta and the frame count.
/// </summary>
public static class Time
{
    /// <summary>Seconds of app time since the scene started; advances with frames and <see cref="timeScale"/>.</summary>
    public static float time => (float)(UiScene.Current?.FrameTime.AppTime ?? 0);
    public static double timeAsDouble => UiScene.Current?.FrameTime.AppTime ?? 0;
    public static float deltaTime => UiScene.Current?.FrameTime.DeltaTime ?? 0;
    public static float unscaledDeltaTime => UiScene.Current?.FrameTime.UnscaledDeltaTime ?? 0;
    public static float realtimeSinceStartup => (float)(UiScene.Current?.RealTimeNow ?? 0);
    public static int frameCount => UiScene.Current?.FrameTime.FrameCount ?? 0;
    public static float fixedDeltaTime => UiScene.Current?.FixedDeltaTime ?? 0.02f;

    public static float timeScale
    {
        get => UiScene.Current?.TimeScale ?? 1f;
        set { if (UiScene.Current != null) UiScene.Current.TimeScale = value; }
    }
}
