using System.Numerics;
using Duovel.Model.Convos;
using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// The convos screen: three tabs (starters and conversations to answer, conversations waiting for
/// the partner, completed ones), the category menu of the first tab, the answer-now section above
/// the catch-all category's starters, and endless scrolling. Its lists come from
/// <see cref="ConvosController"/>'s caches.
/// </summary>
public class Convos : View
{
    public const string InstructionsKey = "convos_instructions";

    public Panel? Panel;
    public SceneObject? CompletedCounter;
    public Label? CompletedCount;
    public UiEvent OnInstructions = new(), OnResetMenu = new(), OnSneakPeek = new(), OnNoPartner = new();
    public ConvosQuestion? ItemTemplate;
    public Section? SectionTemplate;
    public ObjectPool? ObjectPool;
    public ScrollRect? Scroll;
    public RectTransform? Viewport;
    public SceneObject? EmptyNote;
    public SceneObject? CategoryMenu;
    public ConvosCategory? CategoryTemplate;
    public ToggleGroup? CategoryContent;

    /// <summary>Where the list starts below the header with and without the category menu.</summary>
    public float ListTopWithMenu, ListTop, ListBottom;

    public static Convos? _instance;
    public static Dictionary<FilterState, State> _states = new();
    public static Category? _category;
    public static ConvosCategory? _defaultCategory;
    public static Action? _refresh;
    public static Action? _pageAction;
    public static RectTransform? _pageTrigger;

    /// <summary>The conversation list shown, or none while a category's starters are shown.</summary>
    public static State? _shownState;

    private readonly List<ConvosCategory> _toggles = new();
    private float? _restore;
    private bool _listed;

    /// <summary>Whether the first-visit instructions have been shown on this device.</summary>
    public static bool instructions
    {
        get => PlayerPrefs.GetInt(InstructionsKey) > 0;
        set => PlayerPrefs.SetInt(InstructionsKey, value ? 1 : 0);
    }

    private static bool connected => DataController.connectionState == DataController.ConnectionState.connected;

