using System.Globalization;
using Duovel.Model;
using Toolkit;
using Toolkit.Widgets;
using CouponRecords = Duovel.Model.Coupons;

namespace Duovel;

/// <summary>
/// The coupons screen: the give tab with the category overview and each category's templates, the
/// received list and the history (sent, expired, redeemed). Lists show from the class-wide cache at
/// once and are refreshed by their request; a list longer than a page loads its next page when the
/// user scrolls near its end.
/// </summary>
public class Coupons : View
{
    public const string KeyInstructions = "coupon_instructions";

    /// <summary>Seconds after a page arrives before the next one may load.</summary>
    public float FetchDelay = 3f;

    /// <summary>Seconds between two items of a reveal.</summary>
    public float RevealInterval = 0.07f;

    public Label? Title;
    /// <summary>The line under a template list's title: how to use that kind of category.</summary>
    public Label? Hint;
    public SceneObject? TopPanel;
    public SceneObject? CouponMenu;
    public List<Toggle> CouponMenuItems = new();
    public SceneObject? HistoryMenu;
    public List<Toggle> HistoryMenuItems = new();
    public Panel? Panel;
    public ScrollRect? ScrollRect;
    public RectTransform? Viewport;
    public UiEvent OnInstructions = new();
    public List<CouponList.Category> CategoryTemplates = new();
    public RectTransform? OverviewContent;
    public CouponList.Coupon? CouponTemplate;
    public RectTransform? DetailedContent;
    public Button? Create;
    public CouponView? CouponView;
    public Label? NoCoupons;
    public SceneObject? ReceivedCounter;
    public Label? ReceivedCount;

    // Texts of the empty note per list.
    public string NoTemplates = "CouponNoTemplates";
    public string NoOwnTemplates = "CouponNoOwnTemplates";
    public string NoReceived = "CouponNoReceived";
    public string NoSent = "CouponNoSent";
    public string NoExpired = "CouponNoExpired";
    public string NoRedeemed = "CouponNoRedeemed";
    public string NoAccount = "CouponNoPlayer";

    // ---------------------------------------------------------------- class-wide state

    public static Dictionary<string, CouponRecords> _templates { get; private set; } = new();
    public static Dictionary<CouponState, CouponRecords> _coupons { get; private set; } = new();
    public static Action? onFetch;
    public static CouponState _history = CouponState.sent;

    public static Coupons? _instance;

    public static bool instructions
    {
        get => PlayerPrefs.GetInt(KeyInstructions, 0) > 0;
        set => PlayerPrefs.SetInt(KeyInstructions, value ? 1 : 0);
    }

    /// <summary>Empties every cached list and the templates (after a change of language or gender).</summary>
    public static void Reset()
    {
        foreach (var list in _coupons.Values) list.Clear();
        _templates.Clear();
    }

    // ---------------------------------------------------------------- what is shown

    private enum Mode { overview, templates, list }

    private Mode _mode;
    private CouponState _state;
    private Model.Category? _category;
    private readonly List<CouponList.Coupon> _items = new();
    private readonly List<CouponList.Category> _categoryItems = new();
    private readonly List<CouponList.Coupon> _hidden = new();
    // The two timed sequences: the next page armed a while after a page arrived, and the reveal.
    private Action? _armFetch;
    private float _armAt;
    private bool _revealing;
    private float _nextReveal;
    private bool _hooked;
    private Action<Categories?>? _categoriesListener;
    private Action<int>? _countListener;
    private Action<Overview>? _overviewListener;

    /// <summary>The state of the list shown, or none on the give tab and in a template list.</summary>
    public CouponState shownState => _mode == Mode.list ? _state : CouponState.none;

    public Model.Category? shownCategory => _mode == Mode.templates ? _category : null;

    /// <summary>The coupon items listed now, in order (the hidden ones of a pending reveal too).</summary>
    public IReadOnlyList<CouponList.Coupon> items => _items;

    protected override void Awake()
    {
        base.Awake();
        _instance = this;
        _categoriesListener = c => { if (c != null) Overview(c); };
        _countListener = OnReceivedCount;
        _overviewListener = o =>
        {
            if (Panel == null) return;
            Panel.SetStats(o?.coupons_sent_self ?? 0, o?.coupons_sent_opponent ?? 0);
        };
        LocalizationManager.OnLocalizeEvent += OnLanguage;
        GameController.categories.AddListener(_categoriesListener);
        GameController.receivedCount.AddListener(_countListener);
        DataController.overview.AddListener(_overviewListener);
        _overviewListener(DataController.overview.value);
        OnReceivedCount(GameController.receivedCount.value);
        if (GameController.categories.value is { } now) Overview(now);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        LocalizationManager.OnLocalizeEvent -= OnLanguage;
        if (_categoriesListener != null) GameController.categories.RemoveListener(_categoriesListener);
        if (_countListener != null) GameController.receivedCount.RemoveListener(_countListener);
        if (_overviewListener != null) DataController.overview.RemoveListener(_overviewListener);
        if (_hooked) WebController._instance?.OnComplete.RemoveListener(RefreshComplete);
        if (_instance == this) _instance = null;
    }

