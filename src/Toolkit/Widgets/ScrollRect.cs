using System.Numerics;
using Toolkit.Layout;

namespace Toolkit.Widgets;

public enum MovementType
{
    /// <summary>The content can be moved anywhere.</summary>
    Unrestricted,
    /// <summary>The content can be pulled past its edges with growing resistance and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: <see cref="Content"/> (a child of <see cref="Viewport"/>, which a
/// <see cref="RectMask"/> usually clips) follows the finger or the mouse, keeps gliding after
/// release (<see cref="Inertia"/>), and is kept inside the viewport as
/// <see cref="MovementType"/> says. The wheel scrolls by <see cref="ScrollSensitivity"/> units a
/// notch. A press stops the glide; a tap that does not move past the drag threshold still
/// reaches the buttons inside. A view that scrolls one way only hands drags the other way to
/// the nearest scroller above it, so a horizontal pager of vertical lists works both ways.
/// <para>Positions: <see cref="HorizontalNormalizedPosition"/> is 0 with the content's left edge
/// in view and 1 with its right edge; <see cref="VerticalNormalizedPosition"/> is 1 at the top
/// and 0 at the bottom.</para>
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _viewport;
    private Vector2 _velocity;
    private bool _dragging;
    private SceneObject? _forward;
    private Vector2 _pointerStart, _contentStart;
    private Rect _viewBounds, _contentBounds;
    private Rect _prevViewBounds, _prevContentBounds;
    private Vector2 _prevPosition;
    private bool _hasPrev;
    private Scrollbar? _horizontalScrollbar, _verticalScrollbar;
    private bool _updatingScrollbars;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; this object's own rectangle when none is set.</summary>
    public RectTransform? Viewport { get => _viewport; set => _viewport = value; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>How long (seconds, roughly) the content takes to spring back from past an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>The fraction of its speed a gliding content keeps after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Units the content moves per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 120f;

    /// <summary>Raised with <see cref="NormalizedPosition"/> whenever the content or the view moved or resized.</summary>
    public readonly UiEvent<Vector2> OnValueChanged = new();

    /// <summary>Content speed in units per second.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public bool IsDragging => _dragging;

    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalScrollbar;
        set { Rebind(ref _horizontalScrollbar, value, OnHorizontalBar); }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _verticalScrollbar;
        set { Rebind(ref _verticalScrollbar, value, OnVerticalBar); }
    }

    private static void Rebind(ref Scrollbar? field, Scrollbar? value, Action<float> listener)
    {
        if (field == value) return;
        field?.OnValueChanged.RemoveListener(listener);
        field = value;
        field?.OnValueChanged.AddListener(listener);
    }

    private void OnHorizontalBar(float v) { if (!_updatingScrollbars) SetNormalizedPosition(v, 0); }
    private void OnVerticalBar(float v) { if (!_updatingScrollbars) SetNormalizedPosition(v, 1); }

    private RectTransform ViewRect => _viewport ?? Transform;

    public void StopMovement() => _velocity = Vector2.Zero;

    protected override void OnHide()
    {
        _dragging = false;
        _forward = null;
        _velocity = Vector2.Zero;
    }

    // A scrollbar copied along with the view already calls the copy: its listener list was remapped.
    protected override void OnCloned(Component source) => _hasPrev = false;

    // ---------------------------------------------------------------- input

    public void OnInitializePotentialDrag(PointerEvent e)
    {
        _velocity = Vector2.Zero;
        // A press stops an enclosing scroller too (a list inside a pager, say).
        if (DragForwarding.FindParentHandler(SceneObject) is { } parent) DragForwarding.PotentialDrag(parent, e);
    }

    public void OnBeginDrag(PointerEvent e)
    {
        _forward = null;
        // A view that scrolls one way hands a drag the other way to the scroller around it.
        bool across = Vertical != Horizontal && DragForwarding.IsAcross(e, Vertical ? 1 : 0);
        if (across && DragForwarding.FindParentHandler(SceneObject) is { } parent)
        {
            _forward = parent;
            DragForwarding.Begin(parent, e);
            return;
        }
        if (Content == null) return;
        UpdateBounds();
        _pointerStart = ViewRect.WorldToLocal(e.Position);
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEvent e)
    {
        if (_forward != null)
        {
            DragForwarding.Drag(_forward, e);
            return;
        }
        if (!_dragging || Content == null) return;
        var local = ViewRect.WorldToLocal(e.Position);
        UpdateBounds();
        var position = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            // Past an edge the content follows the finger less and less.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public void OnEndDrag(PointerEvent e)
    {
        _dragging = false;
        var forward = _forward;
        _forward = null;
        if (forward != null) DragForwarding.End(forward, e);
    }

    public void OnScroll(PointerEvent e)
    {
        if (Content == null) return;
        UpdateBounds();
        var delta = e.ScrollDelta;
        // A plain wheel scrolls whichever single axis the view has.
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // The wheel stops at the edges even for an elastic view: there is no finger to let go.
        if (MovementType != MovementType.Unrestricted) position += CalculateOffset(position - Content.AnchoredPosition);
        _velocity = Vector2.Zero;
        var before = Content.AnchoredPosition;
        SetContentAnchoredPosition(position);
        if (Content.AnchoredPosition == before) e.Declined = true;
    }

    // ---------------------------------------------------------------- the frame

    protected override void LateUpdate()
    {
        if (Content == null) return;
        float dt = Scene?.FrameTime.UnscaledDeltaTime ?? 0;
        UpdateBounds();
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && dt > 0 && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    p = SmoothDamp(p, p + off, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; _velocity.X = v; } else { position.Y = p; _velocity.Y = v; }
            }
            if (MovementType == MovementType.Clamped)
            {
                var clamp = CalculateOffset(position - Content.AnchoredPosition);
                position += clamp;
                if (clamp.X != 0) _velocity.X = 0;
                if (clamp.Y != 0) _velocity.Y = 0;
            }
            SetContentAnchoredPosition(position);
        }

