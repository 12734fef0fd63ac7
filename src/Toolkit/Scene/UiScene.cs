using System.Numerics;
using System.Reflection;

namespace Toolkit;

/// <summary>
/// One UI scene: the canvas root, the registries of live components, the routines, the UI
/// thread's queue and the frame loop. A host (the window or the headless test host) calls
/// <see cref="RunFrame"/> once per frame.
/// <para>Frame order: drain the UI-thread queue; run pending <c>Start</c>s; fixed steps; input
/// events; <c>Update</c>; routines; tweens; <c>LateUpdate</c>; layout; the draw list.</para>
/// </summary>
public sealed class UiScene
{
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    [ThreadStatic] private static UiScene? t_current;

    private readonly List<Component> _updates = new();
    private readonly List<Component> _lateUpdates = new();
    private readonly List<Component> _fixedUpdates = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBuffer = new();
    private Component[] _iterBuffer = new Component[64];
    private readonly IClock _clock;
    private double _lastReal;
    private double _fixedAccumulator;
    private FrameTime _frame;

    public UiScene(IClock? clock = null)
    {
        _clock = clock ?? new SystemClock();
        _lastReal = _clock.Now;
        StartReal = _lastReal;
        t_current ??= this;
        Root = new SceneObject("Canvas");
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner();
        Events = new EventSystem(this);
        Draw = new DrawBuilder(this);
        SetCanvasSize(ReferenceResolution);
        Root.AttachAsRoot(this);
    }

    /// <summary>The scene whose frame is running on this thread (the last one made, between frames).</summary>
    public static UiScene? Current => t_current;

    /// <summary>Makes this scene the current one of the calling thread.</summary>
    public void MakeCurrent() => t_current = this;

    public SceneObject Root { get; }
    public MainThreadQueue MainThread { get; } = new();
    internal RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    public EventSystem Events { get; }
    public DrawBuilder Draw { get; }
    public FrameTime FrameTime => _frame;
    public double StartReal { get; }
    public double RealTimeNow => _clock.Now - StartReal;
    public float TimeScale { get; set; } = 1f;
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>
    /// The longest step one frame may take: after a stall (a window drag, a breakpoint) the app
    /// moves on by this much instead of jumping. Headless hosts lift it, since their clock is exact.
    /// </summary>
    public double MaxDeltaTime { get; set; } = 0.25;

    /// <summary>The canvas size in reference units (at least the reference resolution on both axes).</summary>
    public Vector2 CanvasSize { get; private set; }

    /// <summary>Reference units to window pixels.</summary>
    public float CanvasScale { get; private set; } = 1f;

    public int RoutineCount => Routines.Count;

    /// <summary>Raised for failures inside hooks and routines; the frame goes on.</summary>
    public static event Action<Exception, Component?>? Error;

    internal static void ReportError(Exception e, Component? where)
    {
        if (Error != null) Error(e, where);
        else Console.Error.WriteLine($"[ui] {where?.GetType().Name} on {where?.SceneObject?.Path}: {e}");
    }

    /// <summary>
    /// The smallest scale a small window gets, so that text stays readable; the canvas then has
    /// less height than the reference and long screens scroll.
    /// </summary>
    public const float MinReadableScale = 1f / 3f;

    /// <summary>The canvas is never narrower than this, so rows laid out for the reference width still fit.</summary>
    public const float MinCanvasWidth = 960;

    /// <summary>
    /// Fits the canvas to a window: the reference resolution is scaled to fit, and the canvas
    /// grows on the axis where the window has room to spare, so the UI adapts instead of
    /// letter-boxing. A window too small for the reference at a readable scale keeps the scale
    /// and gets a shorter (and, below the reference width, a narrower) canvas instead.
    /// </summary>
    public void FitToWindow(float pixelWidth, float pixelHeight)
    {
        if (pixelWidth <= 0 || pixelHeight <= 0) return;
        float fit = MathF.Min(pixelWidth / ReferenceResolution.X, pixelHeight / ReferenceResolution.Y);
        float scale = MathF.Max(fit, MathF.Min(MinReadableScale, pixelWidth / MinCanvasWidth));
        CanvasScale = scale;
        SetCanvasSize(new Vector2(pixelWidth / scale, pixelHeight / scale));
    }

