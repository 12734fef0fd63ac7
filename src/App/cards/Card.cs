using Toolkit;
using Toolkit.Widgets;

namespace Duovel.Cards;

/// <summary>
/// A card in the card carousel: its question, the favourite heart and the share button. The heart
/// changes at once when tapped; whether the card really is a favourite is the backend's answer.
/// </summary>
public class Card : Component
{
    public Label? Description;

    /// <summary>The favourite marks: the filled heart and the empty one.</summary>
    public SceneObject? Selected;
    public SceneObject? Deselected;

    public Button? FavouriteButton;
    public Button? ShareButton;

    public bool _isFavourte;
    public CardShare? _cardShare;
    public Model.Card? _card;

    protected override void Awake()
    {
        FavouriteButton?.OnClick.AddListener(OnFavourite);
        ShareButton?.OnClick.AddListener(OnShare);
    }

    public void Initialize(Model.Card card, CardShare? cardShare)
    {
        _card = card;
        _cardShare = cardShare;
        _isFavourte = CardController.IsFavourite(card);
        Marks();
        if (Description != null) Description.Text = card.text ?? "";
    }

    /// <summary>Raised instead of a favourite toggle while nobody is signed in (a visitor looking around).</summary>
    public static event Action? OnNoPlayer;

    public void OnFavourite()
    {
        if (_card == null) return;
        // Favourites belong to an account: a visitor is asked to sign up instead.
        if (!DataController.validJWT)
        {
            OnNoPlayer?.Invoke();
            return;
        }
        SetFavourite(_card, !_isFavourte);
    }

    public void SetFavourite(Model.Card card, bool isFavourite)
    {
        _isFavourte = isFavourite;
        Marks();
        if (isFavourite) CardController.AddFavourite(card);
        else if (CardController.TryGetFavourite(card, out var entry) && entry != null) CardController.RemoveFavourite(entry);
    }

    public void OnShare()
    {
        if (_card != null) _cardShare?.Share(_card.text ?? "", _card.deck?.title);
    }

    internal static void ResetEvents() => OnNoPlayer = null;

    private void Marks()
    {
        Selected?.SetActive(_isFavourte);
        Deselected?.SetActive(!_isFavourte);
    }
}
