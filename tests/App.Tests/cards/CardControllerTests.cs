/*
 * Runs the decks feature against canned JSON. The constructor registers the routes, then a test
 * builds a DecksHarness on the backend's address, signs in if it needs to, and calls Requests to
 * let the pending traffic finish. After that it compares CardController's static collections, the
 * texts on the screens and the requests the backend recorded. Deck d1 has 45 cards over three
 * pages and one favourite; d2 has one card sent twice and no favourites. Order matters: decks and
 * cards can be looked up only once Requests has run.
 */
using System.Text.Json;
using Toolkit;

namespace Duovel.Tests.Cards;

/// <summary>The decks, cards and favourites against a canned backend: what is asked for, when, and what the screens then show.</summary>
[Collection("decks")]
public sealed class CardControllerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so request counts start at zero.
    /// </summary>
    private readonly CannedBackend _backend = new();

    public CardControllerTests()
    {
        // Both decks claim a count of 0, so the 45 seen later can only come from the total in the
        // card pages.
        _backend.On("GET", "/decks", Json(new { page = 1, per_page = 2, pages = 1, total_items = 2, items = new[]
        {
            new { id = "d1", title = "Long deck", image_url = "", count = 0 },
            new { id = "d2", title = "Short deck", image_url = "", count = 0 },
        } }));
        for (int p = 1; p <= 3; p++)
        {
            // Page 1 holds cards 1 to 20, page 2 holds 21 to 40, and page 3 holds Min(20, 45 - 40)
            // = 5 cards, 41 to 45.
            var items = Enumerable.Range((p - 1) * 20 + 1, Math.Min(20, 45 - (p - 1) * 20)).Select(i => new { id = "d1." + i, text = "Card " + i }).ToArray();
            // Routes match the path with its query exactly, so a request for a fourth page would
            // get a 404.
            _backend.On("GET", "/decks/d1/cards?page=" + p, Json(new { page = p, per_page = 20, pages = 3, total_items = 45, items }));
        }
        // The same card twice, in other letters.
        _backend.On("GET", "/decks/d2/cards?page=1", Json(new { page = 1, per_page = 20, pages = 1, total_items = 2, items = new[]
        {
            new { id = "x-1", text = "One" }, new { id = "X-1", text = "One again" },
        } }));
        // The favourite has an id of its own, f1, apart from the card's. The card id is written
        // "D1.3" while the page lists "d1.3", which tests matching in any case.
        _backend.On("GET", "/decks/d1/favorite_cards?page=1", Json(new { page = 1, per_page = 20, pages = 1, total_items = 1, items = new[]
        {
            new { id = "f1", text = "Card 3", card = new { id = "D1.3", text = "Card 3" } },
        } }));
        // An empty list reports zero pages, so paging must cope with a first page that lies beyond
        // the last.
        _backend.On("GET", "/decks/d2/favorite_cards?page=1", Json(new { page = 1, per_page = 20, pages = 0, total_items = 0, items = Array.Empty<object>() }));
    }

    public void Dispose() => _backend.Dispose();

    private static string Json(object o) => JsonSerializer.Serialize(o);

    /// <summary>
    /// Throws when the deck is missing or listed twice, so it also checks that the decks were
    /// loaded once.
    /// </summary>
    private static Model.Deck Deck(string id) => CardController.decks.Single(d => d.id == id);

    [Fact]
    public void A_valid_session_loads_45_cards_in_three_pages_and_the_deck_shows_the_total_from_the_first_page()
    {
        using var app = new DecksHarness(_backend.Url);
        app.SignIn();
        app.Requests();
        // Count goes by prefix, which takes in the three page queries but not the favourites path.
        Assert.Equal(3, _backend.Count("GET", "/decks/d1/cards"));
        Assert.Equal(45, CardController.cards[Deck("d1")].Count);
        Assert.Equal(45, Deck("d1").count);
        Assert.Single(_backend.Requests, r => r.Path == "/decks");

        ViewController.Show(app.Decks);
        app.Host.Frame(5);
        // The position is counted from 1 for display, while the saved index starts at 0.
        Assert.Equal("Card 1 of 45", app.Decks.Items[0].Progress!.Text);
    }

    [Fact]
    public void Before_log_in_only_page_one_comes_and_the_rest_follows_the_first_valid_log_in()
    {
        using var app = new DecksHarness(_backend.Url);
        // There is no sign-in before this, so the harness acts as a visitor.
        app.Requests();
        Assert.Equal(["/decks/d1/cards?page=1"], _backend.Requests.Where(r => r.Path.StartsWith("/decks/d1/cards")).Select(r => r.Path));
        Assert.Equal(20, CardController.cards[Deck("d1")].Count);
        Assert.Equal(45, Deck("d1").count); // the total is known from the first page
        Assert.Equal(0, _backend.Count("GET", "/decks/d1/favorite_cards"));

        app.SignIn();
        app.Requests();
        // The first 20 cards are kept and the 25 from pages 2 and 3 join them.
        Assert.Equal(45, CardController.cards[Deck("d1")].Count);
        Assert.Equal(1, _backend.Count("GET", "/decks/d1/favorite_cards"));
        // A later profile change asks for the favourites again, not for the cards.
        int cards = _backend.Count("GET", "/decks/d1/cards");
        // Assigning the same value still counts as a profile change, which makes this a simple way
        // to trigger one.
        DataController.playerProfile.value = DataController.playerProfile.value;
        app.Requests();
        Assert.Equal(cards, _backend.Count("GET", "/decks/d1/cards"));
        Assert.Equal(2, _backend.Count("GET", "/decks/d1/favorite_cards"));
        Assert.Single(_backend.Requests, r => r.Path == "/decks");
    }

    [Fact]
    public void Card_ids_that_differ_in_case_are_one_card_and_a_favourite_matches_its_card_in_any_case()
    {
        using var app = new DecksHarness(_backend.Url);
        app.SignIn();
        app.Requests();
        var shortDeck = CardController.cards[Deck("d2")];
        // "x-1" and "X-1" collapse into one card, although the page gives a total of 2.
        Assert.Equal(1, shortDeck.Count);
        // Cards are tied to their deck when stored; the JSON itself names no deck.
        Assert.Same(Deck("d2"), shortDeck[0].deck);
        var third = CardController.cards[Deck("d1")].Single(c => c.id == "d1.3");
        Assert.True(CardController.IsFavourite(third));
        // The id comes back in the spelling of the card page, not in that of the favourite.
        Assert.Equal(["d1.3"], CardController.Favourites(Deck("d1")).Select(c => c.id));
        Assert.Equal(["d1.3"], CardController.Favourites().Select(c => c.id));
    }

    [Fact]
    public void A_deck_reopens_at_the_card_left_also_in_a_new_run_and_the_favourites_view_leaves_that_mark_alone()
    {
        // A folder with a unique name stands for the device's storage; both harnesses below get
        // it, so the second acts as a later run of the app.
        var folder = Path.Combine(Path.GetTempPath(), "duovel-decks-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block disposes the first app before the second one opens the same folder.
            using (var app = new DecksHarness(_backend.Url, folder))
            {
                app.SignIn();
                app.Requests();
                app.Cards.Show(Deck("d1"));
                app.Host.Frame(5);
                Assert.Equal(0, app.Cards.index.value);
                // Swiping and the arrow keys move the carousel.
                for (int i = 0; i < 6; i++) app.Host.Press(Key.Right);
                app.Host.Drag(new System.Numerics.Vector2(900, 900), new System.Numerics.Vector2(300, 900), 0.1f);
                app.Host.Frame(30);
                Assert.Equal(7, app.Cards.index.value);
                Assert.Equal("8 / 45", app.Cards.Counter!.Text);

                // The favourites view starts at its first card and writes no position.
                ViewController.Show(app.Decks);
                app.Host.Frame(40);
                app.Decks.ShowFavourites();
                app.Host.Frame(40);
                // During a change of screens two views can be active, so the one fading out is
                // skipped.
                Assert.Same(app.Cards, ViewController.views.First(v => v.SceneObject.ActiveInHierarchy && !v.isFadingOut));
                Assert.Equal(["Card 3"], app.Cards.Items.Select(c => c.Description!.Text));
                Assert.Equal(0, app.Cards.index.value);
                // Left at the first card must neither go below zero nor overwrite the deck's saved
                // index of 7.
                app.Host.Press(Key.Left);
                app.Host.Frame(5);
                Assert.Equal(7, CardController.SavedIndex(Deck("d1")));

                app.Cards.Show(Deck("d1"));
                app.Host.Frame(5);
                Assert.Equal(7, app.Cards.index.value);
                // The carousel was filled with a single favourite before, so this shows that the
                // full deck is back: item 2 is the third card.
                Assert.Equal("Card 3", app.Cards.Items[2].Description!.Text);
            }

            using (var again = new DecksHarness(_backend.Url, folder))
            {
                again.SignIn();
                again.Requests();
                ViewController.Show(again.Decks);
                again.Host.Frame(5);
                // The saved position already shows on the deck list, before the deck is opened.
                Assert.Equal("Card 8 of 45", again.Decks.Items[0].Progress!.Text);
                again.Cards.Show(Deck("d1"));
                again.Host.Frame(5);
                Assert.Equal(7, again.Cards.index.value);
            }
        }
        finally
        {
            // A folder that cannot be deleted must not hide the result of the test.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_heart_changes_at_once_the_answer_decides_the_set_and_the_deck_count_follows()
    {
        // The route echoes the card id it was sent, so the answer fits whichever card is marked.
        _backend.On("POST", "/decks/d1/favorite_cards", body =>
        {
            var id = JsonDocument.Parse(body).RootElement.GetProperty("card_id").GetString();
            return (200, Json(new { id = "f2", text = "", card = new { id } }));
        });
        // Removal goes by the favourite's id, f1, and not by the id of the card.
        _backend.On("DELETE", "/decks/d1/favorite_cards/f1", "{}");
        using var app = new DecksHarness(_backend.Url);
        app.SignIn();
        app.Requests();
        ViewController.Show(app.Decks);
        app.Host.Frame(40);
        Assert.Equal("1", app.Decks.Count!.Text);

        app.Cards.Show(Deck("d1"));
        app.Host.Frame(5);
        var first = app.Cards.Items[0];
        first.OnFavourite();
        Assert.True(first.Selected!.ActiveSelf);
        // The heart on screen runs ahead of the data: the set changes once the answer is in.
        Assert.False(CardController.IsFavourite(first._card!)); // not before the backend answered
        app.Requests();
        Assert.True(CardController.IsFavourite(first._card!));
        Assert.Contains(_backend.Requests, r => r.Method == "POST" && r.Body.Contains("\"card_id\":\"d1.1\""));

        // This card is the favourite from the canned list, so tapping its heart removes it.
        var third = app.Cards.Items[2];
        Assert.True(third.Selected!.ActiveSelf);
        third.OnFavourite();
        Assert.False(third.Selected.ActiveSelf);
        app.Requests();
        Assert.Equal(1, _backend.Count("DELETE", "/decks/d1/favorite_cards/f1"));
        Assert.False(CardController.IsFavourite(third._card!));

        ViewController.Show(app.Decks);
        app.Host.Frame(40);
        // One at the start, one added and one removed leaves 1.
        Assert.Equal("1", app.Decks.Count!.Text);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void The_deck_card_and_chat_screens_follow_a_change_of_language()
    {
        // The language is static, so it is saved here and restored in the finally block even when
        // an assertion fails.
        var before = LocalizationManager.CurrentLanguageCode;
        LocalizationManager.CurrentLanguageCode = "en";
        try
        {
            using var app = new DecksHarness(_backend.Url);
            app.SignIn();
            app.Requests();
            ViewController.Show(app.Decks);
            app.Host.Frame(40);
            Assert.True(app.Host.IsVisible("Card decks"));
            Assert.Equal("Card 1 of 45", app.Decks.Items[0].Progress!.Text);
            LocalizationManager.CurrentLanguageCode = "de";
            // The screen stays open: its texts must change within two frames, without being shown
            // again.
            app.Host.Frame(2);
            Assert.True(app.Host.IsVisible("Kartendecks"));
            Assert.Equal("Karte 1 von 45", app.Decks.Items[0].Progress!.Text);

            ViewController.Show(app.Chat);
            app.Host.Frame(40);
            Assert.True(app.Host.IsVisible("Schreib eine Nachricht"));
            LocalizationManager.CurrentLanguageCode = "fr";
            app.Host.Frame(2);
            Assert.True(app.Host.IsVisible("Écris un message"));
        }
        finally
        {
            LocalizationManager.CurrentLanguageCode = before;
        }
    }

    /// <summary>
    /// Keeps the share requests in a list where a device would open its share sheet.
    /// </summary>
    private sealed class RecordingSheet : IShareSheet
    {
        public readonly List<ShareRequest> Requests = new();
        public void Share(ShareRequest request) => Requests.Add(request);
    }

    [Fact]
    public void A_card_is_shared_as_a_picture_with_the_invite_code_and_a_visitor_shares_it_without_one()
    {
        var language = LocalizationManager.CurrentLanguageCode;
        LocalizationManager.CurrentLanguageCode = "en";
        var sheet = new RecordingSheet();
        var drawn = new List<(string text, string deck, bool codeShown, string code, bool cardsShown)>();
        try
        {
            using var app = new DecksHarness(_backend.Url);
            ShareSheet.Current = sheet;
            var share = app.Features.Decks.Share;
            // Runs while the shareable card is laid out, the one moment its texts can be read,
            // since it is switched off afterwards. It returns a plain picture of the requested
            // size, so the size check further down still means something.
            ShareCamera.Renderer = (list, size, scale) =>
            {
                drawn.Add((share.Description!.Text, share.DeckTitle!.Text, share.Code!.SceneObject.ActiveInHierarchy, share.Code.Text,
                    share.Camera!.SceneObject.ActiveInHierarchy));
                return Toolkit.Imaging.Picture.Solid((int)size.X, (int)size.Y, new Color(200, 60, 90));
            };
            // The first page comes without a sign-in, and it is enough for the cards used here.
            app.Requests();
            app.Cards.Show(Deck("d1"));
            app.Host.Frame(5);

            // A visitor: the picture without a code line, the text without "my code".
            app.Cards.Items[1].OnShare();
            var visitor = sheet.Requests.Single();
            // The code line is both empty and hidden, so no gap or label is left in the picture.
            Assert.Equal(("Card 2", "Long deck", false, "", true), drawn[0]);
            Assert.Equal("Let's answer this one together! Find it on Duovel, the app for two.", visitor.Text);
            Assert.True(visitor.HasFile);
            Assert.Equal((1080, 1350), Size(visitor.FilePath!));

            app.SignIn();
            app.Requests();
            app.Cards.Items[2].OnShare();
            var player = sheet.Requests[1];
            Assert.Equal(("Card 3", "Long deck", true, "My code on Duovel: AB-CD-EF-GH", true), drawn[1]);
            Assert.Equal("Let's answer this one together! Join me on Duovel with my code AB-CD-EF-GH", player.Text);
            Assert.Equal("A card from Duovel", player.Title);
            Assert.Equal("image/png", player.MimeType);
            // The shareable card is laid out off screen and off again after the picture.
            Assert.False(share.Camera!.SceneObject.ActiveSelf);
            Assert.Empty(app.Errors);
        }
        finally
        {
            // Renderer and sheet are static; left in place they would catch the pictures and
            // shares of later tests.
            ShareCamera.Renderer = null;
            ShareSheet.Current = null;
            LocalizationManager.CurrentLanguageCode = language;
        }
    }

    private static (int, int) Size(string png)
    {
        // Decoding the file also proves that a readable picture was written to disk.
        var p = Toolkit.Imaging.PictureCodec.Load(png);
        return (p.Width, p.Height);
    }

    [Fact]
    public void Enter_opens_the_centred_deck_and_the_arrows_turn_the_deck_carousel()
    {
        using var app = new DecksHarness(_backend.Url);
        app.SignIn();
        app.Requests();
        ViewController.Show(app.Decks);
        app.Host.Frame(40);
        if (PopupController.shown != null) app.Host.Press(Key.Escape); // the first-visit note
        app.Host.Frame(40);
        app.Host.Press(Key.Right);
        app.Host.Frame(30);
        Assert.Equal(1, app.Decks.index.value);
        app.Host.Press(Key.Right); // the last deck stays the last
        // From index 1, the Right before this stays at 1, this Left gives 0 and the next Right
        // gives 1. Had the first one counted past the end, Left would only have undone it.
        app.Host.Press(Key.Left);
        app.Host.Press(Key.Right);
        app.Host.Frame(30);
        Assert.Equal(1, app.Decks.index.value);
        // The menu's button that led here keeps the focus after its click: Enter is still the deck's.
        var menuButton = new SceneObject("MenuButton", app.Host.Root).Add<Toolkit.Widgets.Button>();
        app.Host.Scene.Events.SetSelected(menuButton.SceneObject);
        app.Host.Press(Key.Enter);
        app.Host.Frame(40);
        Assert.Same(app.Cards, ViewController.views.First(v => v.SceneObject.ActiveInHierarchy && !v.isFadingOut));
        Assert.Equal("Short deck", app.Cards.Title!.Text);
    }

    /// <summary>
    /// The first spelling stays and later ones are dropped. "Straße" and "STRASSE" remain two
    /// cards, because ignoring case does not turn ß into SS.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "A", "b" }, new[] { "a", "b" })]
    [InlineData(new[] { "Straße", "STRASSE" }, new[] { "Straße", "STRASSE" })]
    [InlineData(new[] { "deck.1", "DECK.1", "Deck.1", "deck.2" }, new[] { "deck.1", "deck.2" })]
    public void A_card_set_holds_each_id_once_ignoring_case(string[] ids, string[] kept)
    {
        var deck = new Model.Deck { id = "d" };
        var set = new CardController.Cards(deck);
        // Adding an id that is already there is ignored and does not throw.
        foreach (var id in ids) set.Add(new Model.Card { id = id });
        Assert.Equal(kept, set.Select(c => c.id));
        Assert.All(set, c => Assert.Same(deck, c.deck));
        // Removing goes by the id in any case too.
        Assert.Equal(1, set.Remove(kept[0].ToUpperInvariant()));
        Assert.Equal(kept.Skip(1), set.Select(c => c.id));
    }
}

/// <summary>
/// Carries the collection's name and nothing else. Classes in one collection run one after another,
/// which CardController's static state needs.
/// </summary>
[CollectionDefinition("decks")]
public sealed class DecksCollection
{
}
