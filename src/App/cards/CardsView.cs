using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// A deck's cards in a carousel that starts where the user stopped reading that deck; the
/// position is kept on the device per deck across runs. The favourites view uses the same
/// carousel without a deck, so reading favourites never moves a deck's saved position.
/// </summary>
public class CardsView : Carousel
{
    public Label? Title;

    /// <summary>"INDEX / TOTAL" of the card shown.</summary>
    public Label? Counter;

    public CardShare? CardShare;
    public Cards.Card? CardTemplate;

    /// <summary>The open deck; none for the favourites view.</summary>
    public Model.Deck? _deck;

    /// <summary>Seconds the carousel rests on a card before its position is written to the device.</summary>
    public float SaveAfter = 1f;

    private int _total;
    private bool _listening;
    private readonly List<Cards.Card> _items = new();
    // Written when the carousel rests or the view goes, not at every card turned.
    private bool _unsaved;
    private float _restingSince;
    private string[] _counters = [];

    public IReadOnlyList<Cards.Card> Items => _items;

    protected override void Awake()
    {
        base.Awake();
        if (_listening) return;
        _listening = true;
        index.AddListener(OnIndex, deferred: true);
    }

    /// <summary>Opens a deck at its saved card; a deck whose cards are not loaded opens nothing.</summary>
    public void Show(Model.Deck deck)
    {
        if (!CardController.cards.TryGetValue(deck, out var set) || set.Count == 0) return;
        AnalyticsController.LogOpenDeck(deck);
        var list = new List<Model.Card>(set.Count);
        foreach (var c in set) list.Add(c);
        int start = Math.Clamp(CardController.SavedIndex(deck), 0, list.Count - 1);
        Show(list, deck.title ?? "", start, deck.count);
        // Kept after the carousel is filled, so filling it never writes the saved position.
        _deck = deck;
        Save(index.value);
    }

    public void Show(IReadOnlyList<Model.Card> cards, string title, int startIndex, int? count)
    {
        _deck = null;
        if (Title != null) Title.Text = title;
        _total = count ?? cards.Count;
        Clear();
        _items.Clear();
        if (CardTemplate != null && Content != null)
        {
            for (int i = 0; i < cards.Count; i++)
            {
                var item = CardTemplate.SceneObject.Clone(Content.SceneObject).GetComponent<Cards.Card>()!;
                item.SceneObject.Name = "Card " + (i + 1);
                item.SceneObject.SetActive(true);
                Append(item.Transform);
                item.Initialize(cards[i], CardShare);
                _items.Add(item);
            }
        }
        MakeCounters();
        index.value = Math.Clamp(startIndex, 0, Math.Max(cards.Count - 1, 0));
        ViewController.Show(this);
        SnapSoon();
    }

    public void OnIndex(int i)
    {
        if (Counter != null) Counter.Text = i >= 0 && i < _counters.Length ? _counters[i] : CardText.Counted("CardsCounter", "{[INDEX]} / {[TOTAL]}", i + 1, _total);
        Save(i);
    }

    /// <summary>The counter's texts of every card, made once per deck shown.</summary>
    private void MakeCounters()
    {
        int n = Math.Max(_items.Count, 0);
        _counters = new string[n];
        for (int i = 0; i < n; i++) _counters[i] = CardText.Counted("CardsCounter", "{[INDEX]} / {[TOTAL]}", i + 1, _total);
    }

    private void Save(int i)
    {
        if (_deck?.id == null || i < 0) return;
        CardController.SavePosition(_deck, i);
        _unsaved = true;
        _restingSince = Time.realtimeSinceStartup;
    }

    protected override void Update()
    {
        base.Update();
        if (_unsaved && isReleased && Time.realtimeSinceStartup - _restingSince >= SaveAfter)
        {
            _unsaved = false;
            CardController.FlushPositions();
        }
    }

    protected override void OnShow()
    {
        base.OnShow();
        LocalizationManager.OnLocalizeEvent += Relabel;
        Relabel();
        SnapSoon();
    }

    private void Relabel()
    {
        MakeCounters();
        if (Counter != null && index.value >= 0 && index.value < _counters.Length) Counter.Text = _counters[index.value];
    }

    protected override void OnHide()
    {
        LocalizationManager.OnLocalizeEvent -= Relabel;
        _unsaved = false;
        CardController.FlushPositions();
        _deck = null;
        base.OnHide();
    }
}
