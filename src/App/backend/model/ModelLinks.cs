namespace Duovel.Model;

/// <summary>
/// Where derived values of the records look up state that other controllers own: the games list,
/// the conversation caches. The owners install their look-ups when they start; until then the
/// records see empty state.
/// </summary>
public static class ModelLinks
{
    /// <summary>The game of a pack id in the current games list, or none.</summary>
    public static Func<string?, Game?> GameOfPack = _ => null;

    /// <summary>The id of the conversation category that stands for "all categories".</summary>
    public static Func<string?> AllConvosCategory = () => null;

    /// <summary>The cached conversation starters.</summary>
    public static Func<IEnumerable<Convos.Starter>> CachedStarters = () => [];

    /// <summary>The cached conversations.</summary>
    public static Func<IEnumerable<Convos.Convo>> CachedConvos = () => [];

    /// <summary>The signed-in user's id, or none.</summary>
    internal static string? PlayerId => DataController.playerProfile.value?.id;
}
