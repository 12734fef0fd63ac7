/*
 * Covers the coupon screens from pure rules to whole exchanges with the backend. CouponRulesTests
 * checks the day count, the paging rule and the category type without a scene. CouponScreenTests
 * takes accounts from the shared backend fixture, signs in through a CouponHarness and then checks
 * paging and caching, the days shown, the validity entry, the look of the card in each state and
 * the way back after a refused redeem. Requests are counted from the fixture's Tap, cleared once
 * earlier traffic has settled. Tests that compare days replace CouponDays.Now, which the harness
 * restores on disposal.
 */
using Duovel.Model;
using Duovel.Tests.Backend;
using Duovel.Tests.Turns;
using Toolkit;
using Toolkit.Hosting;

namespace Duovel.Tests.CouponScreens;

public class CouponRulesTests
{
    /// <summary>
    /// Only the distance matters, not its direction: -1.5 and 2.5 both show 2. Halves go to the
    /// even neighbour, so 3.5 shows 4 but 2.5 shows 2 and 0.5 shows 0.
    /// </summary>
    [Theory]
    // days to the date, whole days shown (halves to even, either way)
    [InlineData(3.5, 4)]
    [InlineData(2.5, 2)]
    [InlineData(0.5, 0)]
    [InlineData(1.49, 1)]
    [InlineData(-1.5, 2)]
    [InlineData(-2.5, 2)]
    public void Days_round_half_to_even_and_count_either_way(double days, int shown)
    {
        var now = new DateTime(2026, 5, 1, 12, 0, 0);
        Assert.Equal(shown, CouponDays.Between(now.AddDays(days), now));
    }

    /// <summary>
    /// The list must be at least a screen high, no request may be pending, and at most two screens
    /// may remain from the scroll position to the end: 3300 - 1300 = 2000 = 2 x 1000 just
    /// qualifies, 3300 - 0 does not.
    /// </summary>
    [Theory]
    // viewport, list height, scrolled, requests pending: may the next page load?
    [InlineData(1000, 800, 0, 0, false)]     // a list shorter than the screen never loads more
    [InlineData(1000, 3300, 0, 0, false)]    // more than two screens to go
    [InlineData(1000, 3300, 1300, 0, true)]  // two screens from the end
    [InlineData(1000, 3300, 2300, 0, true)]
    [InlineData(1000, 3300, 2300, 1, false)] // another request is under way
    [InlineData(1000, 1000, 0, 0, true)]     // exactly a screen
    public void The_next_page_loads_only_near_the_end_of_a_list_that_fills_the_screen(float h, float l, float y, int pending, bool fetch) =>
        Assert.Equal(fetch, Duovel.Coupons.NearEnd(h, l, y, pending));

    /// <summary>
    /// Unknown and missing types must not throw: "craft" and null both become regular, so a type
    /// the app does not know still counts as an ordinary category.
    /// </summary>
    [Theory]
    [InlineData("diy", CategoryType.diy)]
    [InlineData("DIY", CategoryType.diy)]
    [InlineData("Diy", CategoryType.diy)]
    [InlineData("regular", CategoryType.regular)]
    [InlineData("craft", CategoryType.regular)]
    [InlineData(null, CategoryType.regular)]
    public void The_category_type_is_read_ignoring_case_and_anything_else_is_regular(string? type, CategoryType expected) =>
        Assert.Equal(expected, new Category { type = type }.Type);
}

[Collection("coupons")]
public class CouponScreenTests
{
    private readonly BackendFixture _backend;

    public CouponScreenTests(BackendFixture backend) => _backend = backend;

    /// <summary>
    /// Turns the recorded request paths of one list into page numbers, in recorded order, by taking
    /// everything after the first equals sign. A query parameter added before or after the page
    /// would change these texts.
    /// </summary>
    private static List<string> Pages(BackendFixture f, string list) =>
        f.Tap.Heads.Where(h => h.Path.StartsWith("/coupons/by_type/" + list, StringComparison.Ordinal)).Select(h => h.Path[(h.Path.IndexOf('=') + 1)..]).ToList();

