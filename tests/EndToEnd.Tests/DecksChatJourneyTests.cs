using System.Diagnostics;
using Duovel.Testing;

namespace Duovel.EndToEnd.Tests;

/// <summary>
/// Two app instances and the real backend, through the screens: a deck read, a card kept as a
/// favourite and found again in a new run of the app, and the partners writing to each other.
/// </summary>
public sealed class DecksChatJourneyTests : IClassFixture<BackendServer>, IDisposable
{
    private const string Views = "App/Views/";
    private const string Popups = "App/Popups/";
    private const string Entry = Views + "PartnerConnect/Card/Connect/Entry/";
    private const string Menu = "App/Overlay/Menu/Bar/Items/";

    private readonly BackendServer _server;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "duovel-e2e-decks-" + Guid.NewGuid().ToString("N"));
    private readonly List<IsolatedApp> _apps = new();

    public DecksChatJourneyTests(BackendServer server) => _server = server;

    public void Dispose()
    {
        foreach (var app in _apps) app.Dispose();
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    private IAppDriver Launch(string name, string folder)
    {
        var app = IsolatedApp.Create(name);
        _apps.Add(app);
        app.Driver.Start(Path.Combine(_root, folder), _server.Url, "app");
        return app.Driver;
    }

    private static void Expect(IAppDriver d, bool ok, string what)
    {
        if (ok) return;
        var tail = string.Join("\n", d.Log().TakeLast(30));
        Assert.Fail($"{what}: the app shows view {d.ActiveView()}, popup {d.ShownPopup()}.\nVisible: {string.Join(" | ", d.VisibleTexts())}\nLog:\n{tail}");
    }

    private static bool Until(IAppDriver d, Func<bool> condition, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            d.Frame();
            Thread.Yield();
        }
        return true;
    }

    private static void Field(IAppDriver d, string path, string text)
    {
        d.Tap(path);
        d.Type(text);
    }

    private static void Fades(IAppDriver d) => d.Frame(40);

    private static void SignUp(IAppDriver d, string name, string pin)
    {
        Expect(d, d.WaitForView("Intro"), "intro first");
        d.Tap(Views + "Intro/Bottom/NextObjects/Next");
        d.Frame(20);
        d.Tap(Views + "Intro/Bottom/NextObjects/Next");
        d.Frame(20);
        d.Tap(Views + "Intro/Bottom/LastPageObjects/GetStarted");
        Expect(d, d.WaitForView("Registration"), "registration after the intro");
        Field(d, Views + "Registration/Card/Name", name);
        Field(d, Views + "Registration/Card/Email", name.ToLowerInvariant() + "-" + Guid.NewGuid().ToString("N")[..6] + "@example.com");
        d.Tap(Views + "Registration/Card/Gender");
        d.Frame(2);
        d.Tap("Dropdown List/Panel/Content/Item 2");
        d.Frame(2);
        d.Tap(Views + "Registration/Card/Submit");
        d.Frame(40);
        Field(d, Popups + "CreatePin/Pin1", pin);
        Field(d, Popups + "CreatePin/Pin2", pin);
        d.Tap(Popups + "CreatePin/Acknowledgements/Legal");
        d.Tap(Popups + "CreatePin/Submit");
        Expect(d, d.WaitForView("PartnerConnect"), "the partner connection after the PIN");
        Expect(d, Until(d, () => d.Push("token") != null), "the push token");
        Expect(d, d.WaitForRequests(), "the token registered");
    }

    private static void Connect(IAppDriver a, IAppDriver b)
    {
        Expect(a, a.WaitForActive(Entry + "QrCode"), "the own QR code");
        a.Frame(2);
        Field(a, Entry + "CodeRow/PartnerSecret", b.Session("secret")!);
        a.Tap(Entry + "Submit");
        Expect(b, b.WaitUntilVisibleInRealTime("wants to be your partner", 10), "the request");
        b.Frame(40);
        b.Tap(Popups + "PartnerRequest/Accept");
        Expect(b, b.WaitForView("Game Launchpad"), "B on the launchpad");
        Expect(a, a.WaitForView("Game Launchpad", 30), "A on the launchpad");
        Expect(a, a.WaitForRequests(), "A settled");
    }

    private static void Dismiss(IAppDriver d)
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
        Connect(a, b);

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
        _apps[0].Dispose();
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