    protected override void OnShow()
    {
        base.OnShow();
        if (!_hooked && WebController._instance != null)
        {
            _hooked = true;
            WebController._instance.OnComplete.AddListener(RefreshComplete);
        }
        DataController.overview.Refresh();
    }

    // The items' own texts (days left, counts) follow a change of language; the categories and
    // templates come anew from the backend in the new language when the settings reload them.
    private void OnLanguage()
    {
        foreach (var item in _items) item.Refill();
        foreach (var item in _categoryItems)
            if (item.category is { } c) item.Fill(c, () => Show(c));
    }

    private void OnReceivedCount(int n)
    {
        ReceivedCounter?.SetActive(n > 0);
        if (ReceivedCount != null) ReceivedCount.Text = n.ToString(CultureInfo.CurrentCulture);
        // A coupon that arrives while the received list is open joins it.
        if (_mode == Mode.list && _state == CouponState.received && IsShown && _receivedTotal >= 0 && n != _receivedTotal) Show(CouponState.received, 1);
    }

    // How many received coupons the last page of that list said there are (-1: not loaded yet).
    private int _receivedTotal = -1;

    /// <summary>Reloads the coupon categories and the connection.</summary>
    public void RefreshGameStates()
    {
        GameController.categories.Refresh();
        GameController.connection.Refresh();
    }

    /// <summary>Reloads what is shown (the list pulled down): the categories and the connection, and the list or templates on screen.</summary>
    public void Refresh()
    {
        RefreshGameStates();
        if (_mode == Mode.templates && _category != null) Show(_category);
        else if (_mode == Mode.list) Show(_state, 1);
    }

    /// <summary>Back from a template list to the categories; from the tabs to the packs.</summary>
    public void Back()
    {
        if (_mode == Mode.templates) Give(true);
        else GameLaunchpad._instance?.Play(true);
    }

    // ---------------------------------------------------------------- tabs

    public void Give(bool active)
    {
        if (!active) return;
        _mode = Mode.overview;
        TopPanel?.SetActive(false);
        CouponMenu?.SetActive(true);
        Tabs(0);
        HistoryMenu?.SetActive(false);
        Panel?.SceneObject.SetActive(true);
        ShowContent(overview: true);
        NoCoupons?.SceneObject.SetActive(false);
        SetCreate(false);
        onFetch = null;
        StopSequences();
        InstructionsCheck();
        Show();
    }

    public void Received(bool active)
    {
        if (active) Show(CouponState.received, 1);
    }

    public void Sent(bool active)
    {
        if (!active) return;
        _history = CouponState.sent;
        Show(CouponState.sent, 1);
    }

    public void Expired(bool active)
    {
        if (!active) return;
        _history = CouponState.expired;
        Show(CouponState.expired, 1);
    }

    public void Redeemed(bool active)
    {
        if (!active) return;
        _history = CouponState.redeemed;
        Show(CouponState.redeemed, 1);
    }

    public void History(bool active)
    {
        if (active) Show(_history, 1);
    }

    // The tab bars follow what is shown however it was chosen (a tab, the back key, a push).
    private void Tabs(int tab, int history = -1)
    {
        for (int i = 0; i < CouponMenuItems.Count; i++) CouponMenuItems[i].SetIsOnWithoutNotify(i == tab);
        for (int i = 0; i < HistoryMenuItems.Count; i++) HistoryMenuItems[i].SetIsOnWithoutNotify(i == history);
    }

    private void ShowContent(bool overview)
    {
        OverviewContent?.SceneObject.SetActive(overview);
        DetailedContent?.SceneObject.SetActive(!overview);
        if (ScrollRect == null) return;
        ScrollRect.Content = overview ? OverviewContent : DetailedContent;
        ScrollRect.StopMovement();
        if (ScrollRect.Content != null) ScrollRect.Content.AnchoredPosition = System.Numerics.Vector2.Zero;
    }

    private void SetCreate(bool on)
    {
        if (Create == null) return;
        Create.Interactable = on;
        Create.SceneObject.SetActive(on);
    }

