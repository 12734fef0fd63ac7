/*
 * Checks Toggle, ToggleGroup and Slider by tapping, dragging and pressing keys in a headless host,
 * then reading their state, events and graphics. Tabs builds three toggles in one group and logs
 * each change as index and state; Track builds a slider whose fill and handle can be measured.
 * Both run a frame before returning, and in Tabs a group that needs one toggle on has already
 * chosen its first by then. That choice is in the log, so a test that counts later events has to
 * clear it.
 */
using System.Numerics;
using Toolkit.Widgets;
using static Toolkit.Tests.Widgets.Ui;

namespace Toolkit.Tests.Widgets;

public class ToggleAndSliderTests
{
    private static (Toolkit.Hosting.HeadlessHost host, ToggleGroup group, Toggle[] toggles, List<string> log) Tabs(bool allowSwitchOff)
    {
        var host = Host();
        var bar = new SceneObject("Tabs", host.Root);
        var group = bar.Add<ToggleGroup>(g => g.AllowSwitchOff = allowSwitchOff);
        var toggles = new Toggle[3];
        var log = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var o = Box(bar, "Tab" + i, i * 200, 0, 180, 100);
            var mark = Box(o, "Mark", 0, 0, 50, 50);
            // The mark lies on top of the toggle's box; without this it could catch a pointer
            // meant for the toggle.
            mark.GetComponent<Image>()!.RaycastTarget = false;
            // A fresh copy for each pass. A lambda that captured i would share one variable and
            // log 3 for every toggle once the loop is done.
            int n = i;
            // With no transition the mark's alpha is exactly 0 or 1 at once, so tests can compare
            // it without advancing time.
            toggles[i] = o.Add<Toggle>(t => { t.Group = group; t.Graphic = mark.GetComponent<Image>(); t.ToggleTransition = ToggleTransition.None; });
            toggles[i].OnValueChanged.AddListener(on => log.Add($"{n}:{on}"));
        }
        host.Frame();
        return (host, group, toggles, log);
    }

    /// <summary>
    /// One digit per toggle in order: "010" means that only the middle one is on.
    /// </summary>
    private static string States(Toggle[] t) => string.Concat(t.Select(x => x.IsOn ? "1" : "0"));

    [Fact]
    public void A_group_that_needs_one_on_turns_the_first_on_and_never_lets_the_last_go()
    {
        var (host, group, t, log) = Tabs(allowSwitchOff: false);
        Assert.Equal("100", States(t));
        Assert.Equal(1f, t[0].Graphic!.Alpha);
        Assert.Equal(0f, t[1].Graphic!.Alpha);

        host.Tap("Tab2");
        Assert.Equal("001", States(t));
        // The first entry comes from the setup. On the tap, the old toggle reports going off
        // before the new one reports coming on.
        Assert.Equal(["0:True", "0:False", "2:True"], log);
        log.Clear();
        host.Tap("Tab2");                // clicking the one that is on keeps it on
        // Refused changes raise no event, which is why the log stays empty after both attempts.
        t[2].IsOn = false;               // and so does code
        Assert.Equal("001", States(t));
        Assert.Empty(log);
        Assert.Same(t[2], group.GetFirstActiveToggle());

        group.SetAllTogglesOff();        // a reset can empty it
        Assert.Equal("000", States(t));
        Assert.Empty(group.ActiveToggles());
        // The group works normally after being emptied: one toggle comes on and the others stay
        // off.
        t[1].IsOn = true;
        Assert.Equal("010", States(t));

        // Shown again after a reset, the group turns its first toggle on.
        group.SetAllTogglesOff(sendCallback: false);
        // Hiding and showing the group makes it apply its rule again; with every toggle off, it
        // picks the first by the next frame.
        group.SceneObject.SetActive(false);
        group.SceneObject.SetActive(true);
        host.Frame();
        Assert.Equal("100", States(t));

        // A hidden toggle leaves the group: turning it on does not touch the others.
        t[1].IsOn = true;
        t[0].SceneObject.SetActive(false);
        // Toggle 1 had just switched toggle 0 off. Now outside the group, toggle 0 can come on
        // beside it, giving "110", and the group counts two members instead of three.
        t[0].IsOn = true;
        Assert.Equal("110", States(t));
        Assert.Equal(2, group.Toggles.Count);
    }

    [Fact]
    public void A_group_that_allows_switch_off_lets_the_last_one_go_and_checkmarks_fade()
    {
        var (host, group, t, log) = Tabs(allowSwitchOff: true);
        // A group that may be empty does not turn a first toggle on by itself.
        Assert.Equal("000", States(t));
        t[1].ToggleTransition = ToggleTransition.Fade;
        host.Tap("Tab1");
        Assert.Equal("010", States(t));
        // Strictly between the ends: the state changes at once, but the mark is still fading in.
        // Advancing 0.2 seconds finishes it.
        Assert.InRange(t[1].Graphic!.Alpha, 0.01f, 0.99f);
        host.Advance(0.2);
        Assert.Equal(1f, t[1].Graphic!.Alpha);
        host.Tap("Tab1");
        Assert.Equal("000", States(t));
        Assert.False(group.AnyTogglesOn());

        // Keys flip the focused toggle; a disabled one ignores everything.
        host.Press(Key.Space);
        Assert.Equal("010", States(t));
        t[1].Interactable = false;
        host.Tap("Tab1");
        host.Press(Key.Space);
        Assert.Equal("010", States(t));
        // Changes the state without an event, so the log holds three entries: two taps and the
        // first Space.
        t[1].SetIsOnWithoutNotify(false);
        Assert.Equal(["1:True", "1:False", "1:True"], log);
    }

    // A 1000-wide track at (0, 0) with a fill and a 40-wide handle.
    private static (Toolkit.Hosting.HeadlessHost host, Slider slider, SceneObject fill, SceneObject handle) Track(float min, float max, bool whole)
    {
        var host = Host();
        var o = Box(host.Root, "Slider", 0, 0, 1000, 60);
        var fill = Box(o, "Fill", 0, 0, 0, 0);
        fill.Transform.Stretch();
        var handle = Box(o, "Handle", 0, 0, 0, 0);
        handle.Transform.Stretch();
        // The extra width makes the handle 40 wide around its point on the track, so its centre
        // marks the value.
        handle.Transform.SizeDelta = new Vector2(40, 0);
        var slider = o.Add<Slider>(s =>
        {
            s.Min = min; s.Max = max; s.WholeNumbers = whole;
            s.FillRect = fill.Transform; s.HandleRect = handle.Transform;
        });
        host.Frame();
        return (host, slider, fill, handle);
    }

    /// <summary>
    /// Value is min plus x / 1000 of the range, rounded for whole numbers: 260 on 0 to 10 gives
    /// 2.6, so 3; 940 on -5 to 5 gives 4.4, so 4. The last row comes to 0.9999, which equals 1 at
    /// the three decimals compared.
    /// </summary>
    public static TheoryData<float, float, bool, float, float> Clicks => new()
    {
        // min, max, whole numbers, tap at x, expected value
        { 0, 1, false, 250, 0.25f },
        { 0, 10, true, 260, 3 },
        { -5, 5, true, 940, 4 },
        { 0, 1, false, 999.9f, 1 },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void Tapping_the_track_jumps_the_value_there(float min, float max, bool whole, float x, float expected)
    {
        var (host, slider, fill, handle) = Track(min, max, whole);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        host.TapAt(new Vector2(x, 30));
        Assert.Equal(expected, slider.Value, 3);
        // Comparing the whole list also proves that one tap raises the event just once.
        Assert.Equal([expected], values.Select(v => MathF.Round(v, 3)));
        float n = slider.NormalizedValue;
        // Fill and handle follow the rounded value, not the finger: a tap at 260 that gives 3 of
        // 10 puts them at 300.
        Assert.Equal((expected - min) / (max - min), n, 3);
        Assert.Equal(1000 * n, R(fill).Width, 1);
        Assert.Equal(1000 * n, R(handle).Center.X, 1);
    }

    [Fact]
    public void Dragging_and_keys_move_the_value_within_its_range()
    {
        var (host, slider, _, handle) = Track(0, 20, whole: true);
        slider.Value = 10;
        // Lets the handle move to 500, the middle of the track, before the drag tries to grab it.
        host.Frame();
        // Grab the handle off-centre: the value follows the finger's movement, not its position.
        host.Drag(new Vector2(510, 30), new Vector2(760, 30), 0.2f);
        // The finger moves 250 of 1000, a quarter of the range of 20, so 10 becomes 15.
        Assert.Equal(15, slider.Value);
        host.Drag(new Vector2(760, 30), new Vector2(3000, 30), 0.1f);
        // The finger ends far beyond the track, and the value stops at the maximum.
        Assert.Equal(20, slider.Value);

        host.Press(Key.Left);
        host.Press(Key.Left);
        // With whole numbers an arrow key moves the value by 1.
        Assert.Equal(18, slider.Value);
        host.Press(Key.Home);
        Assert.Equal(0, slider.Value);
        host.Press(Key.Left);
        Assert.Equal(0, slider.Value);

        slider.WholeNumbers = false;
        slider.Value = 7.25f;
        host.Press(Key.Right);
        Assert.Equal(9.25f, slider.Value, 3); // a tenth of the range
        Assert.Equal(0.4625f, slider.NormalizedValue, 3);
        slider.WholeNumbers = true;
        // Turning whole numbers on rounds the current value at once, and lowering Max below it
        // pulls it down to the new limit.
        Assert.Equal(9, slider.Value);
        slider.Max = 5;
        Assert.Equal(5, slider.Value);
    }

    [Fact]
    public void Inside_a_list_a_slider_lets_vertical_swipes_scroll_and_still_takes_taps_and_sideways_drags()
    {
        var host = Host();
        var view = Box(host.Root, "View", 0, 0, 1000, 1000);
        var content = Box(view, "Content", 0, 0, 1000, 3000);
        // Without inertia the content stops with the finger, so its position can be checked right
        // after the drag.
        var scroll = view.Add<ScrollRect>(s => { s.Content = content.Transform; s.Horizontal = false; s.Inertia = false; });
        var track = Box(content, "Slider", 0, 400, 1000, 100);
        var fill = Box(track, "Fill", 0, 0, 0, 0);
        fill.Transform.Stretch();
        var slider = track.Add<Slider>(s => s.FillRect = fill.Transform);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        host.Frame();

        host.Drag(new Vector2(700, 450), new Vector2(720, 150), 0.2f); // a swipe up that starts on the track
        Assert.Equal(0, slider.Value);
        Assert.Empty(values);
        // The finger moved up 300, and the content may lag that by at most 50. The slider took
        // nothing, although the swipe also moved 20 sideways.
        Assert.InRange(content.Transform.AnchoredPosition.Y, -300f, -250f);

        // The track scrolled along with the content, so its height on screen must be read again
        // before tapping it.
        var y = R(track).Center.Y;
        host.TapAt(new Vector2(300, y));
        Assert.Equal(0.3f, slider.Value, 3);
        // Mostly sideways, so the slider takes this drag: 500 of 1000 adds 0.5 to 0.3, and the
        // list stays where it was.
        host.Drag(new Vector2(300, y), new Vector2(800, y + 10), 0.2f);
        Assert.Equal(0.8f, slider.Value, 3);
        Assert.InRange(content.Transform.AnchoredPosition.Y, -300f, -250f);
        Assert.False(scroll.IsDragging);
    }
}
