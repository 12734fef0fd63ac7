namespace Duovel.Testing;

public partial interface IAppDriver
{
    /// <summary>
    /// A value of the decks and the chat, by name: "decks" (how many decks are loaded), "deckIndex"
    /// (the centred deck), "deckProgress" (the centred deck's "card 4 of 30" line), "favouritesCount"
    /// (the deck screen's count), "cardsTitle", "cardIndex", "cardText" (the centred card's text),
    /// "cardFavourite" ("true" when the centred card's heart is filled), "unread" (the chat's unread
    /// count), "badge" (the launchpad's unread counter, none while hidden), "bubbles" (the chat's
    /// texts in order, joined by "|"), "chatInput" (the text in the chat's field).
    /// </summary>
    string? Decks(string name);
}
