using Duovel.Model;

namespace Duovel;

/// <summary>
/// The pack catalogue as the backend sends it. The launchpad builds its list from it, the turn
/// screens look up the pack of the current game in it, and start-up loads it.
/// </summary>
public static class PackCatalog
{
    public static Observable<Packs?> packs { get; private set; } = Create();

    private static Observable<Packs?> Create()
    {
        var o = new Observable<Packs?>();
        o.Refresh = () => WebController.Get<Packs>("/games/packs", p => { if (p != null) o.value = p; }, showSpinner: false);
        return o;
    }

    /// <summary>The catalogue has arrived (a refresh then has nothing to wait for).</summary>
    public static bool isLoaded => packs.IfInitialised() && packs.value != null;

    /// <summary>A catalogue entry the launchpad lists: active, or announced as coming soon.</summary>
    public static bool ValidProduct(Pack pack) => pack.active || pack.isComingSoon;

    public static Packs ValidProducts(IEnumerable<Pack>? list) => new(list?.Where(ValidProduct) ?? []);

    /// <summary>
    /// Hands over the valid entries: at once when the catalogue is loaded, otherwise once the
    /// reload it starts has arrived. A load that fails delivers nothing; a later one does.
    /// </summary>
    public static void GetPacks(Action<Packs?> onPacks)
    {
        if (packs.IfInitialised() && packs.value != null)
        {
            onPacks(ValidProducts(packs.value));
            return;
        }
        packs.AddListener(p => onPacks(ValidProducts(p)), single: true);
        packs.Refresh();
    }

    /// <summary>The catalogue entry of a game's pack; none without a game id or a loaded catalogue.</summary>
    public static Pack? GetPack(Game? game)
    {
        if (game == null || string.IsNullOrEmpty(game.id)) return null;
        var list = packs.value;
        return list?.FirstOrDefault(p => p.id == game.pack_id);
    }

    internal static void ResetStatics() => packs = Create();
}
