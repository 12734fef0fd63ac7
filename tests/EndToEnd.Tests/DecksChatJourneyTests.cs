using Duovel.Testing;

namespace Duovel.EndToEnd.Tests;

/// <summary>
/// Two app instances and the real backend, through the screens: a deck read, a card kept as a
/// favourite and found again in a new run of the app, and the partners writing to each other.
/// </summary>
public sealed class DecksChatJourneyTests : Journey, IClassFixture<BackendServer>
{
    public DecksChatJourneyTests(BackendServer server) : base(server.Url, "decks")
    {
    }

    private static void Fades(IAppDriver d) => d.Frame(40);

    private void Couple(IAppDriver a, IAppDriver b)
    {
        Connect(a, b);
        Expect(a, a.WaitForView("Game Launchpad", 30), "A on the launchpad");
        Expect(a, a.WaitForRequests(), "A settled");
    }

    private void Dismiss(IAppDriver d)
    {
        Fades(d);
        if (d.ShownPopup() is { } popup) d.Tap(Popups + popup + "/Ok");
        Fades(d);
    }

    [Fact]
    public void A_reads_a_deck_keeps_a_favourite_across_runs_and_the_partners_chat_with_the_badge_following()
    {
        var a = Launch("A", "a");
        var b = Launch("B", "b");
        SignUp(a, "Alma", "1234");
        SignUp(b, "Bo", "5678");
        Couple(a, b);

        // A opens the decks from the menu and the first deck.
        Expect(a, Until(a, () => a.Decks("decks") != "0"), "the decks");
        a.Tap(Menu + "Cards");
        Expect(a, a.WaitForView("Decks"), "the deck carousel");
        Dismiss(a); // the first-visit note
        Assert.Equal("Card 1 of 30", a.Decks("deckProgress"));
        a.Tap(Views + "Decks/Body/Viewport/Content/Deck 1/Card");
        Expect(a, a.WaitForView("Cards"), "the cards of the first deck");
        var deckTitle = a.Decks("cardsTitle");
        Assert.Equal("0", a.Decks("cardIndex"));

        // A swipes twice and presses the right arrow once: the fourth card.
        a.Drag(Views + "Cards/Body/Viewport", -700, 0);
        a.Frame(30);
        a.Drag(Views + "Cards/Body/Viewport", -700, 0);
        a.Frame(30);
        a.Press("Right");
        a.Frame(30);
        Assert.Equal("3", a.Decks("cardIndex"));
        var text = a.Decks("cardText");
        a.Tap(Views + "Cards/Body/Viewport/Content/Card 4/Face/Favourite");
        Assert.Equal("true", a.Decks("cardFavourite"));
        Expect(a, a.WaitForRequests(), "the favourite kept");
        a.Press("Escape");
        Expect(a, a.WaitForView("Decks"), "back on the decks");
        Expect(a, Until(a, () => a.Decks("favouritesCount") == "1"), "one favourite counted");
        Assert.Equal("Card 4 of 30", a.Decks("deckProgress"));

        // A new run on A's profile: the PIN, then the same deck opens at the same card, and the
        // favourite is among the favourites.
        Quit(a);
        var a2 = Launch("A2", "a");
        Expect(a2, a2.WaitForView("PinLogin"), "the PIN screen");
        Field(a2, Views + "PinLogin/Card/Pin", "1234");
        a2.Tap(Views + "PinLogin/Card/Submit");
        Expect(a2, a2.WaitForView("Game Launchpad", 30), "A back on the launchpad");
        Expect(a2, a2.WaitForRequests(), "A's data loaded");
        a2.Tap(Menu + "Cards");
        Expect(a2, a2.WaitForView("Decks"), "the decks again");
        Expect(a2, Until(a2, () => a2.Decks("favouritesCount") == "1"), "the favourite after the restart");
        a2.Tap(Views + "Decks/Body/Viewport/Content/Deck 1/Card");
        Expect(a2, a2.WaitForView("Cards"), "the deck again");
        Assert.Equal(deckTitle, a2.Decks("cardsTitle"));
        Assert.Equal("3", a2.Decks("cardIndex"));
        Assert.Equal(text, a2.Decks("cardText"));
        Assert.Equal("true", a2.Decks("cardFavourite"));
        a2.Press("Escape");
        Expect(a2, a2.WaitForView("Decks"), "back on the decks");
        a2.Tap(Views + "Decks/Favourites");
        Expect(a2, a2.WaitForView("Cards"), "the favourites");
        Assert.Equal("Favourites", a2.Decks("cardsTitle"));
        Assert.Equal(text, a2.Decks("cardText"));

        // A writes to B; B, on the launchpad, sees the badge go to 1 by push.
        a2.Press("Escape");
        Expect(a2, a2.WaitForView("Decks"), "the decks");
        a2.Press("Escape");
        Expect(a2, a2.WaitForView("Game Launchpad"), "A's launchpad");
        a2.Tap(Views + "Game Launchpad/Header/Chat");
        Expect(a2, a2.WaitForView("Chat"), "A's chat");
        a2.Type("Shall we read a deck tonight?");
        a2.Press("Enter");
        Expect(a2, Until(a2, () => a2.Decks("bubbles") == "Shall we read a deck tonight?"), "A's bubble");
        Assert.Equal("", a2.Decks("chatInput"));

        Assert.Equal("Game Launchpad", b.ActiveView());
        Expect(b, Until(b, () => b.Decks("badge") == "1"), "B's badge by push");
        Assert.Equal("1", b.Decks("unread"));
        // B's first visit of the launchpad explains it first.
        if (b.IsActive(Views + "Game Launchpad/Instructions")) b.Tap(Views + "Game Launchpad/Instructions/Card/Ok");
        b.Frame(5);
        b.Tap(Views + "Game Launchpad/Header/Chat");
        Expect(b, b.WaitForView("Chat"), "B's chat");
        Assert.Equal("0", b.Decks("unread"));
        Assert.Equal("Shall we read a deck tonight?", b.Decks("bubbles"));
        b.Type("Yes please!");
        b.Press("Enter", shift: true);
        b.Type("The one about us");
        b.Press("Enter");
        const string both = "Shall we read a deck tonight?|Yes please!\nThe one about us";
        Expect(b, Until(b, () => b.Decks("bubbles") == both), "both bubbles on B");
        Expect(a2, Until(a2, () => a2.Decks("bubbles") == both), "both bubbles on A, by push");
        Assert.Equal("0", a2.Decks("unread"));
        // The first Escape leaves the field, the second the chat.
        b.Press("Escape");
        b.Press("Escape");
        Expect(b, b.WaitForView("Game Launchpad"), "B's launchpad");
        b.Frame(5);
        Assert.Null(b.Decks("badge"));

        Assert.DoesNotContain(b.Log(), l => l.StartsWith("ERROR", StringComparison.Ordinal));
        Assert.DoesNotContain(a2.Log(), l => l.StartsWith("ERROR", StringComparison.Ordinal));
    }
}
