using Core;

namespace Duovel;

/// <summary>Values, counts, random picks and parsing for an enumeration T.</summary>
public static class EnumExtensions<T> where T : struct
{
    /// <summary>The number of names of T.</summary>
    public static int Count
    {
        get
        {
            if (!typeof(T).IsEnum) throw new ArgumentException("T must be an enumerated type.");
            return Enum.GetNames(typeof(T)).Length;
        }
    }

    /// <summary>All values of T in ascending order of their numbers.</summary>
    public static T[] GetValues()
    {
        _ = Count;
        // The platform lists values by their unsigned bit pattern; sort by the signed number.
        return ((T[])Enum.GetValues(typeof(T))).OrderBy(v => Convert.ToDecimal(v)).ToArray();
    }

    /// <summary>All values of T except the given ones, in ascending order.</summary>
    public static T[] GetValues(params T[] exept)
        => GetValues().Where(v => Array.IndexOf(exept, v) < 0).ToArray();

    /// <summary>
    /// A random value of T that is not in <paramref name="except"/> (the engine's generator),
    /// the default of T when T has no values. When every value is excepted, any value may come.
    /// </summary>
    public static T PickRandom(params T[]? except)
    {
        int n = Count;
        if (n == 0) return default;
        var values = GetValues();
        if (except == null) return values[EngineRandom.Range(0, n)];

        // Mark the positions of the excepted values; a value listed twice or not in T marks
        // nothing more.
        var excluded = new bool[n];
        for (int i = 0; i < n; i++)
            if (Array.IndexOf(except, values[i]) >= 0) excluded[i] = true;

        int r = EngineRandom.Range(0, n);
        int p = r;
        do
        {
            if (!excluded[p]) return values[p];
            p = (p + 1) % n;
        } while (p != r);
        return values[EngineRandom.Range(0, n)];
    }

    public static T Parse(string value)
    {
        _ = Count;
        return (T)ParseBoxed(value, null);
    }

    public static T Parse(string value, T defaultValue)
    {
        _ = Count;
        return (T)ParseBoxed(value, defaultValue);
    }

    // T is only known to be an enumeration at run time, so the typed parser is reached through
    // the boxed form with the same rules: name or defined number, case ignored.
    private static object ParseBoxed(string? value, object? defaultValue)
    {
        if (!string.IsNullOrWhiteSpace(value)
            && Enum.TryParse(typeof(T), value.Trim(), true, out var result)
            && result != null && Enum.IsDefined(typeof(T), result))
            return result;
        if (defaultValue != null) return defaultValue;
        throw new ArgumentException($"\"{value}\" is not a value of {typeof(T).Name}.", nameof(value));
    }
}
