using System.Numerics;
using Toolkit;

namespace Duovel;

/// <summary>
/// Makes an item trail behind its list's movement and catch up: slowly while the finger is near
/// it, quickly when the finger is far or gone.
/// </summary>
public class Intertia : Component
{
    public float MinVelocity = 1000;
    public float MaxVelocity = 5000;
    public RectTransform? Anchor;

    internal Vector2? _position;
    internal float _time;

    /// <summary>Seconds after showing before the item starts trailing (the list settles first).</summary>
    public const float Delay = 0.5f;

    protected override void OnShow()
    {
        _time = Time.time;
        _position = null;
    }

    protected override void LateUpdate()
    {
        if (Anchor == null || Time.time - _time < Delay) return;
        var p = Anchor.WorldToLocal(Transform.WorldPosition);
        float speed = MaxVelocity;
        if (Input.GetMouseButton(0))
        {
            var pointer = Anchor.WorldToLocal(Input.mousePosition);
            speed = Math.Clamp(MinVelocity + 2 * Vector2.Distance(pointer, p), MinVelocity, MaxVelocity);
        }
        var a = (_position ?? p) - p;
        var b = -Transform.AnchoredPosition;
        Transform.AnchoredPosition += MoveTowards(a, b, speed * Time.deltaTime);
        _position = Anchor.WorldToLocal(Transform.WorldPosition);
    }

    internal static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxStep || len == 0 ? to : from + d / len * maxStep;
    }
}

/// <summary>
/// Tilts an item about its horizontal axis while its list is dragged, toward the direction of
/// movement, and lets it settle back. The tilt is drawn as the item's height foreshortened by
/// the cosine of the angle, hinged on the edge that trails.
/// </summary>
public class ScrollRotate : Component
{
    public float Attack = 30;
    public float Decay = 10;
    public float Magnitude = 10;
    public float MaxAngle = 30;
    public RectTransform? Anchor;

    internal Vector2? _position;
    internal float _factor;
    internal float _time;

    public float angle => Magnitude * _factor;

    protected override void OnShow()
    {
        _time = Time.time;
        _position = null;
    }

    protected override void LateUpdate()
    {
        if (Anchor == null || Time.time - _time < Intertia.Delay) return;
        float dt = Time.deltaTime;
        var p = Anchor.WorldToLocal(Transform.WorldPosition);
        // Canvas y grows downwards, so this is positive while the item moves down the screen.
        float v = Input.GetMouseButton(0) ? p.Y - (_position ?? p).Y : 0;
        if (MathF.Abs(v + _factor) < 5) v = 0;
        if (v > 0 && _factor < v) _factor = MathF.Min(_factor + Attack * dt, v);
        else if (v < 0 && v < _factor) _factor = MathF.Max(_factor - Attack * dt, v);
        _factor = _factor > 0 ? MathF.Max(_factor - Decay * dt, 0) : MathF.Min(_factor + Decay * dt, 0);
        float limit = Magnitude == 0 ? 0 : MathF.Abs(MaxAngle / Magnitude);
        _factor = Math.Clamp(_factor, -limit, limit);

        // Hinged on the bottom edge while tilted one way, on the top edge the other way; the
        // rectangle is moved along so that the change of hinge does not make it jump.
        var pivot = new Vector2(0.5f, _factor > 0 ? 1f : 0f);
        var t = Transform;
        if (t.Pivot != pivot)
        {
            var size = t.LocalRect.Size;
            t.AnchoredPosition += (pivot - t.Pivot) * size * t.LocalScale;
            t.Pivot = pivot;
        }
        t.LocalScale = new Vector2(t.LocalScale.X, MathF.Cos(angle * MathF.PI / 180f));
        _position = Anchor.WorldToLocal(Transform.WorldPosition);
    }
}

/// <summary>A tab indicator that slides to the selected tab and takes its width.</summary>
public class HorizontalTracker : Component
{
    public RectTransform? Target;
    public float padding;
    public float offset;

    public const float Speed = 5000f;

    public void SetTarget(Toolkit.Widgets.Toggle toggle)
    {
        if (toggle != null && toggle.IsOn) Target = toggle.Transform;
    }

    protected override void OnShow() => Move(float.PositiveInfinity);

    protected override void LateUpdate() => Move(Speed * Time.deltaTime);

    private void Move(float maxStep)
    {
        if (Target == null) return;
        var t = Transform;
        float width = Target.LocalRect.Width + padding;
        float current = t.LocalRect.Width;
        float next = Toward(current, width, maxStep);
        if (next != current) t.SetSizeWithCurrentAnchors(0, next);

        // Centres compared on the canvas, moved in the parent's units.
        float scale = t.Parent == null ? 1 : MathF.Max(MathF.Abs(t.Parent.WorldMatrix.M11), 1e-6f);
        float delta = (Target.WorldRect.Center.X + offset * scale - t.WorldRect.Center.X) / scale;
        float step = Toward(0, delta, maxStep);
        if (step != 0) t.AnchoredPosition += new Vector2(step, 0);
    }

    private static float Toward(float from, float to, float maxStep) =>
        MathF.Abs(to - from) <= maxStep ? to : from + MathF.Sign(to - from) * maxStep;
}

/// <summary>Scrolls the scroll area on its object back to its top-left each time it is shown.</summary>
public class ScrollReset : Component
{
    protected override void OnShow()
    {
        var scroll = GetComponent<Toolkit.Widgets.ScrollRect>();
        if (scroll?.Content == null) return;
        scroll.StopMovement();
        scroll.NormalizedPosition = new Vector2(0, 1);
    }
}
