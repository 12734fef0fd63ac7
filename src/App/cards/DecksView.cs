using System.Globalization;
using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// The deck carousel: one item per deck, a page indicator per deck, and the number of favourite
/// cards of the centred deck. Tapping a deck opens its cards where the user left them; the
/// favourites button opens the deck's favourite cards. The first visit explains the screen.
/// </summary>
public class DecksView : Carousel
{
    public const string InstructionsKey = "decks_instructions";

    public Cards.Deck? DeckTemplate;

    /// <summary>One indicator per deck is copied from it into <see cref="Indicators"/>.</summary>
    public SceneObject? IndicatorTemplate;
    public SceneObject? Indicators;

    /// <summary>The number of favourites of the centred deck.</summary>
    public Label? Count;

    /// <summary>The favourites button (inactive while the deck has none).</summary>
    public Button? FavouritesButton;

    public CardsView? CardsView;

    /// <summary>The term of the favourites view's title.</summary>
    public string Favourites = "DecksFavourites";

    /// <summary>Shown while the decks have not arrived.</summary>
    public SceneObject? Loading;

    public UiEvent OnInstructions = new();

    public Color IndicatorOn = Theme.Primary;
    public Color IndicatorOff = Theme.Border;
    public float IndicatorWidth = 24f;
    public float IndicatorWideWidth = 64f;

    private readonly List<Cards.Deck> _items = new();
    private readonly List<Image> _indicators = new();
    private bool _listening;
    private bool _dirty;

    public IReadOnlyList<Cards.Deck> Items => _items;

    /// <summary>Whether the first-visit instructions were shown.</summary>
    public static bool instructions => PlayerPrefs.GetInt(InstructionsKey, 0) > 0;

    protected override void Awake()
    {
        base.Awake();
        if (_listening) return;
        _listening = true;
        CardController.OnChanged += MarkDirty;
        index.AddListener(Refresh, deferred: true);
    }

    protected override void OnDestroy()
    {
        CardController.OnChanged -= MarkDirty;
        WebController._instance?.OnComplete.RemoveListener(RefreshComplete);
        base.OnDestroy();
    }

    private void MarkDirty() => _dirty = true;

    protected override void OnShow()
    {
        base.OnShow();
        Build();
        if (WebController.count > 0) WebController.ShowSpinner(true);
        WebController._instance?.OnComplete.AddListener(RefreshComplete);
        LocalizationManager.OnLocalizeEvent += Relabel;
        foreach (var item in _items) item.Refresh();
        Refresh(index.value);
        SnapSoon();
    }

    // A change of language redraws the items' "card 4 of 30" lines.
    private void Relabel()
    {
        foreach (var item in _items) item.Refresh();
    }

    protected override void OnHide()
    {
        LocalizationManager.OnLocalizeEvent -= Relabel;
        WebController._instance?.OnComplete.RemoveListener(RefreshComplete);
        base.OnHide();
    }

    protected override void Update()
    {
        if (_dirty)
        {
            _dirty = false;
            Build();
            foreach (var item in _items) item.Refresh();
            UpdateCount(index.value);
        }
        base.Update();
        // Enter opens the centred deck, as a tap on it does, unless one of this screen's buttons
        // has the focus and takes the key itself (the menu's button that led here does not count).
        if (OwnsKeys() && Input.GetKeyDown(Key.Enter) && !HasFocusHere()) OpenCentred();
        AnimateIndicators();
    }

    private bool HasFocusHere()
    {
        for (var o = Scene?.Events.Selected; o != null; o = o.Parent)
            if (o == SceneObject) return true;
        return false;
    }

    /// <summary>Opens the cards of the centred deck.</summary>
    public void OpenCentred()
    {
        int i = index.value;
        if (CardsView != null && i >= 0 && i < CardController.decks.Count) CardsView.Show(CardController.decks[i]);
    }

