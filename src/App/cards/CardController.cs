using System.Collections;
using System.Globalization;
using Core;

namespace Duovel;

/// <summary>
/// Owns the decks, their cards and the player's favourites for the whole run. The decks are
/// asked for once when the controller starts; page 1 of every deck follows at once (also before
/// log-in, for the sneak peek), every further page after the first valid log-in, and the
/// favourites on every profile change while the session is valid. Nothing is reloaded after that:
/// the data only grows.
/// </summary>
public class CardController : ControllerBase
{
    /// <summary>
    /// The cards of one deck, each id once: ids that differ only in letter case are the same card.
    /// Keeps the order of arrival; adding a card makes it a card of the set's deck.
    /// </summary>
    public sealed class Cards : IEnumerable<Model.Card>
    {
        private readonly List<Model.Card> _list = new();
        private readonly HashSet<string> _ids = new(StringComparer.InvariantCultureIgnoreCase);

        public Cards(Model.Deck deck) => Deck = deck;

        public Model.Deck Deck { get; }

        public int Count => _list.Count;

        public Model.Card this[int index] => _list[index];

        /// <summary>Adds the card unless one with its id is there; false when it was.</summary>
        public bool Add(Model.Card card)
        {
            if (card.id == null || !_ids.Add(card.id)) return false;
            card.deck = Deck;
            _list.Add(card);
            return true;
        }

        public bool Contains(string? id) => id != null && _ids.Contains(id);

        public Model.Card? Find(Func<Model.Card, bool> match)
        {
            foreach (var c in _list)
                if (match(c)) return c;
            return null;
        }

        /// <summary>Removes every entry with this id.</summary>
        public int Remove(string? id)
        {
            if (id == null || !_ids.Remove(id)) return 0;
            return _list.RemoveAll(c => string.Equals(c.id, id, StringComparison.InvariantCultureIgnoreCase));
        }

        public List<Model.Card>.Enumerator GetEnumerator() => _list.GetEnumerator();

        IEnumerator<Model.Card> IEnumerable<Model.Card>.GetEnumerator() => _list.GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
    }

    public static CardController? _instance;

    /// <summary>The decks in the order the backend sent them.</summary>
    public static List<Model.Deck> decks { get; private set; } = new();

    public static Dictionary<Model.Deck, Cards> cards { get; private set; } = new();

    public static Dictionary<Model.Deck, Cards> favourites { get; private set; } = new();

    /// <summary>Raised when decks, cards or favourites arrived or changed; the deck screens redraw their counts.</summary>
    public static event Action? OnChanged;

    private static bool _decksRequested;
    private static bool _loggedIn;

    protected override void Awake() => _instance = this;

    protected override void Start()
    {
        DataController.playerProfile.AddListener(OnProfile);
        GetDecks();
    }

    protected override void OnDestroy()
    {
        DataController.playerProfile.RemoveListener(OnProfile);
        if (_instance == this) _instance = null;
    }

    private static void OnProfile(Model.UserProfile? profile)
    {
        if (!DataController.validJWT) return;
        GetFavourites(decks);
        if (_loggedIn) return;
        _loggedIn = true;
        // Before log-in only page 1 of each deck came; now all the pages follow.
        GetCards(decks);
    }

    // ---------------------------------------------------------------- requests

    public static void GetDecks()
    {
        if (_decksRequested) return;
        _decksRequested = true;
        WebController.Get<Model.Decks>("/decks", OnDecks, showSpinner: false);
    }

    private static void OnDecks(Model.Decks? answer)
    {
        if (answer?.items == null) return;
        foreach (var deck in answer.items)
        {
            if (deck?.id == null || decks.Exists(d => d.id == deck.id)) continue;
            decks.Add(deck);
            cards[deck] = new Cards(deck);
            favourites[deck] = new Cards(deck);
        }
        GetCards(decks);
        // A log-in that came before the decks found none to ask favourites for.
        if (DataController.validJWT)
        {
            _loggedIn = true;
            GetFavourites(decks);
        }
        Changed();
    }

    public static void GetCards(List<Model.Deck> list)
    {
        foreach (var deck in list.ToArray()) GetCards(deck, 1);
    }

    public static void GetCards(Model.Deck deck, int page) =>
        WebController.Get<Model.Cards>(string.Format(CultureInfo.InvariantCulture, "/decks/{0}/cards?page={1}", deck.id, page),
            answer => OnCards(deck, page, answer), showSpinner: false, suppressBugfender: true);

    private static void OnCards(Model.Deck deck, int page, Model.Cards? answer)
    {
        if (answer == null) return;
        var set = SetOf(cards, deck);
        foreach (var card in answer.items ?? []) if (card != null) set.Add(card);
        deck.count = answer.total_items;
        if (page < answer.pages && DataController.validJWT) GetCards(deck, page + 1);
        Changed();
    }

    public static void GetFavourites(List<Model.Deck> list)
    {
        foreach (var deck in list.ToArray()) GetFavourites(deck, 1);
    }

