using Duovel.Server;
using Duovel.Testing;

namespace Duovel.EndToEnd.Tests;

/// <summary>The real backend with a clock the test can move forward (coupons expire by it).</summary>
public sealed class ShiftedClockBackend : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "duovel-e2e-coupons-" + Guid.NewGuid().ToString("N"));
    private DuovelServerHandle? _server;

    public ShiftedClock Clock { get; } = new();
    public string Url => _server!.Url;

    public async Task InitializeAsync()
    {
        _server = await DuovelServer.StartAsync(new DuovelServerOptions
        {
            DataFolder = _folder,
            Urls = "http://127.0.0.1:0",
            PinHashIterations = 1000,
            MaxFailedPinsPerAddress = 10_000,
        }, Clock, CancellationToken.None);
    }

    public async Task DisposeAsync()
    {
        if (_server != null) await _server.DisposeAsync();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The wall clock plus whatever the test moved it on by.</summary>
    public sealed class ShiftedClock : TimeProvider
    {
        private long _shiftTicks;

        public void Advance(TimeSpan by) => Interlocked.Add(ref _shiftTicks, by.Ticks);

        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref _shiftTicks));
    }
}

/// <summary>
/// Two app instances and the real backend, through the screens: a coupon given from a template
/// with a reason and a validity, received by push, redeemed, seen redeemed by the giver; a coupon
/// of one's own written and given; and, past its expiry on the backend's clock, the coupon in
/// both expired lists and no longer redeemable.
/// </summary>
public sealed class CouponJourneyTests : Journey, IClassFixture<ShiftedClockBackend>
{
    private const string Card = Views + "CouponView/Scroll/Viewport/Content/";
    private const string Screen = Views + "Coupons/";

    private readonly ShiftedClockBackend _server;

    public CouponJourneyTests(ShiftedClockBackend server) : base(server.Url, "coupons", countPushes: true) => _server = server;

    protected override string Details(IAppDriver d) => $", notice {d.Push("notice")}, pending {d.Push("pending")}";

    private void Couple(IAppDriver a, IAppDriver b)
    {
        Connect(a, b, "Anna wants to be your partner");
        Expect(a, Until(a, () => a.ActiveView() == "Game Launchpad" && a.Session("partnerName") == "Ben", 15), "A on the launchpad with Ben");
        Expect(a, a.WaitForRequests(), "A's launchpad loaded");
    }

    private void OpenCoupons(IAppDriver d)
    {
        d.Tap(Menu + "Coupons");
        Expect(d, d.WaitForView("Coupons"), "the coupons screen");
        // The first visit explains the screen once.
        Expect(d, Until(d, () => d.ShownPopup() == "CouponInstructions"), "the instructions on the first visit");
        d.Tap(Popups + "CouponInstructions/Ok");
        Expect(d, Until(d, () => d.ShownPopup() == null), "the instructions closed");
        d.Frame(40); // the popup layer fades out
    }

    private void TapItem(IAppDriver d, int n, string state)
    {
        Expect(d, Until(d, () => d.Coupons("item:" + n) != null), $"item {n} listed");
        d.Frame(30); // the reveal
        d.Tap(d.Coupons("item:" + n)!);
        Expect(d, Until(d, () => d.Coupons("card") == state), "the card as " + state);
        Expect(d, d.WaitForView("CouponView"), "the card shown");
    }

    private void CloseMessage(IAppDriver d, string title)
    {
        Expect(d, d.WaitUntilVisible(title), "the message " + title);
        Expect(d, Until(d, () => d.ShownPopup() == "Message"), "the message popup");
        d.Tap(Popups + "Message/Secondary");
        Expect(d, Until(d, () => d.ShownPopup() == null), "the message closed");
        d.Frame(40);
    }