    /// <summary>Makes an item and an indicator for every deck that has none yet.</summary>
    private void Build()
    {
        var list = CardController.decks;
        Loading?.SetActive(list.Count == 0);
        if (DeckTemplate == null || Content == null || list.Count == _items.Count) return;
        for (int i = _items.Count; i < list.Count; i++)
        {
            var deck = list[i];
            var item = DeckTemplate.SceneObject.Clone(Content.SceneObject).GetComponent<Cards.Deck>()!;
            item.SceneObject.Name = "Deck " + (i + 1);
            item.SceneObject.SetActive(true);
            Append(item.Transform);
            item.Initialize(deck, d => CardsView?.Show(d));
            _items.Add(item);
            if (IndicatorTemplate != null && Indicators != null)
            {
                var dot = IndicatorTemplate.Clone(Indicators);
                dot.Name = "Indicator " + (i + 1);
                dot.SetActive(true);
                _indicators.Add(dot.GetComponent<Image>()!);
            }
        }
        PlaceIndicators();
        if (index.value >= _items.Count) index.value = 0;
    }

    /// <summary>The space between two indicators, whatever their widths.</summary>
    public float IndicatorGap = 24f;

    // Side by side with even gaps, centred: the wide one pushes its neighbours aside as it grows.
    private void PlaceIndicators()
    {
        int n = _indicators.Count;
        float total = IndicatorGap * Math.Max(n - 1, 0);
        for (int i = 0; i < n; i++) total += _indicators[i].Transform.SizeDelta.X;
        float x = -total / 2;
        for (int i = 0; i < n; i++)
        {
            float w = _indicators[i].Transform.SizeDelta.X;
            var p = new System.Numerics.Vector2(x + w / 2, 0);
            if (_indicators[i].Transform.AnchoredPosition != p) _indicators[i].Transform.AnchoredPosition = p;
            x += w + IndicatorGap;
        }
    }

    /// <summary>Each index change and each showing: the first-visit note, the indicators, the favourites count and the audience tag.</summary>
    public void Refresh(int index)
    {
        if (!instructions)
        {
            PlayerPrefs.SetInt(InstructionsKey, 1);
            OnInstructions.Invoke();
        }
        UpdateCount(index);
        AnalyticsController.SendTimeTag("open_deck");
    }

    private void UpdateCount(int index)
    {
        int n = index >= 0 && index < CardController.decks.Count ? CardController.FavouriteCount(CardController.decks[index]) : 0;
        if (Count != null) Count.Text = n.ToString(CultureInfo.CurrentCulture);
        if (FavouritesButton != null) FavouritesButton.Interactable = n > 0;
    }

    // The centred deck's indicator is wide and coloured ("Selected"), the others small and grey.
    private void AnimateIndicators()
    {
        bool moved = false;
        for (int i = 0; i < _indicators.Count; i++)
        {
            var dot = _indicators[i];
            bool on = i == index.value;
            var size = dot.Transform.SizeDelta;
            float target = on ? IndicatorWideWidth : IndicatorWidth;
            if (size.X != target)
            {
                float step = Time.unscaledDeltaTime * 400f;
                float w = MathF.Abs(target - size.X) <= step ? target : size.X + MathF.Sign(target - size.X) * step;
                dot.Transform.SizeDelta = new System.Numerics.Vector2(w, size.Y);
                moved = true;
            }
            var c = on ? IndicatorOn : IndicatorOff;
            if (dot.Color != c) dot.Color = c;
        }
        if (moved) PlaceIndicators();
    }

    /// <summary>Shows every deck item, also those whose picture has not arrived (the loading is over).</summary>
    public void RefreshComplete()
    {
        foreach (var item in _items) item.ShowNow();
    }

    /// <summary>Opens the favourite cards of the centred deck; nothing when it has none.</summary>
    public void ShowFavourites()
    {
        int i = index.value;
        if (CardsView == null || i < 0 || i >= CardController.decks.Count) return;
        var cards = CardController.Favourites(CardController.decks[i]);
        if (cards.Count == 0) return;
        CardsView.Show(cards, GameText.Term(Favourites), 0, null);
    }
}
