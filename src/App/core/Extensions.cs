namespace Duovel;

/// <summary>Small helpers over sequences.</summary>
public static class Extensions
{
    /// <summary>The generator of <see cref="Random{T}"/>, made once with the platform's default seed.</summary>
    private static readonly System.Random _random = new();

    /// <summary>Calls <paramref name="handler"/> with each element in order.</summary>
    public static void ForEach<T>(this IEnumerable<T> enumerable, Action<T> handler)
    {
        foreach (var item in enumerable) handler(item);
    }

    /// <summary>Calls <paramref name="handler"/> with each element and its position, counting from 0.</summary>
    public static void ForEach<T>(this IEnumerable<T> enumerable, Action<T, int> handler)
    {
        int i = 0;
        foreach (var item in enumerable) handler(item, i++);
    }

    /// <summary>An element drawn uniformly; an empty sequence has none to give.</summary>
    public static T Random<T>(this IEnumerable<T> enumerable)
    {
        var items = enumerable as IReadOnlyList<T> ?? enumerable.ToList();
        if (items.Count == 0) throw new InvalidOperationException("Cannot pick an element of an empty sequence.");
        return items[_random.Next(items.Count)];
    }
}