    public void SetCanvasSize(Vector2 size)
    {
        if (CanvasSize == size) return;
        CanvasSize = size;
        Root.Transform.RootSize = size;
        Root.Transform.MarkDirty();
    }

    public Vector2 WindowToCanvas(Vector2 pixels) => pixels / CanvasScale;
    public Vector2 CanvasToWindow(Vector2 canvas) => canvas * CanvasScale;

    // ---------------------------------------------------------------- registries

    internal void Register(Component c)
    {
        var hooks = HookTable.For(c.GetType());
        if (!c.IsStarted) _pendingStart.Add(c);
        if (hooks.Update) _updates.Add(c);
        if (hooks.LateUpdate) _lateUpdates.Add(c);
        if (hooks.FixedUpdate) _fixedUpdates.Add(c);
    }

    internal void Unregister(Component c)
    {
        var hooks = HookTable.For(c.GetType());
        if (hooks.Update) _updates.Remove(c);
        if (hooks.LateUpdate) _lateUpdates.Remove(c);
        if (hooks.FixedUpdate) _fixedUpdates.Remove(c);
        _pendingStart.Remove(c);
    }

    internal void Forget(SceneObject o) => Events.Forget(o);

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame: time, queue, starts, fixed steps, input, updates, routines, layout, drawing.</summary>
    public void RunFrame(InputState? input = null)
    {
        var previous = t_current;
        t_current = this;
        try
        {
            double now = _clock.Now;
            float unscaled = (float)Math.Clamp(now - _lastReal, 0, MaxDeltaTime);
            _lastReal = now;
            float dt = unscaled * TimeScale;
            _frame = new FrameTime(_frame.AppTime + dt, now - StartReal, dt, unscaled, _frame.FrameCount + 1);

            MainThread.Drain(e => ReportError(e, null));
            RunStarts();

            _fixedAccumulator += dt;
            int steps = 0;
            while (_fixedAccumulator >= FixedDeltaTime && steps++ < 8)
            {
                _fixedAccumulator -= FixedDeltaTime;
                RunHook(_fixedUpdates, 2);
            }
            if (steps >= 8) _fixedAccumulator = 0;

            Events.Process(input ?? InputState.Empty, _frame);
            RunStarts();
            RunHook(_updates, 0);
            Routines.Tick(_frame);
            Tweens.Tick(_frame);
            RunHook(_lateUpdates, 1);
            Layout.LayoutSystem.Run(Root);
            Draw.Build(Root);
        }
        finally
        {
            t_current = previous ?? this;
        }
    }

    private void RunStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _startBuffer.Clear();
            _startBuffer.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var c in _startBuffer)
            {
                if (!c.IsShown || c.IsDestroyed) continue;
                try { c.RunStart(); }
                catch (Exception e) { ReportError(e, c); }
            }
        }
        _startBuffer.Clear();
    }

    // Walks a snapshot, so components may come and go during the walk without surprises:
    // one that went away is skipped, one that arrived runs from the next frame.
    private void RunHook(List<Component> list, int which)
    {
        int n = list.Count;
        if (n == 0) return;
        if (_iterBuffer.Length < n) _iterBuffer = new Component[Math.Max(n, _iterBuffer.Length * 2)];
        list.CopyTo(_iterBuffer);
        for (int i = 0; i < n; i++)
        {
            var c = _iterBuffer[i];
            _iterBuffer[i] = null!;
            if (!c.IsShown || c.IsDestroyed || !c.IsStarted) continue;
            try
            {
                if (which == 0) c.InvokeUpdate();
                else if (which == 1) c.InvokeLateUpdate();
                else c.InvokeFixedUpdate();
            }
            catch (Exception e) { ReportError(e, c); }
        }
    }

    internal static FrameTime CurrentTime(UiScene scene) => scene._frame;

    /// <summary>Which of the per-frame hooks a component type overrides; looked up once per type.</summary>
    private sealed record HookTable(bool Update, bool LateUpdate, bool FixedUpdate)
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, HookTable> Cache = new();

        public static HookTable For(Type t) => Cache.GetOrAdd(t, static type => new HookTable(
            Overrides(type, "Update"),
            Overrides(type, "LateUpdate"),
            Overrides(type, "FixedUpdate")));

        private static bool Overrides(Type type, string name)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            return m != null && m.DeclaringType != typeof(Component);
        }
    }
}
