using Toolkit;

namespace Duovel;

/// <summary>A curve over 0..1 and how long it takes to run: the shape of a popup's slide-in.</summary>
public sealed class CurveWrapper
{
    public AnimationCurve AnimationCurve = AnimationCurve.EaseOut();

    /// <summary>Seconds.</summary>
    public float Duration = 0.35f;
}

/// <summary>
/// A curve through keys; each stretch between two keys is shaped by the later key's ease.
/// Before the first key and after the last the curve holds their values.
/// </summary>
public sealed class AnimationCurve
{
    private readonly (float Time, float Value, Ease Ease)[] _keys;

    public AnimationCurve(params (float Time, float Value, Ease Ease)[] keys)
    {
        _keys = keys.Length == 0 ? [(0f, 0f, Ease.Linear)] : keys.OrderBy(k => k.Time).ToArray();
    }

    public static AnimationCurve Linear() => new((0f, 0f, Ease.Linear), (1f, 1f, Ease.Linear));

    /// <summary>From 0 to 1, fast at first and settling gently.</summary>
    public static AnimationCurve EaseOut() => new((0f, 0f, Ease.Linear), (1f, 1f, Ease.OutCubic));

    public float Evaluate(float time)
    {
        var k = _keys;
        if (time <= k[0].Time) return k[0].Value;
        if (time >= k[^1].Time) return k[^1].Value;
        int hi = 1;
        while (k[hi].Time < time) hi++;
        var a = k[hi - 1];
        var b = k[hi];
        float span = b.Time - a.Time;
        float t = span <= 0 ? 1 : (time - a.Time) / span;
        return a.Value + (b.Value - a.Value) * Easing.Apply(b.Ease, t);
    }
}