    [Fact]
    public void A_coupon_is_given_received_redeemed_and_an_own_coupon_expires_for_both()
    {
        var a = Launch("A");
        var b = Launch("B");
        SignUp(a, "Anna", "1234");
        SignUp(b, "Ben", "5678");
        Couple(a, b);

        // A gives B the first date-night coupon with a reason and three days.
        OpenCoupons(a);
        Expect(a, Until(a, () => a.Coupons("category:date-night") != null), "the categories");
        a.Tap(a.Coupons("category:date-night")!);
        Expect(a, a.WaitUntilVisible("Dinner, my treat"), "the date-night templates");
        TapItem(a, 0, "create");
        Assert.Equal("10", a.Coupons("validFor"));
        Field(a, Card + "Ticket/Body/ReasonEdit", "For the best year yet");
        a.Tap(Card + "Ticket/Stub/ExpiryEdit/ExpiryEntry");
        a.Press("A", control: true);
        a.Type("3");
        a.Press("Tab");
        Assert.Equal("3", a.Coupons("validFor"));
        a.Tap(Card + "Actions/Send");
        CloseMessage(a, "Coupon given");

        // B hears of it at once: the badge counts it, the notice opens the card, B redeems it.
        Expect(b, b.WaitUntilVisibleInRealTime("A coupon for you!", 10), "the coupon_received notice");
        Expect(b, b.WaitUntilVisibleInRealTime("Anna gave you \u201cDinner, my treat\u201d", 5), "the notice naming the coupon");
        Expect(b, Until(b, () => b.Coupons("badge") == "1"), "the badge showing 1");
        b.Tap(Banner + "Action");
        Expect(b, Until(b, () => b.Coupons("card") == "received"), "the received card");
        Expect(b, b.WaitForView("CouponView"), "the card shown");
        Assert.Equal("Dinner, my treat", b.Coupons("cardTitle"));
        Expect(b, b.WaitUntilVisible("For the best year yet"), "the reason on the card");
        Assert.Equal("True", b.Coupons("redeem"));
        b.Tap(Card + "Actions/Redeem");
        Expect(b, b.Coupons("redeemedLook") == "True", "the redeemed look at once");
        Expect(b, b.WaitForRequests(), "the redeem answered");
        Expect(b, Until(b, () => b.Coupons("badge") == null), "the badge gone");
        Assert.Equal("True", b.Coupons("redeemedLook"));
        Assert.Equal("False", b.Coupons("redeem"));

        // A hears of the redeem and sees the coupon redeemed.
        Expect(a, a.WaitUntilVisibleInRealTime("Coupon redeemed", 10), "the coupon_redeemed notice");
        a.Tap(Banner + "Action");
        Expect(a, Until(a, () => a.Coupons("card") == "redeemed"), "the redeemed card");
        Expect(a, a.WaitForView("CouponView"), "the card shown");
        Assert.Equal("True", a.Coupons("redeemedLook"));

        // A writes a coupon of their own: two letters keep Send disabled, a third enables it.
        a.Press("Escape");
        Expect(a, a.WaitForView("Coupons"), "back on the coupons screen");
        a.Tap(Screen + "CouponMenu/Track/Give");
        Expect(a, Until(a, () => a.Coupons("category:own") != null), "the own category");
        // It is the last category, below the others: the user scrolls down to it.
        a.Drag(Screen + "List", 0, -900);
        a.Frame(90);
        a.Tap(a.Coupons("category:own")!);
        Expect(a, a.WaitForActive(Screen + "Create"), "the create button of the diy category");
        a.Tap(Screen + "Create");
        Expect(a, Until(a, () => a.Coupons("card") == "custom"), "the blank card");
        Expect(a, a.WaitForView("CouponView"), "the card shown");
        Field(a, Card + "Ticket/Body/TitleEdit", "Hu");
        Assert.Equal("False", a.Coupons("send"));
        a.Type("g");
        Assert.Equal("True", a.Coupons("send"));
        Field(a, Card + "Ticket/Body/ReasonEdit", "Any time you need one");
        a.Tap(Card + "Actions/SendCustom");
        CloseMessage(a, "Coupon given");

        // B opens it from the received list; then the backend's clock passes its ten days.
        Expect(b, b.WaitUntilVisibleInRealTime("Anna gave you \u201cHug\u201d", 10), "the own coupon's notice");
        b.Tap(Banner + "Close");
        b.Press("Escape");
        Expect(b, b.WaitForView("Coupons"), "B's coupons screen");
        Expect(b, Until(b, () => b.ShownPopup() == "CouponInstructions"), "B's first visit explained");
        b.Tap(Popups + "CouponInstructions/Ok");
        Expect(b, Until(b, () => b.ShownPopup() == null), "the instructions closed");
        b.Frame(40);
        b.Tap(Screen + "CouponMenu/Track/Received");
        Expect(b, Until(b, () => b.Coupons("listed") == "Hug"), "the own coupon received");
        TapItem(b, 0, "received");
        Assert.Equal("True", b.Coupons("redeem"));
        _server.Clock.Advance(TimeSpan.FromDays(10) + TimeSpan.FromMinutes(1));

        // Too late: the redeem is refused, the card goes back to redeemable and says so.
        b.Tap(Card + "Actions/Redeem");
        Expect(b, b.WaitUntilVisible("Not redeemed"), "the refusal told");
        Assert.Equal("False", b.Coupons("redeemedLook"));
        Assert.Equal("True", b.Coupons("redeem"));
        b.Tap(Popups + "Message/Primary");
        Expect(b, Until(b, () => b.ShownPopup() == null), "the refusal closed");
        b.Frame(40);

        // Both see it expired; B cannot redeem it from there.
        foreach (var d in new[] { a, b })
        {
            d.Press("Escape");
            Expect(d, d.WaitForView("Coupons"), "the coupons screen");
            // From a template list the back key goes up to the tabs first.
            if (!d.IsActive(Screen + "CouponMenu")) d.Press("Escape");
            Expect(d, d.WaitForActive(Screen + "CouponMenu"), "the tabs");
            d.Tap(Screen + "CouponMenu/Track/History");
            Expect(d, d.WaitForActive(Screen + "HistoryMenu"), "the history tabs");
            Expect(d, d.WaitForRequests(), "the sent list");
            d.Frame(5);
            d.Tap(Screen + "HistoryMenu/Track/Expired");
            Expect(d, Until(d, () => d.Coupons("listed") == "Hug"), "the own coupon expired");
            d.Tap(Screen + "HistoryMenu/Track/Redeemed");
            Expect(d, Until(d, () => d.Coupons("listed") == "Dinner, my treat"), "the first coupon redeemed");
        }
        b.Tap(Screen + "HistoryMenu/Track/Expired");
        Expect(b, Until(b, () => b.Coupons("listed") == "Hug"), "the expired list again");
        TapItem(b, 0, "expired");
        Assert.Equal("False", b.Coupons("redeem"));
        b.Tap(Screen.Replace("Coupons/", "CouponView/") + "BackCategory");
        Expect(b, b.WaitForView("Coupons"), "back to the expired list");
        b.Tap(Screen + "CouponMenu/Track/Received");
        Expect(b, Until(b, () => b.Coupons("listed") == "" && b.Session("requests") == "0"), "nothing left to redeem");
        Assert.DoesNotContain(a.Log(), l => l.StartsWith("ERROR", StringComparison.Ordinal));
        Assert.DoesNotContain(b.Log(), l => l.StartsWith("ERROR", StringComparison.Ordinal));
    }
}
