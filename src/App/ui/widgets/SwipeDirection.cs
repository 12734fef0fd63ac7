using System.Numerics;

namespace Duovel;

/// <summary>The four directions of a swipe.</summary>
public enum SwipeDirection { Right = 0, Up = 1, Left = 2, Down = 3 }

public static class SwipeDirections
{
    /// <summary>
    /// The direction of a movement on the canvas (y grows downwards): each direction owns the 90°
    /// sector centred on it, and a movement exactly on a diagonal goes to the even neighbour
    /// (right or left).
    /// </summary>
    public static SwipeDirection Of(Vector2 canvasDelta)
    {
        double angle = Math.Atan2(-canvasDelta.Y, canvasDelta.X) * 180.0 / Math.PI;
        if (angle < 0) angle += 360;
        // Rounded first so that an exact diagonal is exactly half a quarter despite the arithmetic.
        double quarters = Math.Round(angle / 90.0, 9);
        return (SwipeDirection)((int)Math.Round(quarters, MidpointRounding.ToEven) % 4);
    }
}