    private void InstructionsCheck()
    {
        if (instructions) return;
        instructions = true;
        OnInstructions.Invoke();
    }

    private void StopSequences()
    {
        _armFetch = null;
        _revealing = false;
    }

    private void StepSequences()
    {
        float now = Time.time;
        if (_armFetch != null && now >= _armAt)
        {
            onFetch = _armFetch;
            _armFetch = null;
        }
        if (!_revealing || now < _nextReveal) return;
        while (_hidden.Count > 0)
        {
            var item = _hidden[0];
            _hidden.RemoveAt(0);
            if (item.IsDestroyed) continue;
            item.Reveal();
            _nextReveal = now + RevealInterval;
            return;
        }
        _revealing = false;
        if (Create != null && Create.Interactable) Create.SceneObject.SetActive(true);
    }

    // ---------------------------------------------------------------- the category overview

    private void Overview(Categories categories)
    {
        foreach (var item in _categoryItems) item.SceneObject.Destroy();
        _categoryItems.Clear();
        if (OverviewContent == null) return;
        foreach (var c in categories.OrderBy(c => c.order))
        {
            var template = CategoryTemplates.FirstOrDefault(t => t.Type == c.Type);
            if (template == null) continue;
            var item = template.SceneObject.Clone(OverviewContent.SceneObject).GetComponent<CouponList.Category>()!;
            item.SceneObject.Name = "Category " + c.id;
            item.SceneObject.SetActive(true);
            var category = c;
            item.Fill(c, () => Show(category));
            _categoryItems.Add(item);
        }
    }

    // ---------------------------------------------------------------- a category's templates

    public void Show(Model.Category category)
    {
        _mode = Mode.templates;
        _category = category;
        TopPanel?.SetActive(true);
        CouponMenu?.SetActive(false);
        HistoryMenu?.SetActive(false);
        Panel?.SceneObject.SetActive(false);
        ShowContent(overview: false);
        if (Title != null) Title.Text = category.title ?? "";
        onFetch = null;
        bool diy = category.Type == CategoryType.diy;
        if (Hint != null) CouponText.Live(Hint, diy ? "CouponOwnTemplatesHint" : "CouponTemplatesHint");
        SetCreate(diy);
        Create?.SceneObject.SetActive(false); // shown at the end of the reveal
        NoCoupons?.SceneObject.SetActive(false);
        var id = category.id ?? "";
        bool cached = _templates.TryGetValue(id, out var known);
        if (cached) Redraw(known!, CouponState.create, visible: true);
        else Redraw(new CouponRecords(), CouponState.create, visible: true);
        StopSequences();
        if (cached && diy) Create?.SceneObject.SetActive(true);

        WebController.Get<CouponRecords>("/categories/" + id + "/coupon_templates", list =>
        {
            var sorted = new CouponRecords(list ?? new CouponRecords());
            _templates[id] = sorted;
            if (_mode != Mode.templates || _category?.id != id) return;
            Redraw(sorted, CouponState.create, visible: cached);
            Empty(sorted.Count == 0, diy ? NoOwnTemplates : NoTemplates);
            if (cached && diy) Create?.SceneObject.SetActive(true);
        }, showSpinner: !cached);
        InstructionsCheck();
        Show();
    }

    // ---------------------------------------------------------------- the coupon lists

    public void Show(CouponState state, int page)
    {
        _mode = Mode.list;
        _state = state;
        bool history = state is CouponState.sent or CouponState.expired or CouponState.redeemed;
        TopPanel?.SetActive(false);
        CouponMenu?.SetActive(true);
        Tabs(history ? 2 : 1, state switch { CouponState.sent => 0, CouponState.expired => 1, CouponState.redeemed => 2, _ => -1 });
        HistoryMenu?.SetActive(history);
        Panel?.SceneObject.SetActive(true);
        if (page == 1 || DetailedContent?.SceneObject.ActiveSelf != true) ShowContent(overview: false);
        SetCreate(false);
        onFetch = null;

        if (!_coupons.TryGetValue(state, out var cache)) _coupons[state] = cache = new CouponRecords();
        bool reload = page == 1 && cache.Count > 0;
        if (page == 1)
        {
            if (ScrollRect?.Content != null) ScrollRect.Content.AnchoredPosition = System.Numerics.Vector2.Zero;
            Redraw(cache, state, visible: true);
            // Whether the list is empty is known when it arrives.
            NoCoupons?.SceneObject.SetActive(false);
        }
        StopSequences();
        InstructionsCheck();
        Show();

        // A visitor has no coupons to list; asking without an account would only be refused.
        if (DataController.connectionState == DataController.ConnectionState.peek)
        {
            Empty(true, NoAccount);
            return;
        }
        WebController.Get<CouponsPaged>("/coupons/by_type/" + state + "?page=" + page.ToString(CultureInfo.InvariantCulture), paged =>
        {
            if (paged == null) return;
            var incoming = paged.items ?? new CouponRecords();
            CouponRecords next;
            if (page == 1) next = incoming;
            else
            {
                var cached = _coupons.TryGetValue(state, out var c) ? c : new CouponRecords();
                next = new CouponRecords(cached.Concat(incoming.Where(x => !cached.Contains(x))));
            }
            _coupons[state] = next;
            if (state == CouponState.received) _receivedTotal = paged.total_items;
            if (_mode != Mode.list || _state != state) return;
            onFetch = null;
            bool visible = WebController.count <= 0;
            if (page == 1) Redraw(next, state, visible);
            else Extend(next, state, visible);
            Empty(next.Count == 0, EmptyTerm(state));
            if (next.Count < paged.total_items)
            {
                int nextPage = paged.per_page == 0 ? 1 : next.Count / paged.per_page + 1;
                _armFetch = () => Show(state, nextPage);
                _armAt = Time.time + FetchDelay;
            }
        }, showSpinner: !reload);
    }

