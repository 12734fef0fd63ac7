namespace Toolkit.Layout;

/// <summary>Space inside a group's rectangle around its children, in reference units.</summary>
public readonly record struct RectOffset(float Left, float Top, float Right, float Bottom)
{
    public RectOffset(float all) : this(all, all, all, all) { }
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
    public static readonly RectOffset Zero = default;
}

/// <summary>Where children sit inside a group when they do not fill it.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }
