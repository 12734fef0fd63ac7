using System.Numerics;

namespace Toolkit;

/// <summary>
/// Where an object sits in its parent's rectangle. Canvas space has its origin at the top-left
/// with y growing downwards, in reference units (1080 x 1920 for a portrait phone).
/// <para>Anchors are fractions of the parent's rectangle ((0,0) top-left, (1,1) bottom-right).
/// With both anchors equal the object has a fixed <see cref="SizeDelta"/>; with anchors apart it
/// stretches, and <see cref="SizeDelta"/> is what it has more than the anchored area. The pivot is
/// the point of the object's own rectangle (again as fractions) that sits at
/// <see cref="AnchoredPosition"/> from the anchor point and about which it scales and rotates.</para>
/// </summary>
public sealed class RectTransform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _scale = Vector2.One;
    private float _rotation;

    private int _stamp = -1;
    private Rect _localRect;
    private Matrix3x2 _world = Matrix3x2.Identity;
    private bool _axisAligned = true;

    // Bumped by every change anywhere; cached geometry is valid while it stands still.
    private static int s_version;

    internal RectTransform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public RectTransform? Parent => SceneObject.Parent?.Transform;

    /// <summary>Set by the scene on its root: the canvas size in reference units.</summary>
    internal Vector2? RootSize { get; set; }

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; SizeChanged(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; SizeChanged(); } } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; SizeChanged(); } } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; MarkDirty(); } } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; SizeChanged(); } } }
    public Vector2 LocalScale { get => _scale; set { if (_scale != value) { _scale = value; MarkDirty(); } } }

    /// <summary>Rotation about the pivot, in degrees, clockwise on the screen.</summary>
    public float LocalRotation { get => _rotation; set { if (_rotation != value) { _rotation = value; MarkDirty(); } } }

    /// <summary>Geometry changed: cached canvas positions are stale.</summary>
    public void MarkDirty() => s_version++;

    /// <summary>A size changed: geometry is stale and layout must run again.</summary>
    public void SizeChanged()
    {
        s_version++;
        Layout.LayoutSystem.MarkDirty(SceneObject);
    }

    /// <summary>Sets the size of a fixed-size rectangle (anchors together).</summary>
    public Vector2 Size { get => LocalRect.Size; set => SizeDelta = value - (Parent?.LocalRect.Size ?? Vector2.Zero) * (_anchorMax - _anchorMin); }

    // ---------------------------------------------------------------- convenience setters

    /// <summary>Offset of the rectangle's top-left corner from the lower anchor point.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offsetMax = OffsetMax;
            _sizeDelta = offsetMax - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
            SizeChanged();
        }
    }

    /// <summary>Offset of the rectangle's bottom-right corner from the upper anchor point.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetMin = OffsetMin;
            _sizeDelta = value - offsetMin;
            _anchoredPosition = offsetMin + _sizeDelta * _pivot;
            SizeChanged();
        }
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new(0.5f, 0.5f);
        _sizeDelta = new(-(left + right), -(top + bottom));
        _anchoredPosition = new((left - right) / 2f, (top - bottom) / 2f);
        SizeChanged();
        return this;
    }

    /// <summary>A fixed-size rectangle anchored at one point of the parent, pivot at the same point.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        _anchorMin = _anchorMax = anchor;
        _pivot = pivot ?? anchor;
        _sizeDelta = size;
        _anchoredPosition = position;
        SizeChanged();
        return this;
    }

    /// <summary>Spans the parent's width at the top (a header or a row), with a fixed height.</summary>
    public RectTransform TopStretch(float height, float top = 0, float left = 0, float right = 0)
    {
        _anchorMin = new(0, 0);
        _anchorMax = new(1, 0);
        _pivot = new(0.5f, 0);
        _sizeDelta = new(-(left + right), height);
        _anchoredPosition = new((left - right) / 2f, top);
        SizeChanged();
        return this;
    }

    /// <summary>Spans the parent's width at the bottom, with a fixed height.</summary>
    public RectTransform BottomStretch(float height, float bottom = 0, float left = 0, float right = 0)
    {
        _anchorMin = new(0, 1);
        _anchorMax = new(1, 1);
        _pivot = new(0.5f, 1);
        _sizeDelta = new(-(left + right), height);
        _anchoredPosition = new((left - right) / 2f, -bottom);
        SizeChanged();
        return this;
    }

    /// <summary>Sets the size along one axis the way a layout does, keeping anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = Parent?.LocalRect.Size ?? Vector2.Zero;
        float value = axis == 0 ? size - parentSize.X * (_anchorMax.X - _anchorMin.X) : size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        if (axis == 0 ? _sizeDelta.X == value : _sizeDelta.Y == value) return;
        if (axis == 0) _sizeDelta.X = value; else _sizeDelta.Y = value;
        SizeChanged();
    }

    // ---------------------------------------------------------------- geometry

    /// <summary>The object's rectangle in its own space: the pivot is the origin.</summary>
    public Rect LocalRect { get { Refresh(); return _localRect; } }

    /// <summary>Maps the object's own space to canvas space.</summary>
    public Matrix3x2 WorldMatrix { get { Refresh(); return _world; } }

    /// <summary>Whether the object is neither rotated nor mirrored on the canvas.</summary>
    public bool IsAxisAligned { get { Refresh(); return _axisAligned; } }

    /// <summary>The bounding box of the object on the canvas.</summary>
    public Rect WorldRect
    {
        get
        {
            Refresh();
            if (_axisAligned)
            {
                var a = Vector2.Transform(_localRect.Position, _world);
                var b = Vector2.Transform(new Vector2(_localRect.XMax, _localRect.YMax), _world);
                return Rect.FromMinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
            }
            var c = WorldCorners();
            float minX = MathF.Min(MathF.Min(c.TopLeft.X, c.TopRight.X), MathF.Min(c.BottomLeft.X, c.BottomRight.X));
            float minY = MathF.Min(MathF.Min(c.TopLeft.Y, c.TopRight.Y), MathF.Min(c.BottomLeft.Y, c.BottomRight.Y));
            float maxX = MathF.Max(MathF.Max(c.TopLeft.X, c.TopRight.X), MathF.Max(c.BottomLeft.X, c.BottomRight.X));
            float maxY = MathF.Max(MathF.Max(c.TopLeft.Y, c.TopRight.Y), MathF.Max(c.BottomLeft.Y, c.BottomRight.Y));
            return Rect.FromMinMax(minX, minY, maxX, maxY);
        }
    }

    public Quad WorldCorners()
    {
        Refresh();
        var r = _localRect;
        return new Quad(
            Vector2.Transform(new(r.X, r.Y), _world),
            Vector2.Transform(new(r.XMax, r.Y), _world),
            Vector2.Transform(new(r.XMax, r.YMax), _world),
            Vector2.Transform(new(r.X, r.YMax), _world));
    }

    /// <summary>The pivot's place on the canvas.</summary>
    public Vector2 WorldPosition => WorldMatrix.Translation;

    public Vector2 LocalToWorld(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 WorldToLocal(Vector2 world)
    {
        Matrix3x2.Invert(WorldMatrix, out var inv);
        return Vector2.Transform(world, inv);
    }

    /// <summary>Whether a canvas point lies inside the object's (possibly rotated) rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        Refresh();
        if (_axisAligned) return WorldRect.Contains(world);
        return _localRect.Contains(WorldToLocal(world));
    }

    /// <summary>Moves the object so that its pivot lands on a canvas point, keeping anchors.</summary>
    public void SetWorldPosition(Vector2 world)
    {
        var parent = Parent;
        if (parent == null) { _anchoredPosition = world; MarkDirty(); return; }
        var inParent = parent.WorldToLocal(world);
        var current = parent.WorldToLocal(WorldPosition);
        _anchoredPosition += inParent - current;
        MarkDirty();
    }

    internal void SetWorldTopLeft(Vector2 worldTopLeft)
    {
        var now = WorldCorners().TopLeft;
        if (Parent == null) return;
        var delta = Parent.WorldToLocal(worldTopLeft) - Parent.WorldToLocal(now);
        _anchoredPosition += delta;
        MarkDirty();
    }

    internal void CopyFrom(RectTransform o)
    {
        _anchorMin = o._anchorMin; _anchorMax = o._anchorMax; _pivot = o._pivot;
        _anchoredPosition = o._anchoredPosition; _sizeDelta = o._sizeDelta; _scale = o._scale; _rotation = o._rotation;
        SizeChanged();
    }

    private void Refresh()
    {
        if (_stamp == s_version) return;
        var parent = Parent;
        if (parent == null)
        {
            var size = RootSize ?? _sizeDelta;
            _localRect = RootSize.HasValue ? new Rect(0, 0, size.X, size.Y) : new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
            _world = RootSize.HasValue ? Matrix3x2.Identity : Local(_anchoredPosition);
        }
        else
        {
            var pr = parent.LocalRect;
            var pw = parent.WorldMatrix;
            var aMin = new Vector2(pr.X + _anchorMin.X * pr.Width, pr.Y + _anchorMin.Y * pr.Height);
            var aMax = new Vector2(pr.X + _anchorMax.X * pr.Width, pr.Y + _anchorMax.Y * pr.Height);
            var size = aMax - aMin + _sizeDelta;
            var pivotPos = Vector2.Lerp(aMin, aMax, _pivot) + _anchoredPosition;
            _localRect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
            _world = Local(pivotPos) * pw;
        }
        _axisAligned = MathF.Abs(_world.M12) < 1e-6f && MathF.Abs(_world.M21) < 1e-6f && _world.M11 > 0 && _world.M22 > 0;
        _stamp = s_version;
    }

    private Matrix3x2 Local(Vector2 pivotPos)
    {
        var m = Matrix3x2.CreateScale(_scale);
        if (_rotation != 0) m *= Matrix3x2.CreateRotation(_rotation * MathF.PI / 180f);
        m *= Matrix3x2.CreateTranslation(pivotPos);
        return m;
    }
}

/// <summary>Four corners on the canvas, clockwise from the top-left.</summary>
public readonly record struct Quad(Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight, Vector2 BottomLeft);
