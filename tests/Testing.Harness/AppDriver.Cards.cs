/*
 * Reads the state of the decks, the cards and the chat for a test, partly from the controllers'
 * static values and partly from the labels on the screens, without running a frame.
 */
using System.Globalization;

namespace Duovel.Testing;

public sealed partial class AppDriver
{
    public string? Decks(string name)
    {
        var features = _app?.DecksAndChat ?? throw new InvalidOperationException("Start the app first.");
        var decks = features.Decks.Decks;
        var cards = features.Decks.Cards;
        string N(int n) => n.ToString(CultureInfo.InvariantCulture);
        // Gives null when the index lies outside the list, as with an index of 0 and no cards;
        // "cardText" is then null, while "cardFavourite" is "false".
        Duovel.Cards.Card? Centred() => cards.index.value >= 0 && cards.index.value < cards.Items.Count ? cards.Items[cards.index.value] : null;
        // "badge" checks that the counter is visible before reading its label, so text left in a
        // hidden counter is not reported.
        return name switch
        {
            "decks" => N(CardController.decks.Count),
            "deckIndex" => N(decks.index.value),
            "deckProgress" => decks.index.value < decks.Items.Count ? decks.Items[decks.index.value].Progress?.Text : null,
            "favouritesCount" => decks.Count?.Text,
            "cardsTitle" => cards.Title?.Text,
            "cardIndex" => N(cards.index.value),
            "cardText" => Centred()?.Description?.Text,
            "cardFavourite" => Centred()?.Selected?.ActiveSelf == true ? "true" : "false",
            "unread" => N(ChatController.unreadCount.value),
            "badge" => _app.Launchpad.PacksPanel?.UnreadCounter is { ActiveInHierarchy: true } ? _app.Launchpad.PacksPanel.UnreadCount?.Text : null,
            "bubbles" => string.Join("|", features.Chat.Bubbles.Select(b => b.MessageText?.Text)),
            "chatInput" => features.Chat.InputField?.Text,
            _ => throw new ArgumentException($"Unknown decks value '{name}'.", nameof(name)),
        };
    }
}
