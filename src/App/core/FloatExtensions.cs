namespace Duovel;

/// <summary>Rounding of singles to a number of decimal places.</summary>
public static class FloatExtensions
{
    /// <summary><paramref name="value"/> rounded down to <paramref name="range"/> decimal places.</summary>
    public static float Floor(this float value, int range)
    {
        long p = Pow10(range);
        return MathF.Floor(value * p) / p;
    }

    /// <summary>
    /// <paramref name="value"/> rounded to <paramref name="range"/> decimal places: halves away
    /// from zero in decimal arithmetic (so 2.675 gives 2.68 as written), other modes in double.
    /// </summary>
    public static float Round(this float value, int range, MidpointRounding midpointRounding = MidpointRounding.AwayFromZero)
    {
        if (midpointRounding == MidpointRounding.AwayFromZero && float.IsFinite(value) && Math.Abs(value) < 7.9e27f)
            return (float)Math.Round((decimal)value, range, MidpointRounding.AwayFromZero);
        return (float)Math.Round((double)value, range, midpointRounding);
    }

    /// <summary>The smallest whole number not below <paramref name="value"/>.</summary>
    public static float Ceiling(this float value) => MathF.Ceiling(value);

    private static long Pow10(int range)
    {
        long p = 1;
        for (int i = 0; i < range; i++) p *= 10;
        return p;
    }
}