    private string EmptyTerm(CouponState s) => s switch
    {
        CouponState.received => NoReceived,
        CouponState.sent => NoSent,
        CouponState.expired => NoExpired,
        _ => NoRedeemed,
    };

    private void Empty(bool empty, string term)
    {
        if (NoCoupons == null) return;
        NoCoupons.Text = GameText.Term(term);
        NoCoupons.SceneObject.SetActive(empty);
    }

    /// <summary>Every item replaced by the list's coupons.</summary>
    private void Redraw(CouponRecords list, CouponState state, bool visible)
    {
        foreach (var item in _items) item.SceneObject.Destroy();
        _items.Clear();
        _hidden.Clear();
        foreach (var c in list) Add(c, state, visible);
    }

    /// <summary>Coupons not shown yet go at the end; shown ones that left the list go.</summary>
    private void Extend(CouponRecords list, CouponState state, bool visible)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item.coupon != null && list.Contains(item.coupon)) continue;
            _hidden.Remove(item);
            item.SceneObject.Destroy();
            _items.RemoveAt(i);
        }
        foreach (var c in list)
            if (!_items.Any(i => i.coupon != null && CouponEqualityComparer.Instance.Equals(i.coupon, c))) Add(c, state, visible);
    }

    private void Add(Model.Coupon c, CouponState state, bool visible)
    {
        if (CouponTemplate == null || DetailedContent == null) return;
        var item = CouponTemplate.SceneObject.Clone(DetailedContent.SceneObject).GetComponent<CouponList.Coupon>()!;
        item.SceneObject.Name = "Coupon " + c.id;
        var coupon = c;
        var category = _category;
        Action open = state == CouponState.create
            ? () => CouponView?.Show(coupon, CouponState.create, category)
            : () => CouponView?.Show(coupon, state, null);
        item.Fill(c, state, visible, open);
        item.SceneObject.SetAsLastSibling();
        _items.Add(item);
        if (!visible) _hidden.Add(item);
    }

    // ---------------------------------------------------------------- reveal and paging

    /// <summary>Reveals the hidden items one after another (run when every request has finished).</summary>
    public void RefreshComplete()
    {
        if (DetailedContent == null || !DetailedContent.SceneObject.ActiveInHierarchy) return;
        // A reveal under way takes in the items hidden meanwhile.
        if (_revealing) return;
        _revealing = true;
        _nextReveal = Time.time;
    }

    protected override void Update()
    {
        StepSequences();
        if (onFetch == null || DetailedContent == null || !DetailedContent.SceneObject.ActiveInHierarchy) return;
        if (NearEnd(Viewport?.LocalRect.Height ?? 0, DetailedContent.LocalRect.Height, -DetailedContent.AnchoredPosition.Y, WebController.count))
        {
            var fetch = onFetch;
            onFetch = null;
            fetch();
        }
    }

    /// <summary>
    /// Whether the next page may load: the list's end is less than two screens away, the list fills
    /// the screen (a short list has shown everything it needs), and no request is under way.
    /// </summary>
    public static bool NearEnd(float viewport, float list, float offset, int pending) =>
        list - offset - 2 * viewport <= 0 && list >= viewport && pending <= 0;

    internal static void ResetStatics()
    {
        _templates = new();
        _coupons = new();
        onFetch = null;
        _history = CouponState.sent;
        _instance = null;
    }
}
