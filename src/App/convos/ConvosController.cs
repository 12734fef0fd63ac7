using Core;
using Duovel.Model;
using Category = Duovel.Model.Convos.Category;
using Answer = Duovel.Model.Convos.Answer;
using Duovel.Model.Convos;
using Toolkit;

namespace Duovel;

/// <summary>
/// The single owner of the conversation data on the device: the categories, the starter cache,
/// the conversation cache and the paging of each. It loads pages, opens conversations with their
/// first answer, posts answers, nudges the partner and marks the partner's answers read. The
/// screens build their lists from its caches and reach the conversation screen through it.
/// </summary>
public class ConvosController : ControllerBase
{
    public static ConvosController? _instance;

    /// <summary>The id of the backend's catch-all category (the backend's "all").</summary>
    public string AllCategory = DefaultAllCategory;

    public const string DefaultAllCategory = "all";

    /// <summary>The categories as last received; its Refresh action is the categories request.</summary>
    public static Observable<List<Category>?> categories { get; private set; } = new();

    /// <summary>Cached starters by id, in the order they arrived.</summary>
    public static readonly OrderedCache<Starter> starters = new();

    /// <summary>Cached conversations by id, in the order they arrived.</summary>
    public static readonly OrderedCache<Convo> convos = new();

    /// <summary>Raised when an answer arrives for a conversation that no open screen shows.</summary>
    public static event Action? Notification;

    /// <summary>The conversation screen the Show and Refresh calls go to.</summary>
    public static Conversation? conversation;

    public static string allCategory => _instance?.AllCategory ?? DefaultAllCategory;

    private Action<UserProfile?>? _partnerListener;
    private string? _partnerId;

    protected override void Awake()
    {
        _instance = this;
        ModelLinks.AllConvosCategory = () => allCategory;
        ModelLinks.CachedStarters = () => starters.Values;
        ModelLinks.CachedConvos = () => convos.Values;
        // A new partner (or none) is a new couple: nothing cached is theirs, and the shown list is
        // loaded anew for them.
        _partnerListener = partner =>
        {
            Reset(false, true);
            if (partner?.id == _partnerId) return;
            _partnerId = partner?.id;
            Convos.ReloadShown();
        };
        // Heard at once when a partner profile is held already.
        DataController.partnerProfile.AddListener(_partnerListener);
        categories.Refresh = LoadCategories;
        categories.Refresh();
        // The catalogue comes in the reader's language: a new language brings it anew.
        LocalizationManager.OnLocalizeEvent += OnLanguage;
    }

    private void OnLanguage()
    {
        if (_language == LocalizationManager.CurrentLanguageCode) return;
        _language = LocalizationManager.CurrentLanguageCode;
        Reset(true, true);
    }

    private string _language = LocalizationManager.CurrentLanguageCode;

    protected override void OnDestroy()
    {
        LocalizationManager.OnLocalizeEvent -= OnLanguage;
        if (_partnerListener != null) DataController.partnerProfile.RemoveListener(_partnerListener);
        if (_instance == this) _instance = null;
    }

    private static void LoadCategories() =>
        WebController.Get<Model.Convos.Categories>("/conversation_categories", c => categories.value = c?.items ?? new List<Category>(), showSpinner: false);

    // ---------------------------------------------------------------- loading

    /// <summary>Page <paramref name="page"/> of a category's starters; <paramref name="onComplete"/> gets every cached starter of the category.</summary>
    public static void GetStarters(Category category, int page, bool showSpinner, Action<IEnumerable<Starter>> onComplete)
    {
        if (category.pages > 0 && category.pages < page) return;
        if (category.page >= page && category.starters.Any())
        {
            onComplete(category.starters);
            return;
        }
        var path = string.Format(System.Globalization.CultureInfo.InvariantCulture, "/conversation_categories/{0}/conversation_starters?page={1}",
            Uri.EscapeDataString(category.id ?? ""), page);
        WebController.Get<Starters>(path, s =>
        {
            if (s == null) return;
            foreach (var starter in s.items ?? []) if (starter?.id != null) starters.Set(starter.id, starter);
            category.totalItems = s.total_items;
            category.page = s.page;
            category.pages = s.pages;
            onComplete(category.starters);
        }, showSpinner: showSpinner, delaySpinner: true);
    }

    /// <summary>Page <paramref name="page"/> of the conversations in a state; <paramref name="onComplete"/> gets every cached one in that state.</summary>
    public static void GetConvos(State state, int page, bool showSpinner, Action<IEnumerable<Convo>> onComplete)
    {
        if ((state.pages > 0 && state.pages < page) || DataController.connectionState != DataController.ConnectionState.connected) return;
        if (state.page >= page && state.convos.Any())
        {
            onComplete(state.convos);
            return;
        }
        var path = string.Format(System.Globalization.CultureInfo.InvariantCulture, "/conversations/by_type/{0}?page={1}", state.filterState, page);
        WebController.Get<Model.Convos.Convos>(path, c =>
        {
            if (c == null) return;
            foreach (var convo in c.items ?? []) if (convo?.id != null) convos.Set(convo.id, convo);
            state.totalItems = c.total_items;
            state.page = c.page;
            state.pages = c.pages;
            onComplete(state.convos);
        }, showSpinner: showSpinner, delaySpinner: true);
    }

