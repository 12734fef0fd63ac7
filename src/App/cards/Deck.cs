using Toolkit;
using Toolkit.Widgets;

namespace Duovel.Cards;

/// <summary>
/// A deck in the deck carousel: its picture, title and how far the user read ("card 4 of 30").
/// An item whose picture is not in the cache yet stays hidden until the picture arrives or the
/// deck screen finishes loading (<see cref="DecksView.RefreshComplete"/>), so the carousel never
/// shows empty frames that pop in one by one.
/// </summary>
public class Deck : Component
{
    public MatchAspect? MatchAspect;
    public Label? Title;
    public Label? Progress;
    public Button? Button;

    /// <summary>The part that is hidden until the picture is there.</summary>
    public SceneObject? Visual;

    public Model.Deck? _deck;
    private WebSprite? _sprite;
    private Action<Model.Deck>? _callback;

    public bool IsShownNow => Visual?.ActiveSelf ?? true;

    protected override void Awake() => Button?.OnClick.AddListener(OnClick);

    public void Initialize(Model.Deck deck, Action<Model.Deck> callback)
    {
        _deck = deck;
        _callback = callback;
        if (Title != null) Title.Text = deck.title ?? "";
        var url = deck.image_url;
        bool cached = !string.IsNullOrEmpty(url) && WebSprite._cache.ContainsKey("Cache:" + url);
        Visual?.SetActive(cached || string.IsNullOrEmpty(url));
        if (!string.IsNullOrEmpty(url))
        {
            _sprite = new WebSprite();
            var mine = _sprite;
            _sprite.AddListener(s =>
            {
                if (mine != _sprite || s == null || IsDestroyed) return;
                MatchAspect?.SetSprite(s);
                Visual?.SetActive(true);
            }, deferred: true);
            _sprite.GetSprite(url);
        }
        Refresh();
    }

    private void OnClick()
    {
        if (_deck != null) _callback?.Invoke(_deck);
    }

    protected override void OnShow() => Refresh();

    /// <summary>Shows where the user stopped: "INDEX" is the saved card + 1, "TOTAL" the deck's count.</summary>
    public void Refresh()
    {
        if (_deck == null || Progress == null) return;
        int total = _deck.count;
        int index = Math.Min(CardController.SavedIndex(_deck) + 1, Math.Max(total, 1));
        Progress.Text = CardText.Counted("DeckProgress", "Card {[INDEX]} of {[TOTAL]}", index, total);
    }

    /// <summary>Shows the item also while its picture is still on its way.</summary>
    public void ShowNow() => Visual?.SetActive(true);
}
