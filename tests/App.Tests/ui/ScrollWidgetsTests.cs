/*
 * Drives the paging, swiping, pull-to-refresh, tab indicator and scroll reset widgets with
 * simulated drags and wheel turns on a HeadlessHost. The paging tests share Pager, which returns a
 * three-page strip already set to a start page; the other tests build their own scenes. A drag's
 * distance and duration together decide whether it counts as a flick, so the numbers in each Drag
 * call matter. The refresh test also moves the static WebController.count, raising it in its
 * refresh listener and lowering it again itself.
 */
using System.Numerics;
using Toolkit;
using Toolkit.Hosting;
using Toolkit.Widgets;

namespace Duovel.Tests.Ui;

public class ScrollWidgetsTests
{
    // Three 900-wide pages 60 apart in a strip anchored to the view's left edge.
    private static (HeadlessHost Host, SnapScroll Snap, RectTransform Content) Pager(int start = 0)
    {
        // The strip is 3 * 900 + 2 * 60 = 2820 wide and its pages start 960 apart. Changing a
        // page's size or the gap means changing the content width and the expected positions in
        // the tests too.
        var host = new HeadlessHost();
        var view = new SceneObject("Cards", host.Root);
        view.Transform.Stretch();
        view.AddComponent(new Image { Color = Theme.Background });
        var content = new SceneObject("Content", view);
        content.Transform.Place(new Vector2(0, 0.5f), new Vector2(2820, 1200), pivot: new Vector2(0, 0.5f));
        var pages = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            var page = new SceneObject("Page" + i, content);
            page.Transform.Place(new Vector2(0, 0.5f), new Vector2(900, 1200), new Vector2(960 * i, 0), new Vector2(0, 0.5f));
            page.AddComponent(new Image { Color = Theme.Surface, Radius = Theme.RadiusCard });
            pages.Add(page.Transform);
        }
        var snap = view.Add<SnapScroll>(s => { s.Content = content.Transform; s.Transforms = pages; });
        // One frame runs before SetIndex and one after it, so the caller gets a strip that has
        // already been through a frame on its start page.
        host.Frame();
        snap.SetIndex(start);
        host.Frame();
        return (host, snap, content.Transform);
    }

    [Fact]
    public void Pages_are_centred_and_a_quick_long_flick_turns_one_page_but_not_past_the_last()
    {
        var (host, snap, content) = Pager();
        // Centring a 900-wide page in a 1080-wide view leaves (1080 - 900) / 2 = 90 on each side.
        // Each further page moves the strip another 960 to the left.
        Assert.Equal(90, snap.Position(0));
        Assert.Equal(90 - 960, snap.Position(1));
        Assert.Equal(90, content.AnchoredPosition.X);

        // The finger covers 600 units in 0.1 seconds. The index changes at release, while the
        // strip needs the time that follows to slide into place.
        host.Drag(new Vector2(900, 960), new Vector2(300, 960), 0.1f);
        Assert.Equal(1, snap.index.value);
        Assert.True(snap.isReleased);
        host.Advance(0.5);
        Assert.Equal(snap.Position(1), content.AnchoredPosition.X);
        // The value is the strip's distance left of zero divided by 1920, the last page's offset.
        // Page 1 rests at -870, giving 870 / 1920, about 0.453; the last page gives 1830 / 1920,
        // about 0.953, and so does not reach 1.
        Assert.Equal((960 - 90) / 1920f, snap.normalisedTime, 4);

        snap.SetIndex(2);
        // The same flick on the last page has no page to turn to, so the index stays at 2 and the
        // strip settles back.
        host.Drag(new Vector2(900, 960), new Vector2(300, 960), 0.1f);
        Assert.Equal(2, snap.index.value);
        host.Advance(0.5);
        Assert.Equal(snap.Position(2), content.AnchoredPosition.X);
        Assert.Equal((1920 - 90) / 1920f, snap.normalisedTime, 4);
    }

    [Fact]
    public void A_slow_drag_settles_on_the_page_that_holds_the_centre_and_the_strip_stops_at_the_ends()
    {
        var (host, snap, content) = Pager();
        // NaN equals no expected position, so the check below also fails if the index listener is
        // not called.
        float atRelease = float.NaN;
        snap.index.AddListener(_ => atRelease = content.AnchoredPosition.X, deferred: true);
        // The strip ends at 90 - 600 = -510. The view's centre, 540, then lies over 540 + 510 =
        // 1050 in the strip, inside page 1, which spans 960 to 1860.
        host.Drag(new Vector2(900, 960), new Vector2(300, 960), 2f);
        Assert.Equal(90 - 600, atRelease); // it followed the finger
        Assert.Equal(1, snap.index.value);
        host.Advance(0.5);
        Assert.Equal(snap.Position(1), content.AnchoredPosition.X);

        // Dragging right on the first page: the strip cannot leave its first page.
        var (host2, snap2, content2) = Pager();
        // The finger stays down, so the position checked is the one during the drag and not one
        // reached by settling afterwards.
        host2.Drag(new Vector2(200, 960), new Vector2(1000, 960), 2f, release: false);
        Assert.False(snap2.isReleased);
        Assert.Equal(90, content2.AnchoredPosition.X);
    }

    [Fact]
    public void A_vertical_flick_keeps_the_page_and_the_wheel_turns_pages()
    {
        // Starting on the middle page leaves room to turn either way, so a wrong turn in either
        // direction would show.
        var (host, snap, content) = Pager(1);
        // Fast and long enough for a flick, but 900 units up against 20 across, so it must not
        // turn the page.
        host.Drag(new Vector2(540, 1500), new Vector2(560, 600), 0.1f);
        Assert.Equal(1, snap.index.value);
        host.Advance(0.5);
        Assert.Equal(snap.Position(1), content.AnchoredPosition.X);

        // A wheel step of -1 goes forward and +1 goes back. The three steps back from page 2 pass
        // 1 and 0, and the last one changes nothing.
        host.Wheel(new Vector2(540, 960), -1);
        Assert.Equal(2, snap.index.value);
        host.Wheel(new Vector2(540, 960), 1);
        host.Wheel(new Vector2(540, 960), 1);
        host.Wheel(new Vector2(540, 960), 1);
        Assert.Equal(0, snap.index.value);
    }

    /// <summary>
    /// The angle is taken with Y pointing down, so (0, -1) is up, and is divided by 90 before
    /// rounding. Because halves go to the even quarter, all four exact diagonals end up as Right or
    /// Left. For (3, -4) the angle is about 53°, or 0.59 of a quarter, which rounds to 1, Up.
    /// </summary>
    [Theory]
    [InlineData(1, 0, SwipeDirection.Right)]
    [InlineData(0, -1, SwipeDirection.Up)]
    [InlineData(-1, 0, SwipeDirection.Left)]
    [InlineData(0, 1, SwipeDirection.Down)]
    [InlineData(1, -1, SwipeDirection.Right)]  // 45°: half a quarter rounds to 0
    [InlineData(-1, -1, SwipeDirection.Left)]  // 135°: 1.5 rounds to 2
    [InlineData(-1, 1, SwipeDirection.Left)]   // 225°: 2.5 rounds to 2
    [InlineData(1, 1, SwipeDirection.Right)]   // 315°: 3.5 rounds to 4, that is 0
    [InlineData(3, -4, SwipeDirection.Up)]
    public void Swipe_sectors_round_halves_to_even(float x, float y, SwipeDirection expected) =>
        Assert.Equal(expected, SwipeDirections.Of(new Vector2(x, y)));

    [Fact]
    public void Swipe_raises_the_direction_of_a_quick_long_swipe_only()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("Card", host.Root);
        var swipe = o.AddComponent<Swipe>();
        var seen = new List<string>();
        swipe.OnLeft.AddListener(() => seen.Add("left"));
        swipe.OnUp.AddListener(() => seen.Add("up"));
        host.Frame();
        // Small sideways drift is allowed: 50 units down against 700 to the left is still a left
        // swipe.
        host.Drag(new Vector2(900, 900), new Vector2(200, 950), 0.1f);
        host.Drag(new Vector2(500, 1500), new Vector2(520, 500), 0.1f);
        // At 100 units in 0.05 seconds this is fast, so its length alone rules it out. The next
        // drag is 700 long but takes 3 seconds, so there it is the speed.
        host.Drag(new Vector2(900, 900), new Vector2(800, 900), 0.05f); // too short
        host.Drag(new Vector2(900, 900), new Vector2(200, 900), 3f);    // too slow
        Assert.Equal(["left", "up"], seen);
    }

    [Fact]
    public void Pulling_a_list_down_and_letting_go_refreshes_once_and_closes_when_the_requests_end()
    {
        var host = new HeadlessHost();
        host.Root.AddComponent<WebController>();
        var viewport = new SceneObject("List", host.Root);
        viewport.Transform.Stretch();
        viewport.AddComponent(new Image { Color = Theme.Background });
        viewport.AddComponent<RectMask>();
        var content = new SceneObject("Content", viewport);
        content.Transform.TopStretch(3000);
        var scroll = viewport.Add<ScrollRect>(s => { s.Content = content.Transform; s.Horizontal = false; });
        SceneObject Indicator(string name) => new(name, viewport);
        var pull = Indicator("Pull");
        var release = Indicator("Release");
        var spinner = Indicator("Refreshing");
        int refreshes = 0, completes = 0;
        var pr = viewport.Add<PullRefresh>(p =>
        {
            p.Content = content.Transform; p.ScrollArea = scroll; p.Pull = pull; p.Release = release; p.Refreshing = spinner;
        });
        float pulledTo = 0;
        // The listener plays the part of a web request: it raises the count, which keeps the
        // refresh pending, and notes how far the list was pulled at that moment.
        pr.OnRefresh.AddListener(() => { refreshes++; pulledTo = content.Transform.AnchoredPosition.Y; WebController.count++; });
        pr.OnComplete.AddListener(() => completes++);
        host.Frame();
        Assert.True(pull.ActiveSelf);

        // Added after the first frame, so that it counts showings during the drag and not those of
        // the set-up.
        release.AddComponent<HideProbe>();
        host.Drag(new Vector2(540, 300), new Vector2(540, 1800), 1f);
        Assert.Equal(1, refreshes);
        Assert.True(pulledTo > 350, $"pulled to {pulledTo}");
        Assert.Equal(1, release.GetComponent<HideProbe>()!.Shown); // "release to refresh" showed on the way

        host.Advance(1);
        // A second has passed, but the count is still raised, so the refresh must neither complete
        // nor start again.
        Assert.Equal(PullRefresh.RefreshState.pending, pr.refreshState);
        Assert.Equal(350, content.Transform.AnchoredPosition.Y); // held open under the spinner
        Assert.True(spinner.ActiveSelf);
        Assert.Equal(1, refreshes);
        Assert.Equal(0, completes);

        // No frame runs before the next checks, so lowering the count must itself complete the
        // refresh and hide the spinner. The list takes longer: it slides from 350 back to 0 during
        // the second that follows.
        WebController.count--; // the last request finished
        Assert.Equal(PullRefresh.RefreshState.pull, pr.refreshState);
        Assert.Equal(1, completes);
        Assert.False(spinner.ActiveSelf);
        host.Advance(1);
        Assert.Equal(0, content.Transform.AnchoredPosition.Y, 0.5);
        Assert.Equal(1, refreshes);
    }

    [Fact]
    public void A_tab_indicator_takes_the_tab_at_once_when_shown_and_then_slides()
    {
        var host = new HeadlessHost();
        var bar = new SceneObject("Tabs", host.Root);
        bar.Transform.TopStretch(120);
        var tabs = new List<Toggle>();
        for (int i = 0; i < 2; i++)
        {
            var tab = new SceneObject("Tab" + i, bar);
            // The tabs differ in both width and place: 300 wide from 100, and 400 wide from 600.
            // Their centres are therefore 250 and 800, and a tracker that followed just one of the
            // two values would be caught.
            tab.Transform.Place(new Vector2(0, 0.5f), new Vector2(300 + 100 * i, 100), new Vector2(100 + 500 * i, 0), new Vector2(0, 0.5f));
            tab.AddComponent(new Image());
            tabs.Add(tab.AddComponent<Toggle>());
        }
        var indicator = new SceneObject("Indicator", bar);
        // Hidden while it is set up, so that SetActive(true) is its first showing with a target.
        // The checks after it run no frame, so it has to jump there at once.
        indicator.SetActive(false);
        indicator.Transform.Place(new Vector2(0, 1), new Vector2(10, 8), pivot: new Vector2(0.5f, 1));
        var tracker = indicator.Add<HorizontalTracker>(t => { t.Target = tabs[0].Transform; t.padding = 20; });
        indicator.SetActive(true);
        // The padding is added once to the whole width, not once per side: 300 + 20 = 320.
        Assert.Equal(320, indicator.Transform.LocalRect.Width);
        Assert.Equal(250, indicator.Transform.WorldRect.Center.X, 2);

        tabs[1].IsOn = true;
        tracker.SetTarget(tabs[1]);
        host.Frame();
        // One frame at that speed covers about 83 units, too little for either the 100 of extra
        // width or the 550 to the new centre. The latter takes 0.11 seconds, so both have arrived
        // after the 0.2 below.
        Assert.InRange(indicator.Transform.LocalRect.Width, 321, 419); // at most 5000 units a second
        Assert.InRange(indicator.Transform.WorldRect.Center.X, 251, 799);
        host.Advance(0.2);
        Assert.Equal(420, indicator.Transform.LocalRect.Width);
        Assert.Equal(800, indicator.Transform.WorldRect.Center.X, 2);
    }

    [Fact]
    public void ScrollReset_brings_a_list_back_to_its_top_when_shown_again()
    {
        var host = new HeadlessHost();
        var viewport = new SceneObject("List", host.Root);
        viewport.Transform.Stretch();
        viewport.AddComponent(new Image());
        var content = new SceneObject("Content", viewport);
        content.Transform.TopStretch(5000);
        viewport.Add<ScrollRect>(s => { s.Content = content.Transform; s.Horizontal = false; });
        viewport.AddComponent<ScrollReset>();
        host.Frame();
        // Stands for a list scrolled down by 2000. No frame runs after it is shown again, so the
        // reset must happen in the showing itself.
        content.Transform.AnchoredPosition = new Vector2(0, -2000);
        viewport.SetActive(false);
        viewport.SetActive(true);
        Assert.Equal(0, content.Transform.AnchoredPosition.Y, 0.5);
    }
}
