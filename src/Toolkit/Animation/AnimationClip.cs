using System.Numerics;

namespace Toolkit;

/// <summary>What a track of a clip animates on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>The rectangle's anchored position (x, y).</summary>
    AnchoredPosition,
    /// <summary>The rectangle's scale (x, y).</summary>
    Scale,
    /// <summary>The rectangle's rotation in degrees (x).</summary>
    Rotation,
    /// <summary>The rectangle's size delta (x, y); for fixed-size objects, the size.</summary>
    Size,
    /// <summary>The alpha of the first graphic on the target (x, 0..1).</summary>
    Alpha,
    /// <summary>The alpha of the canvas group on the target (x, 0..1).</summary>
    GroupAlpha,
    /// <summary>The colour of the first graphic on the target (r, g, b, a in 0..1).</summary>
    Color,
    /// <summary>Whether the target is active (x above 0.5); steps, never blends.</summary>
    Active,
}

/// <summary>
/// A value at a time. <see cref="Ease"/> shapes the way from the previous key to this one.
/// Scalars use X, vectors X and Y, colours all four components.
/// </summary>
public readonly record struct Keyframe(float Time, Vector4 Value, Ease Ease = Ease.Linear)
{
    public static Keyframe At(float time, float value, Ease ease = Ease.Linear) => new(time, new Vector4(value, 0, 0, 0), ease);
    public static Keyframe At(float time, Vector2 value, Ease ease = Ease.Linear) => new(time, new Vector4(value, 0, 0), ease);
    public static Keyframe At(float time, Color value, Ease ease = Ease.Linear) =>
        new(time, new Vector4(value.R / 255f, value.G / 255f, value.B / 255f, value.A / 255f), ease);
}

/// <summary>The keys of one property of one object, found by its path from the animated object.</summary>
public sealed class AnimationTrack
{
    private readonly Keyframe[] _keys;

    internal AnimationTrack(string path, AnimatedProperty property, Keyframe[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A track needs at least one key.", nameof(keys));
        Path = path;
        Property = property;
        _keys = (Keyframe[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>"/"-separated names below the animated object; empty for the object itself.</summary>
    public string Path { get; }
    public AnimatedProperty Property { get; }
    public ReadOnlySpan<Keyframe> Keys => _keys;
    public float EndTime => _keys[^1].Time;

    /// <summary>The value at a time: held before the first and after the last key, eased between.</summary>
    public Vector4 Evaluate(float time)
    {
        var keys = _keys;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        int hi = 1;
        while (keys[hi].Time < time) hi++;
        ref readonly var a = ref keys[hi - 1];
        ref readonly var b = ref keys[hi];
        if (Property == AnimatedProperty.Active) return a.Value;
        float span = b.Time - a.Time;
        float t = span <= 0 ? 1 : (time - a.Time) / span;
        return Vector4.Lerp(a.Value, b.Value, Easing.Apply(b.Ease, t));
    }
}

/// <summary>
/// A named animation: tracks of property keys over time, played by a <see cref="ClipPlayer"/>.
/// Clips are data: one clip can be shared by many players (and by copies of an object).
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();
    private readonly List<(float Time, string Name)> _events = new();
    private float _length;

    /// <param name="name">The state name players know the clip by.</param>
    /// <param name="length">Seconds; below 0 the last key's time.</param>
    /// <param name="loop">Whether the clip starts over at its end instead of finishing.</param>
    public AnimationClip(string name, float length = -1, bool loop = false)
    {
        Name = name;
        _length = length;
        Loop = loop;
    }

    public string Name { get; }
    public bool Loop { get; set; }

    public float Length
    {
        get
        {
            if (_length >= 0) return _length;
            float end = 0;
            foreach (var t in _tracks) end = MathF.Max(end, t.EndTime);
            foreach (var e in _events) end = MathF.Max(end, e.Time);
            return end;
        }
        set => _length = value;
    }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    /// <summary>Named moments of the clip; a player raises <see cref="ClipPlayer.OnEvent"/> as it passes them.</summary>
    public IReadOnlyList<(float Time, string Name)> Events => _events;

    public AnimationClip Add(AnimatedProperty property, string path, params Keyframe[] keys)
    {
        _tracks.Add(new AnimationTrack(path ?? "", property, keys));
        return this;
    }

    public AnimationClip Add(AnimatedProperty property, params Keyframe[] keys) => Add(property, "", keys);

    public AnimationClip AddEvent(float time, string name)
    {
        _events.Add((time, name));
        _events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return this;
    }
}