    protected override void Awake()
    {
        _instance = this;
        foreach (var f in new[] { FilterState.available, FilterState.waiting, FilterState.both_answered })
            if (!_states.ContainsKey(f)) _states[f] = new State { filterState = f };
        DataController.overview.AddListener(o =>
        {
            if (IsDestroyed) return;
            if (Panel != null)
            {
                Panel.SetStats(o?.convos_initiated_self ?? 0, o?.convos_initiated_opponent ?? 0);
            }
            var n = o?.convos_completed_unreads ?? 0;
            CompletedCounter?.SetActive(n > 0);
            if (CompletedCount != null) CompletedCount.Text = n.ToString(System.Globalization.CultureInfo.CurrentCulture);
        });
        ConvosController.categories.AddListener(OnCategories);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void OnShow()
    {
        // The tab badge and the statistics are as fresh as the screen.
        DataController.overview.Refresh();
        if (!instructions)
        {
            instructions = true;
            OnInstructions.Invoke();
        }
    }

    private void OnCategories(List<Category>? list)
    {
        if (IsDestroyed) return;
        foreach (var t in _toggles) t.SceneObject.Destroy();
        _toggles.Clear();
        _defaultCategory = null;
        if (list == null || CategoryTemplate == null || CategoryContent == null) return;
        foreach (var category in list)
        {
            var toggle = CategoryTemplate.SceneObject.Clone(CategoryContent.SceneObject).GetComponent<ConvosCategory>()!;
            toggle.SceneObject.Name = "Category " + category.id;
            toggle.SceneObject.Tag = "";
            toggle.SceneObject.SetActive(true);
            toggle.Initialize(category, CategoryContent, SelectCategory);
            _toggles.Add(toggle);
            _defaultCategory ??= toggle;
        }
        ResetMenu(true);
    }

    // ---------------------------------------------------------------- tabs and menu

    public void ResetMenu(bool active)
    {
        if (!active) return;
        OnResetMenu.Invoke();
        _defaultCategory?.Select();
    }

    public void Available(bool active)
    {
        if (!active) return;
        ShowCategoryMenu(true);
        if (_category != null) SelectCategory(_category);
        else _defaultCategory?.Select();
    }

    public void Waiting(bool active)
    {
        if (!active) return;
        ShowCategoryMenu(false);
        SelectState(_states[FilterState.waiting]);
    }

    public void Completed(bool active)
    {
        if (!active) return;
        ShowCategoryMenu(false);
        SelectState(_states[FilterState.both_answered]);
    }

    private void ShowCategoryMenu(bool show)
    {
        CategoryMenu?.SetActive(show);
        Scroll?.Transform.Stretch(0, show ? ListTopWithMenu : ListTop, 0, ListBottom);
    }

    /// <summary>Shows a category's starters (with the answer-now section above the catch-all's while connected).</summary>
    public void SelectCategory(Category category)
    {
        if (_category != null && _shownState == null && Scroll?.Content != null) _category.position = Scroll.Content.AnchoredPosition.Y;
        _category = category;
        _shownState = null;
        _refresh = category.isAll && connected ? LoadAvailableThenStarters : () => LoadStarters(1);
        ObjectPool?.ReleaseContent();
        _pageTrigger = null;
        _listed = false;
        EmptyNote?.SetActive(false);
        var at = category.position ?? 0f;
        _restore = null;
        // The list that was shown may still be gliding (a fling, a bounce): the new one starts at rest.
        Scroll?.StopMovement();
        // An offset comes back once the list is in again; meanwhile the empty list stays at the top
        // rather than bouncing back from where the old one was.
        if (SceneObject.ActiveInHierarchy && at != 0)
        {
            _restore = at;
            SetOffset(0);
        }
        else SetOffset(at);
        _refresh();
    }

    public void SelectState(State state)
    {
        _restore = null;
        SetOffset(0);
        Scroll?.StopMovement();
        ObjectPool?.ReleaseContent();
        _pageTrigger = null;
        _shownState = state;
        EmptyNote?.SetActive(false);
        _refresh = () => LoadConvos(state, 1);
        _refresh();
        // Without a partner there are no conversations to ask for: say where they will come from
        // instead of showing an empty page.
        if (!connected) ShowEmpty(EmptyUnconnected);
    }

    public string Empty = "ConvosEmpty", EmptyUnconnected = "ConvosEmptyUnconnected";

    private void ShowEmpty(string? term)
    {
        if (EmptyNote == null) return;
        EmptyNote.SetActive(term != null);
        if (term != null) EmptyNote.Find("Text")?.GetComponent<Localize>()?.SetTerm(term);
    }

    private void SetOffset(float y)
    {
        if (Scroll?.Content is { } content) content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, y);
    }

    /// <summary>A starter item was tapped: the conversation screen with a partner, else the sign-up or connection prompts.</summary>
    public void OnStart(Starter starter)
    {
        switch (DataController.connectionState)
        {
            case DataController.ConnectionState.connected:
                ConvosController.Show(starter);
                break;
            case DataController.ConnectionState.unconnected:
                OnNoPartner.Invoke();
                break;
            default:
                OnSneakPeek.Invoke();
                break;
        }
    }

    // ---------------------------------------------------------------- loading

    private bool showSpinner => SceneObject.ActiveInHierarchy;

    private void LoadStarters(int page)
    {
        var category = _category;
        if (category == null) return;
        ConvosController.GetStarters(category, page, showSpinner, list =>
        {
            // The user moved on to another list meanwhile.
            if (IsDestroyed || _category != category || _shownState != null || ObjectPool == null || ItemTemplate == null) return;
            if (!(category.isAll && connected)) ObjectPool.ReleaseContent();
            _pageAction = () => LoadStarters(category.page + 1);
            ConvosQuestion? last = null;
            foreach (var starter in list)
            {
                if (starter.id == null) continue;
                var item = ObjectPool.Spawn(ItemTemplate, starter.id);
                item.Initialize(starter, OnStart);
                last = item;
            }
            _pageTrigger = last?.Transform;
            _listed = true;
        });
    }