        if (_dragging && Inertia && dt > 0)
        {
            var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1, dt * 10));
        }

        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || Content.AnchoredPosition != _prevPosition)
        {
            UpdateScrollbars();
            OnValueChanged.Invoke(NormalizedPosition);
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _prevPosition = Content.AnchoredPosition;
            _hasPrev = true;
        }
    }

    // ---------------------------------------------------------------- positions

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            float hidden = _contentBounds.Width - _viewBounds.Width;
            return hidden <= 0 ? 0 : (_viewBounds.X - _contentBounds.X) / hidden;
        }
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            float hidden = _contentBounds.Height - _viewBounds.Height;
            return hidden <= 0 ? 1 : 1 - (_viewBounds.Y - _contentBounds.Y) / hidden;
        }
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>Scrolls one axis to a normalised position (see the class notes for which end is 0).</summary>
    public void SetNormalizedPosition(float value, int axis)
    {
        if (Content == null) return;
        // Positions depend on the content's size, which the layout of this frame may still change.
        if (Scene != null) LayoutSystem.Run(Scene.Root);
        UpdateBounds();
        float t = axis == 0 ? value : 1 - value;
        float hidden = axis == 0 ? _contentBounds.Width - _viewBounds.Width : _contentBounds.Height - _viewBounds.Height;
        if (hidden <= 0) return;
        float desiredStart = (axis == 0 ? _viewBounds.X : _viewBounds.Y) - t * hidden;
        float delta = desiredStart - (axis == 0 ? _contentBounds.X : _contentBounds.Y);
        var p = Content.AnchoredPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        if (MathF.Abs(delta) < 0.001f) return;
        Content.AnchoredPosition = p;
        if (axis == 0) _velocity.X = 0; else _velocity.Y = 0;
        UpdateBounds();
    }

    private void SetContentAnchoredPosition(Vector2 position)
    {
        var current = Content!.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position == current) return;
        Content.AnchoredPosition = position;
        UpdateBounds();
    }

    private void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.LocalRect;
        if (Content == null) { _contentBounds = default; return; }
        var lr = Content.LocalRect;
        var world = Content.WorldMatrix;
        Matrix3x2.Invert(view.WorldMatrix, out var toView);
        var m = world * toView;
        var a = Vector2.Transform(new Vector2(lr.X, lr.Y), m);
        var b = Vector2.Transform(new Vector2(lr.XMax, lr.YMax), m);
        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        float w = MathF.Abs(b.X - a.X), h = MathF.Abs(b.Y - a.Y);
        // Content smaller than the view counts as view-sized, spread from its pivot's side,
        // so a short list rests where its pivot puts it (at the top, for a top pivot).
        var pivot = Content.Pivot;
        float excessX = _viewBounds.Width - w;
        if (excessX > 0) { x -= excessX * pivot.X; w = _viewBounds.Width; }
        float excessY = _viewBounds.Height - h;
        if (excessY > 0) { y -= excessY * pivot.Y; h = _viewBounds.Height; }
        _contentBounds = new Rect(x, y, w, h);
    }

    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        if (Horizontal)
        {
            float min = _contentBounds.X + delta.X, max = _contentBounds.XMax + delta.X;
            if (min > _viewBounds.X + 0.001f) offset.X = _viewBounds.X - min;
            else if (max < _viewBounds.XMax - 0.001f) offset.X = _viewBounds.XMax - max;
        }
        if (Vertical)
        {
            float min = _contentBounds.Y + delta.Y, max = _contentBounds.YMax + delta.Y;
            if (min > _viewBounds.Y + 0.001f) offset.Y = _viewBounds.Y - min;
            else if (max < _viewBounds.YMax - 0.001f) offset.Y = _viewBounds.YMax - max;
        }
        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring towards <paramref name="target"/>, as smooth as it is quick.</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Do not overshoot the target.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }

    private void UpdateScrollbars()
    {
        if (_horizontalScrollbar == null && _verticalScrollbar == null) return;
        _updatingScrollbars = true;
        try
        {
            if (_horizontalScrollbar != null)
            {
                _horizontalScrollbar.Size = _contentBounds.Width > 0 ? Math.Clamp(_viewBounds.Width / _contentBounds.Width, 0, 1) : 1;
                _horizontalScrollbar.Value = HorizontalNormalizedPosition;
            }
            if (_verticalScrollbar != null)
            {
                _verticalScrollbar.Size = _contentBounds.Height > 0 ? Math.Clamp(_viewBounds.Height / _contentBounds.Height, 0, 1) : 1;
                _verticalScrollbar.Value = VerticalNormalizedPosition;
            }
        }
        finally { _updatingScrollbars = false; }
    }
}