    /// <summary>
    /// The content moves by a negative offset equal to the height that does not fit; a list shorter
    /// than the viewport stays at 0. The two frames let the screen react to the new position.
    /// </summary>
    private static void ScrollToEnd(CouponHarness h)
    {
        var content = h.Screen.DetailedContent!;
        float viewport = h.Screen.Viewport!.LocalRect.Height;
        content.AnchoredPosition = new System.Numerics.Vector2(0, -MathF.Max(0, content.LocalRect.Height - viewport));
        h.Host.Frame(2);
    }

    [Fact]
    public void Twenty_five_received_coupons_load_page_by_page_only_as_the_user_nears_the_end()
    {
        var (a, b) = _backend.Couple();
        // Templates run from cosy.1 to cosy.9 and round again, so coupons share templates but have
        // ids of their own.
        for (int i = 0; i < 25; i++) _backend.Give(a, b, $"cosy.{i % 9 + 1}");
        using var h = new CouponHarness(_backend.Url);
        h.SignIn(b);
        // A first visit brings the pictures; the second shows the cached page at once and reloads it.
        h.Screen.Received(true);
        h.Requests();
        // Leaves the received list so that the next call counts as a second visit; the clear then
        // drops the first visit's requests from the count.
        h.Screen.Give(true);
        h.Host.Advance(1);
        _backend.Tap.Clear();

        h.Screen.Received(true);
        Assert.Equal(10, h.Screen.items.Count(i => i.SceneObject.ActiveSelf));
        h.Until(() => Pages(_backend, "received").Count == 1 && WebController.count <= 0, "page 1 again");
        float arrived = Time.time;
        Assert.Null(Duovel.Coupons.onFetch);
        // The next page is armed 3 s after a page arrived, not before.
        h.Until(() => Duovel.Coupons.onFetch != null, "the next page armed");
        Assert.InRange(Time.time - arrived, 2.99f, 3.1f);
        // Armed, but the end of the list is far: nothing loads.
        h.Requests();
        h.Host.Advance(1);
        Assert.Equal(["1"], Pages(_backend, "received"));

        ScrollToEnd(h);
        h.Requests();
        Assert.Equal(["1", "2"], Pages(_backend, "received"));
        Assert.Equal(20, h.Screen.items.Count);
        // Passes the 3 s arming delay of the page that follows; without it the scroll would find
        // nothing armed.
        h.Host.Advance(3.1);
        h.Requests();
        h.Host.Advance(1);
        ScrollToEnd(h);
        h.Requests();
        Assert.Equal(["1", "2", "3"], Pages(_backend, "received"));
        Assert.Equal(25, h.Screen.items.Count);
        // Distinct ids show that the reloaded first page replaced its cached copy rather than
        // adding to it.
        Assert.Equal(25, h.Screen.items.Select(i => i.coupon!.id).Distinct().Count());

        // All there: nothing more is armed, however far the user scrolls.
        h.Host.Advance(5);
        ScrollToEnd(h);
        h.Requests();
        // The 25 coupons came as pages of 10, 10 and 5, and after the short third page onFetch
        // stays null.
        Assert.Null(Duovel.Coupons.onFetch);
        Assert.Equal(["1", "2", "3"], Pages(_backend, "received"));
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Pulling_a_list_down_reloads_it_and_reset_empties_the_caches()
    {
        var (a, b) = _backend.Couple();
        _backend.Give(a, b);
        using var h = new CouponHarness(_backend.Url);
        h.SignIn(b);
        h.Screen.Received(true);
        h.Requests();
        h.Host.Advance(1);
        _backend.Tap.Clear();

        // The drag begins 40 units inside the top edge of the list and goes 1400 down within a
        // second, while the list stands at its top.
        var top = h.Screen.Viewport!.WorldRect.Y + 40;
        h.Host.Drag(new System.Numerics.Vector2(540, top), new System.Numerics.Vector2(540, top + 1400), 1f);
        h.Requests();
        Assert.Equal(["1"], Pages(_backend, "received"));
        Assert.Single(h.Screen.items);

        Assert.NotEmpty(Duovel.Coupons._coupons[CouponState.received]);
        Duovel.Coupons.Reset();
        Assert.Empty(Duovel.Coupons._coupons[CouponState.received]);
        Assert.Empty(Duovel.Coupons._templates);
    }

    [Fact]
    public void A_category_opened_again_shows_its_cached_templates_at_once_and_refreshes_them_quietly()
    {
        var (a, _) = _backend.Couple();
        using var h = new CouponHarness(_backend.Url);
        h.SignIn(a);
        var dateNight = GameController.categories.value!.First(c => c.id == "date-night");

        h.Screen.Show(dateNight);
        Assert.Empty(h.Screen.items);
        h.Requests();
        h.Host.Advance(1.5);
        Assert.Equal(9, h.Screen.items.Count(i => i.SceneObject.ActiveSelf));
        Assert.False(h.Screen.Create!.SceneObject.ActiveSelf);

        // Switches away and back. The nine items are there before another frame has run, with the
        // refresh already in flight and the spinner hidden.
        h.Screen.Give(true);
        h.Screen.Show(dateNight);
        Assert.Equal(9, h.Screen.items.Count(i => i.SceneObject.ActiveSelf));
        Assert.True(WebController.count > 0);
        Assert.False(WebController._instance!.Spinner!.ActiveSelf);
        h.Requests();
        Assert.Equal(9, h.Screen.items.Count(i => i.SceneObject.ActiveSelf));

        // A do-it-yourself category, its type written in capitals, offers to write one's own.
        h.Screen.Show(new Category { id = "own", title = "Own", type = "DIY" });
        h.Requests();
        h.Host.Advance(1);
        Assert.True(h.Screen.Create.Interactable);
        Assert.True(h.Screen.Create.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Builds a coupon in memory, with dates in round-trip text relative to the fixed Now. The
    /// backend does not know its id, so a test that redeems must put in a real one.
    /// </summary>
    private static Coupon Received(BackendFixture.Account from, BackendFixture.Account to, double days, bool redeemed = false, string? image = "x") => new()
    {
        id = "c1", title = "Dinner, my treat", subtitle = "Sub", terms = "{[SENDER]} pays, {[RECIPIENT]} picks.", reason = "Because",
        sender = from.Id, recipient = to.Id, image_square = image == null ? null : _imageless,
        created_at = Now.ToString("o"), expires_at = Now.AddDays(days).ToString("o"), redeemed = redeemed,
    };

    private static readonly string? _imageless = null;
    /// <summary>
    /// This fixed time makes day counts exact only where a test also assigns it to CouponDays.Now.
    /// </summary>
    private static readonly DateTime Now = new(2026, 6, 10, 12, 0, 0);

    [Fact]
    public void A_received_coupon_shows_its_days_in_the_normal_or_the_expiring_soon_container()
    {
        var (a, b) = _backend.Couple();
        using var h = new CouponHarness(_backend.Url);
        h.SignIn(b);
        CouponDays.Now = () => Now;
        // A single cloned item is filled by hand, so the test needs no list request, and reusing
        // it shows that each Fill undoes the container chosen by the one before.
        var item = CouponsBuilder.CouponTemplate(h.Screen.SceneObject).SceneObject.Clone(h.Screen.DetailedContent!.SceneObject).GetComponent<CouponList.Coupon>()!;
        // 2.5 days round to 2 and count as soon, 3.5 round to 4 and do not, and 0.4 rounds to 0,
        // which is worded as the last day.
        foreach (var (days, shown, soon) in new[] { (3.5, "4 days left", false), (2.5, "2 days left", true), (4.6, "5 days left", false), (0.4, "Last day!", true) })
        {
            item.Fill(Received(a, b, days), CouponState.received, true, () => { });
            Assert.Equal(!soon, item.Expiry!.SceneObject.Parent!.ActiveSelf);
            Assert.Equal(soon, item.ExpirySoon!.SceneObject.Parent!.ActiveSelf);
            Assert.Equal(shown, soon ? item.ExpirySoon.Text : item.Expiry.Text);
        }
        // In the history lists an item says whom it was for instead.
        item.Fill(Received(a, b, 2), CouponState.sent, true, () => { });
        Assert.False(item.Expiry!.SceneObject.Parent!.ActiveSelf || item.ExpirySoon!.SceneObject.Parent!.ActiveSelf);
        Assert.True(item.Player!.ActiveSelf);
        Assert.False(item.Partner!.ActiveSelf);
    }

    [Fact]
    public void The_validity_entry_takes_only_1_to_365_and_falls_back_to_10()
    {
        var (a, _) = _backend.Couple();
        using var h = new CouponHarness(_backend.Url);
        h.SignIn(a);
        h.Card.Show(new Coupon { id = "date-night.1", title = "Dinner" }, CouponState.create, new Category { id = "date-night" });
        h.Host.Frame(40);
        var entry = h.Card.Face!.ExpiryEntry!;
        Assert.Equal("10", entry.Text);
        // Columns are the keys typed, the text held while typing and the text after leaving the
        // entry. A key that would take the value past 365 is refused: 3, 6, 6 leaves 36. A leading
        // 0 is refused as well, so 0 leaves the entry empty and 10 is filled in on leaving.
        foreach (var (typed, holds, after) in new[]
                 {
                     ("366", "36", "36"), ("0", "", "10"), ("365", "365", "365"), ("400", "40", "40"), ("07", "7", "7"), ("", "", "10"), ("1x2", "12", "12"),
                 })
        {
            // Selecting all and deleting clears the last row's result; otherwise the new keys
            // would not start from an empty entry.
            h.Host.Tap(entry.SceneObject);
            h.Host.Press(Key.A, Modifiers.Control);
            h.Host.Press(Key.Backspace);
            if (typed.Length > 0) h.Host.Type(typed);
            Assert.Equal(holds, entry.Text);
            // Leaving the entry by Tab is what applies the fallback to 10, and validFor must then
            // agree with the text.
            h.Host.Press(Key.Tab);
            Assert.Equal(after, entry.Text);
            Assert.Equal(int.Parse(after), h.Card.Face.validFor);
        }
    }

    [Theory]
    // state, then the elements shown: title view, reason view, title edit, reason edit, red barcode, black barcode, redeemed stamp, sent stamp, validity entry, Send, SendCustom, Redeem, Share
    [InlineData(CouponState.received, "TitleView ReasonView BarcodeRed ExpiryView Redeem Share BackMain")]
    [InlineData(CouponState.sent, "TitleView ReasonView BarcodeBlack SentCoupon ExpiryView Share BackCategory")]
    [InlineData(CouponState.expired, "TitleView ReasonView BarcodeBlack ExpiryView Expiries Share BackCategory")]
    [InlineData(CouponState.redeemed, "TitleView ReasonView BarcodeBlack RedeemedCoupon ExpiryView Share BackCategory")]
    [InlineData(CouponState.create, "TitleView ReasonEdit ExpiryEdit Send Share BackCategory")]
    [InlineData(CouponState.custom, "TitleEdit ReasonEdit ExpiryEdit SendCustom BackCategory")]
    public void The_card_shows_what_each_state_calls_for(CouponState state, string shown)
    {
        var (a, b) = _backend.Couple();
        using var h = new CouponHarness(_backend.Url);
        h.SignIn(b);
        var c = state == CouponState.custom ? new Coupon() : Received(a, b, 5);
        if (state is CouponState.create) { c.recipient = null; c.reason = null; }
        h.Card.Show(c, state, state is CouponState.create or CouponState.custom ? new Category { id = "own" } : null);
        h.Host.Frame(40);
        var f = h.Card.Face!;
        // The visible names are joined in this order, so the expected texts must list them in the
        // same order. Back is included so that a card wrongly showing its back side fails.
        var all = new (string Name, SceneObject? Object)[]
        {
            ("TitleView", f.TitleView?.SceneObject), ("ReasonView", f.ReasonView?.SceneObject), ("TitleEdit", f.TitleEdit?.SceneObject),
            ("ReasonEdit", f.ReasonEdit?.SceneObject), ("BarcodeRed", f.BarcodeRed), ("BarcodeBlack", f.BarcodeBlack),
            ("RedeemedCoupon", f.RedeemedCoupon), ("SentCoupon", f.SentCoupon), ("ExpiryView", f.ExpiryView?.SceneObject), ("ExpiryEdit", f.ExpiryEdit),
            ("Expiries", f.Expiries[0]), ("Send", f.Send?.SceneObject), ("SendCustom", f.SendCustom?.SceneObject), ("Redeem", f.Redeem?.SceneObject),
            ("Share", h.Card.Share?.SceneObject), ("BackMain", h.Card.BackMain?.SceneObject), ("BackCategory", h.Card.BackCategory?.SceneObject),
            ("Back", f.Back),
        };
        Assert.Equal(shown, string.Join(" ", all.Where(x => x.Object!.ActiveSelf).Select(x => x.Name)));
        // The coupon holds only ids, so the placeholders in the terms are filled with the names
        // belonging to sender and recipient.
        if (state == CouponState.received) Assert.Equal("Ann pays, Ben picks.", f.TermsView!.Text);
    }

    [Fact]
    public void Edge_looks_redeemed_received_expired_but_redeemed_default_picture_and_todays_date()
    {
        var (a, b) = _backend.Couple();
        using var h = new CouponHarness(_backend.Url);
        h.SignIn(b);
        CouponDays.Now = () => Now;
        var f = h.Card.Face!;

        // A received coupon that is redeemed: the back, the redeemed animation, no Redeem.
        h.Card.Show(Received(a, b, 5, redeemed: true), CouponState.received, null);
        h.Host.Frame(10);
        Assert.True(f.Back!.ActiveSelf);
        Assert.Equal(CouponFace.StateRedeemed, f.Animator!.CurrentState);
        Assert.False(f.Redeem!.SceneObject.ActiveSelf);
        // Its date is today's when the backend sent none.
        Assert.Contains(DateTime.Now.ToString("d", LocalizationManager.CurrentCulture), f.Status!.Text);

        // Shown as expired though the backend also marks it redeemed: the expired look, by the state.
        h.Card.Show(Received(a, b, -1, redeemed: true), CouponState.expired, null);
        h.Host.Frame(10);
        // The state passed to Show decides the expired mark, while the animator still ends in the
        // redeemed state.
        Assert.True(f.Expiries[0].ActiveSelf);
        Assert.Equal(CouponFace.StateRedeemed, f.Animator.CurrentState);

        // Sent and not redeemable: the settling animation.
        h.Card.Show(Received(a, b, 3), CouponState.sent, null);
        Assert.Equal(CouponFace.StateNonRedeemable, f.Animator.CurrentState);
        Assert.False(f.Expiries[0].ActiveSelf);

        // Without a picture of its own the card shows the default picture.
        Assert.Same(CouponCardBuilder.DefaultSprite, f.Image!.Sprite);

        // So does one whose picture cannot be fetched, and its shared picture too.
        var lost = Received(a, b, 5);
        // The address lies in the backend but yields no picture, so the card shows none while the
        // request runs and takes the default once it has failed. The capture becomes ready all the
        // same.
        lost.image_square = _backend.Url + "/content/coupons/gone/square-v1.png";
        h.Card.Show(lost, CouponState.received, null);
        Assert.Null(f.Image.Sprite);
        h.Requests();
        h.Host.Frame(5);
        Assert.Same(CouponCardBuilder.DefaultSprite, f.Image.Sprite);
        Assert.True(h.Card.CouponCapture!.isReady);
        Assert.Same(CouponCardBuilder.DefaultSprite, h.Card.CouponCapture.Face!.Image!.Sprite);
    }

    [Fact]
    public void A_card_on_screen_words_its_status_and_days_anew_after_a_change_of_language_and_keeps_what_was_typed()
    {
        var (a, b) = _backend.Couple();
        using var h = new CouponHarness(_backend.Url);
        h.SignIn(b);
        CouponDays.Now = () => Now;
        var f = h.Card.Face!;
        // The language is class-wide, so it is put back in the finally block even when a check
        // fails; other tests compare English words.
        var language = LocalizationManager.CurrentLanguageCode;
        try
        {
            LocalizationManager.CurrentLanguageCode = "en";
            h.Card.Show(Received(a, b, 5), CouponState.received, null);
            h.Host.Frame(5);
            Assert.Equal("5 more days", f.ExpiryView!.Text);
            LocalizationManager.CurrentLanguageCode = "de";
            h.Host.Frame(2);
            Assert.Equal("noch 5 Tage", f.ExpiryView.Text);
            Assert.Equal("GÜLTIG FÜR", f.Status!.Text);
            // The capture face is a second card for the shared picture and must be reworded along
            // with the visible one.
            Assert.Equal("noch 5 Tage", h.Card.CouponCapture!.Face!.ExpiryView!.Text);

            // A reason being typed on a template stays through the change.
            h.Card.Show(Received(a, b, 5), CouponState.create, null);
            f.ReasonEdit!.Text = "Weil du es verdienst";
            LocalizationManager.CurrentLanguageCode = "en";
            h.Host.Frame(2);
            Assert.Equal("Weil du es verdienst", f.ReasonEdit.Text);
            // The label did change back, so the typed reason survived a real rewording and not a
            // missed one.
            Assert.Equal("VALID FOR", f.Status.Text);
        }
        finally
        {
            LocalizationManager.CurrentLanguageCode = language;
        }
    }

    [Fact]
    public void A_redeem_that_succeeds_dates_the_stub_and_the_shared_picture_shows_it_redeemed()
    {
        var (a, b) = _backend.Couple();
        // The redeem goes to the backend, so the locally built coupon takes the id of one really
        // given.
        var id = _backend.Give(a, b);
        using var h = new CouponHarness(_backend.Url);
        h.SignIn(b);
        var c = Received(a, b, 5);
        c.id = id;
        h.Card.Show(c, CouponState.received, null);
        h.Host.Frame(40);
        var f = h.Card.Face!;
        Assert.StartsWith("VALID FOR", f.Status!.Text);
        h.Host.Tap(f.Redeem!.SceneObject);
        h.Requests();
        Assert.True(c.redeemed);
        Assert.StartsWith("REDEEMED ON", f.Status.Text);
        var capture = h.Card.CouponCapture!.Face!;
        Assert.StartsWith("REDEEMED ON", capture.Status!.Text);
        Assert.True(capture.RedeemedCoupon!.ActiveSelf);
        Assert.False(capture.BarcodeRed!.ActiveSelf);
        Assert.Empty(h.Failed);
    }

    [Fact]
    public void A_refused_redeem_goes_back_to_the_redeemable_look_and_says_so()
    {
        var (a, b) = _backend.Couple();
        var id = _backend.Give(a, b);
        using var h = new CouponHarness(_backend.Url);
        h.SignIn(a);
        // The giver's coupon shown as received: the backend refuses the redeem (403).
        var c = Received(b, a, 5);
        // The id belongs to a coupon given by a to b, while the local copy names a as recipient;
        // signed in as a, the card offers Redeem but the backend says no.
        c.id = id;
        h.Card.Show(c, CouponState.received, null);
        h.Host.Frame(40);
        var f = h.Card.Face!;
        h.Host.Tap(f.Redeem!.SceneObject);
        // The redeemed look appears at the tap, before any reply is handled, so a failure has to
        // undo the stamp, the barcode and the button.
        Assert.True(f.RedeemedCoupon!.ActiveSelf);
        Assert.False(f.Redeem.SceneObject.ActiveSelf);
        h.Requests();
        Assert.False(f.RedeemedCoupon.ActiveSelf);
        Assert.True(f.BarcodeRed!.ActiveSelf);
        Assert.True(f.Redeem.SceneObject.ActiveSelf);
        Assert.False(c.redeemed);
        Assert.Equal(CouponFace.StateRedeemable, f.Animator!.CurrentState);
        Assert.Equal(["Redeem coupon"], h.Failed);
        Assert.Contains(h.Log, l => l.Contains("Redeem coupon: 403", StringComparison.Ordinal));
        // The failure text depends on the operation and on the code kept from the failed request:
        // a refusal and a lost connection get different words.
        Assert.Equal("CouponRedeemFailedText", Duovel.CouponScreens.FailureText("Redeem coupon", h.Card._failedCode));

        // A backend that cannot be reached: the same way back, and the popup says it was the connection.
        h.Web.URL = "http://127.0.0.1:1";
        h.Host.Tap(f.Redeem.SceneObject);
        h.Requests();
        Assert.False(f.RedeemedCoupon.ActiveSelf);
        Assert.True(f.Redeem.SceneObject.ActiveSelf);
        Assert.Equal(["Redeem coupon", "Redeem coupon"], h.Failed);
        Assert.Equal("CouponRedeemOfflineText", Duovel.CouponScreens.FailureText("Redeem coupon", h.Card._failedCode));
        h.Failed.Clear();

        // A server error reaches only the request layer's popup; the look goes back all the same.
        h.Web.URL = _backend.Url + "/__status/500";
        h.Host.Tap(f.Redeem.SceneObject);
        Assert.True(f.RedeemedCoupon.ActiveSelf);
        h.Requests();
        Assert.False(f.RedeemedCoupon.ActiveSelf);
        Assert.True(f.Redeem.SceneObject.ActiveSelf);
        // The list was cleared above and stays empty, because OnFailed does not fire for a server
        // error.
        Assert.Empty(h.Failed);
    }
}
