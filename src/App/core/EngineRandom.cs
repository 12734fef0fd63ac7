namespace Core;

/// <summary>
/// The engine's shared random generator: one class-wide sequence that every framework draw uses,
/// so seeding it (<see cref="InitState"/>) makes those draws repeatable.
/// </summary>
public static class EngineRandom
{
    private static Random _random = new();

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public static void InitState(int seed) => _random = new Random(seed);

    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public static float Range(float min, float max)
    {
        // Next() yields 0 .. int.MaxValue - 1, so u reaches both 0 and 1.
        double u = _random.Next() / (double)(int.MaxValue - 1);
        return (float)(min + (max - min) * u);
    }

    /// <summary>
    /// A whole number from <paramref name="min"/> up to but not including <paramref name="max"/>;
    /// <paramref name="min"/> when the range is empty. With the ends swapped, a number above
    /// <paramref name="max"/> up to <paramref name="min"/>.
    /// </summary>
    public static int Range(int min, int max)
    {
        if (max == min) return min;
        if (max > min) return _random.Next(min, max);
        return _random.Next(max + 1, min + 1);
    }

}
