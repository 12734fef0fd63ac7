/*
 * Checks a scroll view by sending drags, taps and wheel steps through a headless host and reading
 * where the content ends up. The nested Fixture builds the usual scene, a 1000-unit view over 3000
 * units of rows, and logs row clicks; the pager and short-content tests build their own. The
 * content's Y runs from 0 at the top to -2000 at the bottom, while the normalised position runs
 * from 1 to 0. Gestures leave velocity behind, so tests advance time before they check a resting
 * place.
 */
using System.Numerics;
using Toolkit.Hosting;
using Toolkit.Layout;
using Toolkit.Widgets;
using static Toolkit.Tests.Widgets.Ui;

namespace Toolkit.Tests.Widgets;

public class ScrollRectTests
{
    // A 600 x 1000 view at (100, 100) over a column of 30 rows of 100 units, each a button.
    private sealed class Fixture
    {
        /// <summary>
        /// C# ignores members that cannot be invoked when it looks up a call, so Host() here finds
        /// the statically imported helper and not this field.
        /// </summary>
        public readonly HeadlessHost Host = Host();
        public readonly ScrollRect Scroll;
        public readonly RectTransform Content;
        public readonly List<int> Clicks = new();

        public Fixture(MovementType movement = MovementType.Elastic)
        {
            var view = Box(Host.Root, "View", 100, 100, 600, 1000);
            view.Add<RectMask>();
            var content = new SceneObject("Content", view);
            // The height of 10 is only a start value: the size fitter below raises it to the rows'
            // total of 30 * 100 = 3000. With the pivot at zero the content grows downwards from
            // the view's top.
            content.Transform.Place(Vector2.Zero, new Vector2(600, 10), pivot: Vector2.Zero);
            // Without this the group could stretch the rows, and the arithmetic in the tests
            // relies on exactly 100 units each.
            content.Add<VerticalLayoutGroup>(g => g.ChildForceExpandHeight = false);
            content.Add<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
            for (int i = 0; i < 30; i++)
            {
                var row = Box(content, "Row" + i, 0, 0, 1, 1);
                row.Add<LayoutElement>(e => e.PreferredHeight = 100);
                // A for loop has one shared variable, so a handler capturing i would log 30 for
                // each row. The copy keeps the row's own number.
                int n = i;
                row.Add<Button>().OnClick.AddListener(() => Clicks.Add(n));
            }
            Content = content.Transform;
            Scroll = view.Add<ScrollRect>(s => { s.Content = Content; s.Horizontal = false; s.MovementType = movement; });
            // Runs the layout once, so sizes and positions are valid before a test reads them.
            Host.Frame();
        }

        public float Top => Content.AnchoredPosition.Y; // 0 at rest at the top, -2000 at the bottom
    }

    [Fact]
    public void A_drag_moves_the_content_with_the_finger_and_it_glides_on_until_it_stops()
    {
        var f = new Fixture();
        Assert.Equal(3000, Ui.R(f.Host.Get("Content")).Height);
        Assert.Equal(1f, f.Scroll.VerticalNormalizedPosition);

        f.Host.Drag(new Vector2(400, 900), new Vector2(400, 500), 0.2f);
        float followed = f.Top;
        // The content followed from the point where the drag began (past the 20-unit threshold)
        // and has glided one frame since the release.
        Assert.InRange(followed, -450f, -370f);
        // The finger covers 400 units in 0.2 s, about 2000 units a second upwards, so the release
        // speed is well beyond this bound.
        Assert.True(f.Scroll.Velocity.Y < -500, $"velocity {f.Scroll.Velocity}");
        f.Host.Advance(0.3);
        float gliding = f.Top;
        Assert.True(gliding < followed - 100, $"{followed} -> {gliding}");
        f.Host.Advance(4);
        Assert.Equal(Vector2.Zero, f.Scroll.Velocity);
        float rest = f.Top;
        // A velocity of zero must mean real rest, so ten more frames may not move the content.
        f.Host.Frame(10);
        Assert.Equal(rest, f.Top);
        // The scrollable range is 3000 - 1000 = 2000 units, and the normalised value counts down
        // from 1, so 1 minus it is the share scrolled.
        Assert.Equal(-rest / 2000f, 1 - f.Scroll.VerticalNormalizedPosition, 3);
        Assert.Empty(f.Clicks);
    }

    [Fact]
    public void A_press_stops_the_glide()
    {
        var f = new Fixture();
        f.Host.Drag(new Vector2(400, 900), new Vector2(400, 300), 0.15f);
        f.Host.Frame(3);
        Assert.NotEqual(0, f.Scroll.Velocity.Y);
        // A press that neither moves nor lifts must end the glide at once. The finger stays down,
        // so the content is held in place for the frames that follow.
        f.Host.Drag(new Vector2(400, 600), new Vector2(400, 600), 0f, release: false);
        Assert.Equal(Vector2.Zero, f.Scroll.Velocity);
        float held = f.Top;
        f.Host.Frame(10);
        Assert.Equal(held, f.Top);
    }