    public static void GetConvo(Convo convo, int page, Action<Convo> onComplete) => GetConvo(convo.id, page, onComplete);

    /// <summary>A conversation with a page of its answers; the cached copy is replaced, so the lists see its new state.</summary>
    public static void GetConvo(string? id, int page, Action<Convo> onComplete)
    {
        if (string.IsNullOrEmpty(id)) return;
        var path = string.Format(System.Globalization.CultureInfo.InvariantCulture, "/conversations/{0}?page={1}", Uri.EscapeDataString(id), page);
        WebController.Get<Convo>(path, c =>
        {
            if (c?.id == null) return;
            convos.Set(c.id, c);
            onComplete(c);
        }, showSpinner: false);
    }

    // ---------------------------------------------------------------- writing

    /// <summary>
    /// Opens a conversation on a starter with <paramref name="message"/> as its first answer. The
    /// starter leaves the cache at once; <paramref name="onError"/> gets the status code of a failed opening.
    /// </summary>
    public static void SendMessage(Starter starter, string message, Action<Convo>? onComplete, Action<long>? onError)
    {
        var body = new ConvoCreate { user_id = DataController.partnerProfile.value?.id, conversation_starter_id = starter.id };
        WebController.Post<ConvoCreate, Convo>("/conversations", body, c =>
        {
            if (c?.id == null)
            {
                onError?.Invoke(0);
                return;
            }
            convos.Set(c.id, c);
            SendMessage(c, message, () => Convos.Refresh(false));
            onComplete?.Invoke(c);
        }, code =>
        {
            // Nothing was opened, so the starter is still the couple's to pick (unless the partner
            // has just opened it: 409).
            if (code != 409 && starter.id != null) starters.Set(starter.id, starter);
            onError?.Invoke(code);
        }, showSpinner: false);
        if (starter.id != null) starters.Remove(starter.id);
    }

    /// <summary>Posts a further answer. A failure goes to <paramref name="onError"/> when given, else to the request layer.</summary>
    public static void SendMessage(Convo convo, string message, Action? onComplete = null, Action<long>? onError = null)
    {
        WebController.Post<Answer, Null>("/conversations/" + Uri.EscapeDataString(convo.id ?? "") + "/answers",
            new Answer { message = message }, _ => onComplete?.Invoke(), onError, showSpinner: false);
    }

    public static void Nudge(Convo convo, Action<long>? onError = null) =>
        WebController.Post<Null, Null>("/conversations/" + Uri.EscapeDataString(convo.id ?? "") + "/nudge", new Null(), null, onError);

    /// <summary>The ids of the answers in the conversation that are not the player's, read or not.</summary>
    public static List<string> PartnerAnswerIds(Convo convo)
    {
        var ids = new List<string>();
        foreach (var a in convo.answers?.items ?? [])
            if (!a.isFromPlayer && a.id != null) ids.Add(a.id);
        return ids;
    }

    /// <summary>Marks the partner's answers of the conversation read (the path names the partner).</summary>
    public static void MarkRead(Convo convo, Action? onComplete)
    {
        var partner = DataController.partnerProfile.value?.id ?? "";
        WebController.Post<List<string>, Null>("/chat/" + Uri.EscapeDataString(partner) + "/mark_read", PartnerAnswerIds(convo),
            _ => onComplete?.Invoke(), showSpinner: false);
    }

    // ---------------------------------------------------------------- the conversation screen

    public static void Show(Starter starter) => conversation?.Show(starter);

    public static void Show(Convo convo) => conversation?.Show(convo);

    public static void Refresh(Convo? convo)
    {
        if (convo != null) conversation?.Refresh(convo);
    }

    internal static void RaiseNotification() => Notification?.Invoke();

    /// <summary>Empties the conversation cache (and the starter cache when asked) and rewinds every category.</summary>
    public static void Reset(bool resetCategories, bool resetStarters)
    {
        if (resetStarters) starters.Clear();
        if (resetCategories) categories.Refresh?.Invoke();
        foreach (var c in categories.value ?? []) c.Reset();
        convos.Clear();
    }

    /// <summary>Fresh class-wide state, as at the start of a process (a new composition of the app).</summary>
    public static void ResetStatics()
    {
        categories = new();
        starters.Clear();
        convos.Clear();
        Notification = null;
        conversation = null;
        _instance = null;
        Convos.ResetStatics();
        Conversation.ResetStatics();
        ConvosPopup.convo = null;
    }
}

/// <summary>Records by id that keep the order in which they first arrived; a newer copy replaces an older one in place.</summary>
public sealed class OrderedCache<T> where T : class
{
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private readonly List<T?> _items = new();
    private int _live;

    public int Count => _live;

    public IEnumerable<T> Values
    {
        get
        {
            foreach (var item in _items) if (item != null) yield return item;
        }
    }

    public bool TryGet(string id, out T? item)
    {
        item = _index.TryGetValue(id, out var i) ? _items[i] : null;
        return item != null;
    }

    public void Set(string id, T item)
    {
        if (_index.TryGetValue(id, out var i))
        {
            _items[i] = item;
            return;
        }
        _index[id] = _items.Count;
        _items.Add(item);
        _live++;
    }

    public void Remove(string id)
    {
        if (!_index.Remove(id, out var i)) return;
        _items[i] = null;
        _live--;
    }

    public void Clear()
    {
        _index.Clear();
        _items.Clear();
        _live = 0;
    }
}
