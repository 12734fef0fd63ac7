namespace Duovel;

/// <summary>Helpers over arrays. The ones that add or remove return a new array and leave the original alone.</summary>
public static class ArrayExtensions
{
    public static void Fill<T>(this T[] array, T value) => Array.Fill(array, value);

    /// <summary>Reverses the array in place.</summary>
    public static void Reverse<T>(this T[] array) => Array.Reverse(array);

    /// <summary>Another name for <see cref="Reverse{T}"/>.</summary>
    public static void Flip<T>(this T[] array) => Array.Reverse(array);

    /// <summary>The elements of <paramref name="array"/> followed by those of <paramref name="values"/>; a missing array counts as empty.</summary>
    public static T[] Add<T>(this T[]? array, T[]? values)
    {
        array ??= [];
        values ??= [];
        var result = new T[array.Length + values.Length];
        array.CopyTo(result, 0);
        values.CopyTo(result, array.Length);
        return result;
    }

    public static T[] AddElement<T>(this T[]? array, T value) => Add(array, [value]);

    /// <summary>A copy without the element at <paramref name="index"/>.</summary>
    public static T[] RemoveAt<T>(this T[] array, int index)
    {
        if ((uint)index >= (uint)array.Length) throw new ArgumentOutOfRangeException(nameof(index));
        var result = new T[array.Length - 1];
        Array.Copy(array, 0, result, 0, index);
        Array.Copy(array, index + 1, result, index, array.Length - index - 1);
        return result;
    }

    /// <summary>Whether some element equals <paramref name="value"/>; missing elements never match.</summary>
    public static bool Contains<T>(this T[]? array, T value)
    {
        if (array == null) return false;
        foreach (var item in array)
            if (item is not null && item.Equals(value)) return true;
        return false;
    }

    /// <summary>The elements' texts with <paramref name="delimiter"/> between them.</summary>
    public static string Join<T>(this T[]? array, string delimiter) => array == null ? "" : string.Join(delimiter, array);
}