    public static TheoryData<MovementType> Bounded => new() { MovementType.Clamped, MovementType.Elastic };

    [Theory]
    [MemberData(nameof(Bounded))]
    public void A_fling_past_the_end_stops_at_the_bottom_edge(MovementType movement)
    {
        var f = new Fixture(movement);
        // 0.1 leaves a tenth of the range below: -(1 - 0.1) * 2000 = -1800. The 800-unit drag then
        // has just 200 units left before the edge.
        f.Scroll.VerticalNormalizedPosition = 0.1f;
        Assert.Equal(-1800, f.Top, 2);
        f.Host.Drag(new Vector2(400, 1000), new Vector2(400, 200), 0.1f);
        // Clamped content may not pass the edge even for a moment. Elastic content may, so for it
        // only the settled position is checked.
        if (movement == MovementType.Clamped) Assert.True(f.Top >= -2000f);
        f.Host.Advance(3);
        Assert.Equal(-2000, f.Top, 1);
        Assert.Equal(0, f.Scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Elastic_content_pulled_past_the_top_resists_and_springs_back()
    {
        var f = new Fixture(MovementType.Elastic);
        var changes = new List<Vector2>();
        f.Scroll.OnValueChanged.AddListener(changes.Add);
        float furthest = 0, overTop = 0;
        // Extremes are recorded during the gesture, because by the time it is over the content is
        // already springing back.
        f.Scroll.OnValueChanged.AddListener(p => { furthest = MathF.Max(furthest, f.Top); overTop = MathF.Max(overTop, p.Y); });
        f.Host.Drag(new Vector2(400, 300), new Vector2(400, 900), 0.3f);
        Assert.InRange(furthest, 50f, 400f); // it moved, by less than the 580 units the finger did
        // The normalised position is not limited to the range 0 to 1: while the content is pulled
        // past the top it reads above 1.
        Assert.True(overTop > 1);
        f.Host.Advance(1);
        Assert.Equal(0, f.Top, 1);
        Assert.NotEmpty(changes);
        // The spring-back reports changes as well, and the last one must carry the position at
        // rest.
        Assert.Equal(1, changes[^1].Y, 2);

        // Clamped content does not move past the edge at all.
        f.Scroll.MovementType = MovementType.Clamped;
        // The finger stays down so that the position is read during the pull, when elastic content
        // would be off the edge.
        f.Host.Drag(new Vector2(400, 300), new Vector2(400, 900), 0.3f, release: false);
        Assert.Equal(0, f.Top);
    }

    [Fact]
    public void A_tap_on_a_row_clicks_but_a_drag_that_starts_on_it_does_not()
    {
        var f = new Fixture();
        f.Host.Tap("Row2");
        Assert.Equal([2], f.Clicks);
        // The 250-unit drag passes the 20-unit threshold, so the row loses its click and the
        // content follows by about 230 units.
        f.Host.Drag(f.Host.CenterOf(f.Host.Get("Row3")), f.Host.CenterOf(f.Host.Get("Row3")) - new Vector2(0, 250), 0.2f);
        Assert.Equal([2], f.Clicks);
        Assert.True(f.Top < -200);
        // A small wobble under the drag threshold is still a tap.
        f.Host.Advance(3);
        // The row's centre is read after the glide has ended, since the earlier drag has moved the
        // rows.
        var row = f.Host.CenterOf(f.Host.Get("Row8"));
        f.Host.Drag(row, row + new Vector2(0, 8), 0.1f);
        Assert.Equal([2, 8], f.Clicks);
    }

    [Fact]
    public void The_wheel_scrolls_by_the_sensitivity_and_stops_at_the_edges()
    {
        var f = new Fixture(MovementType.Elastic);
        f.Host.Wheel(new Vector2(400, 500), -2);
        // Two steps move 240 units, so the default sensitivity is 120 units a step.
        Assert.Equal(-240, f.Top);
        f.Host.Wheel(new Vector2(400, 500), 5); // past the top: held at the edge, no bounce
        Assert.Equal(0, f.Top);
        f.Scroll.ScrollSensitivity = 1000;
        f.Host.Wheel(new Vector2(400, 500), -3);
        // Three steps of 1000 would go to -3000, but the wheel stops at the end of the range.
        Assert.Equal(-2000, f.Top);
        // The view covers X 100 to 700, so a pointer at 800 is beside it.
        f.Host.Wheel(new Vector2(800, 500), 1); // outside the view: nothing
        Assert.Equal(-2000, f.Top);
    }

    [Fact]
    public void Normalised_positions_follow_phone_conventions_and_a_scrollbar_tracks_them()
    {
        var f = new Fixture();
        var barObject = Box(f.Host.Root, "Bar", 700, 100, 20, 1000);
        var handle = Box(barObject, "Handle", 0, 0, 0, 0);
        handle.Transform.Stretch();
        var bar = barObject.Add<Scrollbar>(b => { b.HandleRect = handle.Transform; b.Direction = ScrollbarDirection.BottomToTop; });
        f.Scroll.VerticalScrollbar = bar;
        f.Host.Frame();
        // The bar's size is the visible share, 1000 / 3000, and its value is 1 while the content
        // is at the top.
        Assert.Equal((1f, 1 / 3f), (bar.Value, bar.Size));
        // With BottomToTop a value of 1 puts the handle at the bar's upper end, Y 100, with a
        // third of the bar's 1000 units as its height.
        Assert.Equal(100, R(handle).Y, 2);
        Assert.Equal(1000 / 3f, R(handle).Height, 2);

        f.Scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(-1000, f.Top, 2);
        f.Host.Frame();
        Assert.Equal(0.5f, bar.Value, 3);
        f.Scroll.NormalizedPosition = new Vector2(0.3f, 0);
        Assert.Equal(-2000, f.Top, 2);
        Assert.Equal(0, f.Content.AnchoredPosition.X); // not a horizontal view

        // Dragging the handle to the top scrolls the content back to the top.
        f.Host.Frame();
        // The handle starts at the bottom, because the content was just sent there. The target at
        // Y 0 is above the bar's top at 100, so the value has to stop at 1.
        f.Host.Drag(f.Host.CenterOf(handle), new Vector2(710, 0), 0.2f);
        Assert.Equal(1, bar.Value, 3);
        Assert.Equal(0, f.Top, 1);
    }

    [Fact]
    public void A_list_inside_a_horizontal_pager_hands_sideways_drags_to_the_pager()
    {
        var host = Host();
        var pagerView = Box(host.Root, "Pager", 0, 0, 1000, 1500);
        var strip = new SceneObject("Strip", pagerView);
        // The strip is three pages of 1000 units, which gives the pager 2000 units of sideways
        // range.
        strip.Transform.Place(Vector2.Zero, new Vector2(3000, 1500), pivot: Vector2.Zero);
        // Inertia is off here and in the list, so the position after a release is the drag alone
        // and can be held to a narrow range.
        var pager = pagerView.Add<ScrollRect>(s => { s.Content = strip.Transform; s.Vertical = false; s.MovementType = MovementType.Clamped; s.Inertia = false; });
        var listView = Box(strip, "List", 0, 0, 1000, 1500);
        var rows = Box(listView, "Rows", 0, 0, 1000, 5000);
        var list = listView.Add<ScrollRect>(s => { s.Content = rows.Transform; s.Horizontal = false; s.Inertia = false; });
        host.Frame();

        // 500 units sideways against 20 down: the gesture starts over the list, but its main
        // direction belongs to the pager. The list must not move at all.
        host.Drag(new Vector2(800, 700), new Vector2(300, 720), 0.2f);
        Assert.Equal(0, rows.Transform.AnchoredPosition.Y);
        Assert.InRange(strip.Transform.AnchoredPosition.X, -500f, -400f);
        Assert.False(pager.IsDragging);

        // Now 600 units upwards against 20 sideways: the list takes the drag and the strip stays
        // where the first one left it.
        host.Drag(new Vector2(500, 1000), new Vector2(520, 400), 0.2f);
        Assert.InRange(rows.Transform.AnchoredPosition.Y, -600f, -500f);
        Assert.InRange(strip.Transform.AnchoredPosition.X, -500f, -400f);
        Assert.False(list.IsDragging);
    }

    [Fact]
    public void Content_shorter_than_the_view_rests_at_the_top()
    {
        var host = Host();
        var view = Box(host.Root, "View", 0, 0, 600, 1000);
        var content = Box(view, "Content", 0, 0, 600, 300);
        var scroll = view.Add<ScrollRect>(s => { s.Content = content.Transform; s.Horizontal = false; });
        host.Frame();
        // With content shorter than the view there is nothing to scroll, and the position is still
        // reported as 1, the top.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
        host.Wheel(new Vector2(300, 500), -3);
        // The wheel cannot move short content, in contrast to the drag below.
        Assert.Equal(0, content.Transform.AnchoredPosition.Y);
        host.Drag(new Vector2(300, 800), new Vector2(300, 400), 0.2f);
        // A drag can pull the content away by more than 50 units for a while; after a second the
        // spring has brought it back to the top.
        Assert.True(content.Transform.AnchoredPosition.Y < -50);
        host.Advance(1);
        Assert.Equal(0, content.Transform.AnchoredPosition.Y, 1);
    }
}
