/*
 * Polls mouse button 0 each frame, storing time and position on press, then on release raises at
 * most one direction event if the straight-line movement passes both limits.
 */
using System.Numerics;
using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>Raises the event of a quick, long swipe's direction (anywhere on the screen while shown).</summary>
public class Swipe : Component
{
    /// <summary>
    /// Fraction of the canvas's shorter side that the movement must exceed.
    /// </summary>
    public float DistanceLimit = 0.3f;
    /// <summary>
    /// Average speed to exceed over the whole press, pauses included, in that fraction per second.
    /// </summary>
    public float VelocityLimit = 0.5f;

    public readonly UiEvent OnLeft = new();
    public readonly UiEvent OnRight = new();
    public readonly UiEvent OnUp = new();
    public readonly UiEvent OnDown = new();

    internal float _downAt;
    internal Vector2 _position;

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0))
        {
            _downAt = Time.time;
            _position = Input.mousePosition;
        }
        if (!Input.GetMouseButtonUp(0)) return;
        var move = Input.mousePosition - _position;
        var screen = (Scene ?? UiScene.Current)?.CanvasSize ?? UiScene.ReferenceResolution;
        float d = move.Length() / MathF.Min(screen.X, screen.Y);
        // By default distance decides up to 0.6 s (0.5 * 0.6 = 0.3); a 1 s press needs more than
        // 0.5.
        if (!(d > DistanceLimit && d > VelocityLimit * (Time.time - _downAt))) return;
        switch (SwipeDirections.Of(move))
        {
            case SwipeDirection.Left: OnLeft.Invoke(); break;
            case SwipeDirection.Right: OnRight.Invoke(); break;
            case SwipeDirection.Up: OnUp.Invoke(); break;
            case SwipeDirection.Down: OnDown.Invoke(); break;
        }
    }
}
