using System.Numerics;
using Toolkit;

namespace Duovel;

/// <summary>
/// A modal dialog on the popup layer; at most one shows at a time. With <see cref="Animate"/>
/// and a <see cref="Curve"/> it slides up from one height below its resting place each time it
/// appears.
/// </summary>
public class Popup : FadeIn
{
    /// <summary>Whether the back key (Escape) hides it. Without it the key still stops here: the screen beneath keeps it.</summary>
    public bool HideOnEsc;

    public bool Animate;

    /// <summary>Seconds the popup layer takes to fade in or out for this popup.</summary>
    public float FadeDuration = 0.5f;

    public CurveWrapper? Curve;

    internal float _time = 1f;
    internal float _height;
    internal Vector2 _position;

    public virtual void Show() => PopupController.Show(this);

    /// <summary>Hides whichever popup is showing.</summary>
    public virtual void Hide() => PopupController.Hide();

    protected override void OnShow()
    {
        base.OnShow();
        BackKey.Watch(Scene);
        if (!Animate || Curve == null) return;
        _time = 0f;
        _height = Transform.LocalRect.Height;
        // Canvas y grows downwards: one height below is +height.
        var p = Transform.AnchoredPosition;
        _position = new Vector2(p.X, p.Y + _height);
        Transform.AnchoredPosition = _position;
    }

    protected override void Update()
    {
        if (!Animate || Curve == null || _time >= 1f) return;
        _time = Curve.Duration <= 0 ? 1f : MathF.Min(_time + Time.deltaTime / Curve.Duration, 1f);
        // At the curve's 0 the popup sits one height below its rest, at 1 on it.
        _position.Y = _height * (1f - Curve.AnimationCurve.Evaluate(_time));
        Transform.AnchoredPosition = _position;
    }
}
