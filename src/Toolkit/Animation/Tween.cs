/*
 * Drives values over time by calling a setter with an eased position. A factory in Tweens wraps
 * the setter in a Tween and queues it on the runner of a scene; adding applies nothing by itself,
 * so the Set methods can still be chained on the returned tween. The runner's Tick then advances
 * each tween once per frame. A tween leaves the runner when its own Tick returns false or throws.
 */
using System.Numerics;

namespace Toolkit;

/// <summary>
/// A value animated over time: a move, a scale, a fade or anything with a setter. Tweens run
/// on the app clock (or real time) after the frame's updates; one bound to a component ends
/// when that component is destroyed.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private double _elapsed;

    internal Tween(Action<float> apply, float duration, Component? owner)
    {
        _apply = apply;
        // A negative duration becomes 0, which Tick treats as finishing on the first tick after
        // the delay.
        Duration = Math.Max(0, duration);
        Owner = owner;
    }

    public float Duration { get; }
    public Component? Owner { get; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public float Delay { get; private set; }
    public bool UseRealTime { get; private set; }
    public bool IsRunning { get; private set; } = true;
    public bool IsComplete { get; private set; }
    private Action? _onComplete;
    /// <summary>
    /// Number of rounds to play. A negative count never runs out, and 0 finishes on the first tick
    /// past the delay.
    /// </summary>
    private int _loops = 1;
    private bool _yoyo;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = seconds; return this; }
    public Tween SetRealTime(bool real = true) { UseRealTime = real; return this; }
    public Tween OnComplete(Action action) { _onComplete += action; return this; }

    /// <summary>Repeats the tween; -1 forever. With <paramref name="yoyo"/> every other round runs backwards.</summary>
    public Tween SetLoops(int loops, bool yoyo = false) { _loops = loops; _yoyo = yoyo; return this; }

    /// <summary>Stops the tween where it is; <paramref name="complete"/> jumps to the end first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsRunning) return;
        if (complete) { _apply(Easing.Apply(Ease, 1)); IsComplete = true; }
        // Cleared before the callback runs, so a callback that calls Kill again returns at the
        // guard above.
        IsRunning = false;
        if (complete) _onComplete?.Invoke();
    }

    /// <summary>The routine-friendly wait for the end of this tween.</summary>
    public WaitUntil Wait() => new(() => !IsRunning);

    internal bool Tick(in FrameTime time)
    {
        if (!IsRunning) return false;
        // Checked before the setter runs, so a destroyed owner is not written to. The completion
        // callback is skipped and IsComplete stays false, yet Wait still ends.
        if (Owner != null && Owner.IsDestroyed) { IsRunning = false; return false; }
        _elapsed += UseRealTime ? time.UnscaledDeltaTime : time.DeltaTime;
        double t = _elapsed - Delay;
        // During the delay the tween stays alive but leaves the value untouched.
        if (t < 0) return true;
        // Keeps the division below from dividing by zero; it also ends a zero-length tween that is
        // set to loop forever.
        if (Duration <= 0) { Finish(); return false; }
        // With Duration 0.5 and t 0.6, round is 1 and local is 0.2; a yoyo tween turns that into
        // 0.8 because odd rounds run backwards.
        int round = (int)(t / Duration);
        if (_loops >= 0 && round >= _loops) { Finish(); return false; }
        float local = (float)((t - round * Duration) / Duration);
        if (_yoyo && round % 2 == 1) local = 1 - local;
        _apply(Easing.Apply(Ease, local));
        return true;
    }

    private void Finish()
    {
        // An even number of yoyo rounds ends back at the start: 2 rounds go out and return, so the
        // end is 0, while 3 end at 1.
        float end = _yoyo && _loops > 0 && _loops % 2 == 0 ? 0 : 1;
        _apply(Easing.Apply(Ease, end));
        IsRunning = false;
        IsComplete = true;
        _onComplete?.Invoke();
    }
}