    public static void GetFavourites(Model.Deck deck, int page) =>
        WebController.Get<Model.Favourites>(string.Format(CultureInfo.InvariantCulture, "/decks/{0}/favorite_cards?page={1}", deck.id, page),
            answer => OnFavourites(deck, page, answer), showSpinner: false);

    private static void OnFavourites(Model.Deck deck, int page, Model.Favourites? answer)
    {
        if (answer == null) return;
        var set = SetOf(favourites, deck);
        foreach (var entry in answer.items ?? []) if (entry != null) set.Add(entry);
        if (page < answer.pages) GetFavourites(deck, page + 1);
        Changed();
    }

    /// <summary>Asks the backend to keep the card; its answer (the new entry) goes into the deck's favourites.</summary>
    public static void AddFavourite(Model.Card card)
    {
        var deck = card.deck;
        if (deck?.id == null || card.id == null) return;
        WebController.Post<Model.Favourite, Model.Card>("/decks/" + deck.id + "/favorite_cards", new Model.Favourite { card_id = card.id },
            entry =>
            {
                if (entry == null) return;
                SetOf(favourites, deck).Add(entry);
                Changed();
            }, showSpinner: false);
    }

    public static void RemoveFavourite(Model.Card favourite)
    {
        var deck = favourite.deck;
        if (deck?.id == null || favourite.id == null) return;
        WebController.Delete<Model.Null>("/decks/" + deck.id + "/favorite_cards/" + favourite.id, _ =>
        {
            if (favourites.TryGetValue(deck, out var set) && set.Remove(favourite.id) > 0) Changed();
        }, showSpinner: false);
    }

    // ---------------------------------------------------------------- queries

    /// <summary>The deck's cards that are favourites, in the deck's order; none while its cards are not loaded.</summary>
    public static List<Model.Card> Favourites(Model.Deck deck)
    {
        var result = new List<Model.Card>();
        if (!cards.TryGetValue(deck, out var set)) return result;
        foreach (var card in set)
            if (IsFavourite(card)) result.Add(card);
        return result;
    }

    /// <summary>The favourite cards of every deck, deck by deck.</summary>
    public static List<Model.Card> Favourites()
    {
        var result = new List<Model.Card>();
        foreach (var deck in decks) result.AddRange(Favourites(deck));
        return result;
    }

    /// <summary>The number of favourites of the deck, counted like <see cref="Favourites(Model.Deck)"/> without a list.</summary>
    public static int FavouriteCount(Model.Deck deck)
    {
        if (!cards.TryGetValue(deck, out var set)) return 0;
        int n = 0;
        foreach (var card in set)
            if (IsFavourite(card)) n++;
        return n;
    }

    public static bool IsFavourite(Model.Card card) => TryGetFavourite(card, out _);

    public static bool TryGetFavourite(Model.Card card, out Model.Card? favourite)
    {
        favourite = null;
        if (card.deck == null || card.id == null || !favourites.TryGetValue(card.deck, out var set)) return false;
        foreach (var entry in set)
        {
            if (string.Equals(entry.card?.id, card.id, StringComparison.InvariantCultureIgnoreCase))
            {
                favourite = entry;
                return true;
            }
        }
        return false;
    }

    // Positions not written to the device yet, by deck id (see SavePosition).
    private static readonly Dictionary<string, int> _unsaved = new(StringComparer.Ordinal);

    /// <summary>The saved position in a deck: the 0-based index of the last card read there.</summary>
    public static int SavedIndex(Model.Deck deck) =>
        deck.id == null ? 0 : _unsaved.TryGetValue(deck.id, out var i) ? i : PlayerPrefs.GetInt(deck.id, 0);

    /// <summary>
    /// Notes the card read last in a deck. It counts at once; it is written to the device by
    /// <see cref="FlushPositions"/>, since each write of the preferences is a file written, which
    /// a quick run through a deck must not wait for at every card.
    /// </summary>
    public static void SavePosition(Model.Deck deck, int index)
    {
        if (deck.id == null || index < 0) return;
        _unsaved[deck.id] = index;
    }

    /// <summary>Writes the noted positions that changed.</summary>
    public static void FlushPositions()
    {
        if (_unsaved.Count == 0) return;
        foreach (var (id, index) in _unsaved)
            if (PlayerPrefs.GetInt(id, -1) != index) PlayerPrefs.SetInt(id, index);
        _unsaved.Clear();
    }

    private static Cards SetOf(Dictionary<Model.Deck, Cards> map, Model.Deck deck)
    {
        if (!map.TryGetValue(deck, out var set)) map[deck] = set = new Cards(deck);
        return set;
    }

    private static void Changed() => OnChanged?.Invoke();

    /// <summary>Forgets everything loaded (a new account on this device; tests).</summary>
    internal static void ResetStatics()
    {
        decks = new();
        cards = new();
        favourites = new();
        OnChanged = null;
        _decksRequested = false;
        _loggedIn = false;
        _unsaved.Clear();
        _instance = null;
    }
}