    private void LoadAvailableThenStarters()
    {
        var category = _category;
        var state = _states[FilterState.available];
        ConvosController.GetConvos(state, 1, showSpinner, list =>
        {
            if (IsDestroyed || _category != category || _shownState != null || ObjectPool == null || ItemTemplate == null) return;
            ObjectPool.ReleaseContent();
            var items = list.ToList();
            if (items.Count > 0 && SectionTemplate != null)
            {
                var section = ObjectPool.Spawn(SectionTemplate, "available");
                section.Localize?.SetTerm("ConvosAnswerNow");
                section.Items.Clear();
                foreach (var convo in items)
                {
                    if (convo.id == null) continue;
                    var item = ObjectPool.Spawn(ItemTemplate, convo.id);
                    item.Initialize(convo);
                    section.Items.Add(item.Transform);
                }
            }
            LoadStarters(1);
        });
    }

    private void LoadConvos(State state, int page)
    {
        ConvosController.GetConvos(state, page, showSpinner, list =>
        {
            if (IsDestroyed || _shownState != state || ObjectPool == null || ItemTemplate == null) return;
            ObjectPool.ReleaseContent();
            _pageAction = () => LoadConvos(state, state.page + 1);
            ConvosQuestion? last = null;
            foreach (var convo in list)
            {
                if (convo.id == null) continue;
                var item = ObjectPool.Spawn(ItemTemplate, convo.id);
                item.Initialize(convo);
                last = item;
            }
            ShowEmpty(last == null ? Empty : null);
            _pageTrigger = last?.Transform;
        });
    }

    // ---------------------------------------------------------------- every frame

    protected override void Update()
    {
        // A category's offset comes back once its list is long enough to hold it again.
        if (_restore is { } y && _listed && Scroll?.Content is { } content && Viewport != null)
        {
            // Sizes as the new items make them, not as the released ones left them.
            if (Scene != null) Toolkit.Layout.LayoutSystem.Run(Scene.Root);
            if (content.LocalRect.Height + y >= Viewport.LocalRect.Height)
            {
                SetOffset(y);
                Scroll.StopMovement();
            }
            _restore = null;
        }
        CheckPageTrigger();
    }

    /// <summary>Runs the next-page action once when the last item of a longer list scrolls into view.</summary>
    public void CheckPageTrigger()
    {
        var trigger = _pageTrigger;
        if (trigger == null || _pageAction == null || Viewport == null) return;
        var last = _shownState?.isLastPage ?? _category?.isLastPage ?? true;
        if (last || trigger.SceneObject.IsDestroyed || !trigger.SceneObject.ActiveInHierarchy) return;
        float h = Viewport.LocalRect.Height;
        // A list that fits on one screen never loads more.
        if (trigger.AnchoredPosition.Y < h) return;
        float top = trigger.WorldRect.Y - Viewport.WorldRect.Y;
        if (top > h) return;
        _pageTrigger = null;
        _pageAction();
    }

    // ---------------------------------------------------------------- refresh

    public static void Refresh() => Refresh(true);

    /// <summary>Empties the caches (the starters too when asked), reloads the statistics and the shown list.</summary>
    public static void Refresh(bool resetStarters)
    {
        ConvosController.Reset(false, resetStarters);
        DataController.overview.Refresh();
        foreach (var s in _states.Values) s.Reset();
        ReloadShown();
    }

    /// <summary>
    /// Loads the shown list anew. A category's list is picked again by the connection as it is
    /// now: a visitor who signs in, or a user whose partner connects, gets the answer-now section
    /// and loses the starters the couple has opened already.
    /// </summary>
    public static void ReloadShown()
    {
        if (_instance is not { IsDestroyed: false } self) return;
        if (_shownState == null && _category is { } category)
            _refresh = category.isAll && connected ? self.LoadAvailableThenStarters : () => self.LoadStarters(1);
        _refresh?.Invoke();
    }

    internal static void ResetStatics()
    {
        _instance = null;
        _states = new();
        _category = null;
        _defaultCategory = null;
        _refresh = null;
        _pageAction = null;
        _pageTrigger = null;
        _shownState = null;
    }
}