/// <summary>Runs a scene's tweens once per frame.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();
    /// <summary>
    /// Holds new tweens until the next Tick, so a setter or callback may add one while _tweens is
    /// being walked.
    /// </summary>
    private readonly List<Tween> _added = new();

    public int Count => _tweens.Count + _added.Count;

    public Tween Add(Tween t) { _added.Add(t); return t; }

    /// <summary>Stops every tween bound to the component.</summary>
    public void KillOwner(Component owner, bool complete = false)
    {
        // Kill only marks the tween as stopped; it stays in its list, and in Count, until the next
        // Tick drops it.
        foreach (var t in _tweens) if (t.Owner == owner) t.Kill(complete);
        foreach (var t in _added) if (t.Owner == owner) t.Kill(complete);
    }

    internal void Tick(in FrameTime time)
    {
        if (_added.Count > 0) { _tweens.AddRange(_added); _added.Clear(); }
        int w = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var tw = _tweens[i];
            bool alive;
            try { alive = tw.Tick(time); }
            catch (Exception e) { UiScene.ReportError(e, tw.Owner); alive = false; }
            // Compacts in place, keeping order. If B of A, B, C ends, A stays at 0, C moves to 1
            // and the last slot is removed below.
            if (alive) _tweens[w++] = tw;
        }
        _tweens.RemoveRange(w, _tweens.Count - w);
    }
}

/// <summary>The tweens the screens use: move, scale, fade, colour and plain values.</summary>
public static class Tweens
{
    private static TweenRunner Runner(Component owner) =>
        (owner.Scene ?? UiScene.Current ?? throw new InvalidOperationException("Tweens need a scene.")).Tweens;

    public static Tween Value(Component owner, float from, float to, float duration, Action<float> set) =>
        Runner(owner).Add(new Tween(t => set(from + (to - from) * t), duration, owner));

    public static Tween Move(this RectTransform rt, Vector2 to, float duration, Component? owner = null)
    {
        // Read when the tween is created, not when its delay ends, so movement during the delay is
        // overwritten by the first applied step.
        var from = rt.AnchoredPosition;
        var o = owner ?? AnyComponent(rt);
        return Runner(o).Add(new Tween(t => rt.AnchoredPosition = Vector2.Lerp(from, to, t), duration, o));
    }

    public static Tween Scale(this RectTransform rt, Vector2 to, float duration, Component? owner = null)
    {
        var from = rt.LocalScale;
        var o = owner ?? AnyComponent(rt);
        return Runner(o).Add(new Tween(t => rt.LocalScale = Vector2.Lerp(from, to, t), duration, o));
    }

    public static Tween Rotate(this RectTransform rt, float toDegrees, float duration, Component? owner = null)
    {
        var from = rt.LocalRotation;
        var o = owner ?? AnyComponent(rt);
        return Runner(o).Add(new Tween(t => rt.LocalRotation = from + (toDegrees - from) * t, duration, o));
    }

    public static Tween Fade(this CanvasGroup g, float to, float duration)
    {
        var from = g.Alpha;
        return Runner(g).Add(new Tween(t => g.Alpha = from + (to - from) * t, duration, g));
    }

    public static Tween Fade(this Graphic g, float to, float duration)
    {
        var from = GraphicColors.GetAlpha(g);
        return Runner(g).Add(new Tween(t => GraphicColors.SetAlpha(g, from + (to - from) * t), duration, g));
    }

    public static Tween Tint(this Graphic g, Color to, float duration)
    {
        var from = GraphicColors.Get(g);
        // Color.Lerp clamps its position, so an eased value outside 0..1 stops at the end colours.
        return Runner(g).Add(new Tween(t => GraphicColors.Set(g, Color.Lerp(from, to, t)), duration, g));
    }

    /// <summary>
    /// Without an explicit owner the object's first component takes that role, and destroying it
    /// ends the tween. An object with no components gets a TweenAnchor.
    /// </summary>
    private static Component AnyComponent(RectTransform rt) =>
        rt.SceneObject.Components.FirstOrDefault() ?? rt.SceneObject.AddComponent<TweenAnchor>();

    /// <summary>Gives a bare object an owner for its tweens.</summary>
    public sealed class TweenAnchor : Component;
}
