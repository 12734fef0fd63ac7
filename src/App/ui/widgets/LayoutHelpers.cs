using System.Numerics;
using Toolkit;
using Toolkit.Layout;

namespace Duovel;

/// <summary>Sizes its rectangle to the sum of its shown children along one direction, each frame.</summary>
public class ContentFitter : Component
{
    public enum Axis { vertical = 0, horizontal = 1 }

    public Axis Direction = Axis.vertical;

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        float sum = 0;
        foreach (var child in SceneObject.Children)
        {
            if (!child.ActiveSelf) continue;
            var r = child.Transform.LocalRect;
            sum += Direction == Axis.vertical ? r.Height : r.Width;
        }
        Transform.SetSizeWithCurrentAnchors(Direction == Axis.vertical ? 1 : 0, sum);
    }
}

/// <summary>Sizes a target to hold a number of rows (or columns) of the grid on this object.</summary>
public class GridLayout : Component
{
    public RectTransform? Target;
    public bool Horizontal;

    protected override void OnShow() => RefreshGridLayout(-1);

    /// <summary>Below 0 the number of shown children is used.</summary>
    public void RefreshGridLayout(int rows)
    {
        var grid = GetComponent<GridLayoutGroup>();
        if (Target == null || grid == null) return;
        if (rows < 0)
        {
            rows = 0;
            foreach (var c in SceneObject.Children) if (c.ActiveSelf) rows++;
        }
        var p = grid.Padding;
        if (Horizontal) Target.SetSizeWithCurrentAnchors(0, (grid.CellSize.X + grid.Spacing.X) * rows + p.Left + p.Right);
        else Target.SetSizeWithCurrentAnchors(1, (grid.CellSize.Y + grid.Spacing.Y) * rows + p.Top + p.Bottom);
    }
}

/// <summary>Keeps its rectangle as tall as its text renders, each frame.</summary>
public class TextFitter : Component
{
    internal float _height;

    protected override void LateUpdate()
    {
        var label = GetComponent<Label>();
        if (label == null) return;
        _height = MathF.Ceiling(label.CurrentLayout.PreferredHeight);
        if (MathF.Abs(Transform.LocalRect.Height - _height) > 0.01f) Transform.SetSizeWithCurrentAnchors(1, _height);
    }
}

/// <summary>Sets the bottom padding of the row or column layout on this object.</summary>
public class SetPadding : Component
{
    public int bottom
    {
        set
        {
            var group = GetComponent<HorizontalOrVerticalLayoutGroup>();
            if (group != null) group.Padding = group.Padding with { Bottom = value };
        }
    }
}

/// <summary>
/// Scales its object between two screen shapes: <see cref="ScaleA"/> on screens shaped like
/// <see cref="ResolutionA"/>, <see cref="ScaleB"/> on those like <see cref="ResolutionB"/>, in
/// between by aspect, and no further beyond them.
/// </summary>
public class TransformScaler : Component
{
    public Vector2 ResolutionA = new(1080, 1920);
    public float ScaleA = 1;
    public Vector2 ResolutionB = new(1125, 2436);
    public float ScaleB = 1;

    protected override void OnShow()
    {
        var s = Screen.Size(this);
        float a = ResolutionA.X / ResolutionA.Y, b = ResolutionB.X / ResolutionB.Y;
        float t = a == b ? 0 : Math.Clamp((s.X / s.Y - a) / (b - a), 0, 1);
        float scale = ScaleA + t * (ScaleB - ScaleA);
        Transform.LocalScale = new Vector2(scale, scale);
    }
}

/// <summary>Colours the drawn element on its object by a state (the bottom menu's tab highlights).</summary>
public class SetColor : Component
{
    public Color OnColor = Color.White;
    public Color OffColor = Color.Gray;

    public bool state { set => Set(value); }

    public void Set(bool on)
    {
        var g = GetComponent<Graphic>();
        if (g == null) return;
        var c = on ? OnColor : OffColor;
        if (g is Label l) l.Color = c; else g.Color = c;
    }
}
