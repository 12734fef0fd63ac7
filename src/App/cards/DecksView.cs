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
        AnimateIndicators();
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

    private void PlaceIndicators()
    {
        int n = _indicators.Count;
        for (int i = 0; i < n; i++)
            _indicators[i].Transform.AnchoredPosition = new System.Numerics.Vector2((i - (n - 1) / 2f) * 56, 0);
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
            }
            var c = on ? IndicatorOn : IndicatorOff;
            if (dot.Color != c) dot.Color = c;
        }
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
