/*
 * Checks how views, popups and fades behave as they replace each other: what is active, drawn,
 * faded, tapped and logged at each moment. Most tests build their views or popups in the UiFixture
 * callback, where the controllers can collect them, and then call Show and advance the host. Time
 * moves only when the host runs frames, so a check straight after Show sees the first instant of a
 * switch. The active view and the shown popup are read through static members of the two
 * controllers.
 */
using System.Numerics;
using Toolkit;

namespace Duovel.Tests.Ui;

public class ViewsTests
{
    /// <summary>
    /// The object must have an Image of its own; children are not searched.
    /// </summary>
    private static byte AlphaOf(SceneObject o) => o.GetComponent<Image>()!.Color.A;

    [Fact]
    public void A_switch_fades_the_old_view_over_the_shorter_time_while_the_new_one_is_drawn_beneath()
    {
        // The build callback assigns these while the fixture's constructor runs, so they are set
        // before the first use below.
        View a = null!, b = null!;
        // The old view would take 0.5 seconds to leave and the new one 0.3 to come, so the switch
        // must last 0.3.
        using var f = new UiFixture(u => { a = UiFixture.MakeView(u.Views, "A", fadeOut: 0.5f); b = UiFixture.MakeView(u.Views, "B", fadeIn: 0.3f); });
        var probe = a.SceneObject.AddComponent<HideProbe>();
        var switched = new List<string>();
        ViewController.onSwitch.AddListener(v => switched.Add(v.Name));

        a.Show();
        Assert.True(a.isActive);
        Assert.False(a.isFading); // the first view comes without a fade
        f.Host.Frame();

        double start = Time.timeAsDouble;
        b.Show();
        Assert.True(b.isActive);
        Assert.Equal(0, b.SceneObject.GetSiblingIndex()); // drawn beneath the one that leaves
        Assert.Equal(255, AlphaOf(b.SceneObject));
        Assert.True(a.isActive && a.isFadingOut);
        f.Host.Frame();
        Assert.InRange(AlphaOf(a.SceneObject), 1, 254);
        Assert.Equal(255, AlphaOf(b.SceneObject));

        // With the frame above, about 0.27 seconds have passed, just short of 0.3; the 0.1 that
        // follows goes past it.
        f.Host.Advance(0.25);
        Assert.True(a.isActive);
        Assert.Equal(0, probe.Hidden);
        f.Host.Advance(0.1);
        Assert.False(a.isActive);
        Assert.Equal(1, probe.Hidden);
        // Hiding can happen only on a frame, so up to two and a half frames of delay are accepted.
        Assert.InRange(probe.HiddenAt - start, 0.3, 0.3 + 2.5 / 60);
        // Every element is back at its own alpha for the next showing.
        Assert.Equal(255, AlphaOf(a.SceneObject));
        Assert.Equal(128, AlphaOf(a.SceneObject.Find("Half")!));
        Assert.Same(b, ViewController.active);

        // Showing the shown view does nothing at all.
        b.Show();
        // The second Show must start no fade, raise no switch event and write no record, so both
        // lists below still have two entries.
        Assert.False(b.isFading);
        Assert.Equal(["A", "B"], switched);
        Assert.Equal(["A", "B"], f.Analytics.ScreenViews());
    }

    /// <summary>
    /// View A fades out over 0.5 seconds, so the shorter time is B's fade-in. At zero or below the
    /// switch is over before Show returns, and the overlay is not shown even once.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    [InlineData(0.2f, true)]
    public void The_overlay_shows_only_during_a_fade_and_no_duration_means_at_once(float fadeIn, bool fades)
    {
        View a = null!, b = null!;
        // Made without a parent because the host does not exist yet; the callback attaches it.
        var overlay = new SceneObject("Overlay");
        using var f = new UiFixture(u =>
        {
            a = UiFixture.MakeView(u.Views, "A");
            b = UiFixture.MakeView(u.Views, "B", fadeIn: fadeIn);
            overlay.SetParent(u.Host.Root);
            overlay.SetActive(false);
            a.Overlay = overlay;
        });
        // Attached before the first Show, so it also proves that the first view, which has nothing
        // to replace, brings up no overlay.
        var probe = overlay.AddComponent<HideProbe>();
        a.Show();
        f.Host.Frame();
        b.Show();
        Assert.Equal(fades, a.isActive);
        Assert.Equal(fades, overlay.ActiveSelf);
        f.Host.Advance(0.3);
        Assert.False(a.isActive);
        Assert.False(overlay.ActiveSelf);
        Assert.Equal(fades ? 1 : 0, probe.Shown);
    }

    [Fact]
    public void An_element_added_in_mid_fade_joins_the_fade_and_gets_its_own_alpha_back()
    {
        View a = null!, b = null!;
        using var f = new UiFixture(u => { a = UiFixture.MakeView(u.Views, "A"); b = UiFixture.MakeView(u.Views, "B"); });
        a.Show();
        f.Host.Frame();
        b.Show();
        f.Host.Advance(0.2);
        // Its alpha of 200 is set when the fade is already 0.2 seconds old, so the fade has to
        // notice the newcomer and remember 200 as its own value.
        var late = new SceneObject("Late", a.SceneObject);
        var image = late.AddComponent(new Image { Color = new Color(1, 2, 3, 200) }) as Image;
        f.Host.Frame(2);
        Assert.InRange(image!.Color.A, 1, 199);
        f.Host.Advance(0.4);
        Assert.False(a.isActive);
        Assert.Equal(200, image.Color.A);
        // A label's text colour is faded and restored the same way.
        Assert.Equal(255, a.SceneObject.Find("Title")!.GetComponent<Label>()!.Color.A);
    }

    [Fact]
    public void Going_back_to_a_view_that_is_fading_out_keeps_it()
    {
        View a = null!, b = null!;
        using var f = new UiFixture(u => { a = UiFixture.MakeView(u.Views, "A"); b = UiFixture.MakeView(u.Views, "B"); });
        a.Show();
        f.Host.Frame();
        b.Show();
        f.Host.Advance(0.2);
        // Called 0.2 seconds into the fade of 0.5. The returning view is at full alpha at once,
        // without a frame, and the earlier fade must not hide it later.
        a.Show();
        Assert.Equal(255, AlphaOf(a.SceneObject));
        f.Host.Advance(1);
        Assert.True(a.isActive);
        Assert.False(b.isActive);
        Assert.Same(a, ViewController.active);
        // Coming back counts as a new showing, so A is recorded a second time.
        Assert.Equal(["A", "B", "A"], f.Analytics.ScreenViews());
    }

    [Fact]
    public void A_tap_during_a_switch_goes_to_the_new_view_beneath_the_one_fading_out()
    {
        View a = null!, b = null!;
        Toolkit.Widgets.Button oldButton = null!, newButton = null!;
        using var f = new UiFixture(u =>
        {
            a = UiFixture.MakeView(u.Views, "A");
            b = UiFixture.MakeView(u.Views, "B");
            oldButton = ThemeKit.Button(a.SceneObject, "Old", "Old");
            newButton = ThemeKit.Button(b.SceneObject, "New", "New");
            // Equal margins in two full-size views put both buttons on the same spot, so which one
            // gets the tap depends on the views alone.
            oldButton.Transform.Stretch(200, 800, 200, 800);
            newButton.Transform.Stretch(200, 800, 200, 800);
        });
        int oldTaps = 0, newTaps = 0;
        oldButton.OnClick.AddListener(() => oldTaps++);
        newButton.OnClick.AddListener(() => newTaps++);
        a.Show();
        f.Host.Frame();
        b.Show();
        f.Host.Frame(3);
        Assert.True(a.isFadingOut);
        // Both buttons are stretched over the same spot: the one fading out does not take the tap.
        f.Host.TapAt(newButton.Transform.WorldRect.Center);
        Assert.Equal((0, 1), (oldTaps, newTaps));

        // Back to the view in mid-fade: it takes taps again, and the one now leaving lets them through.
        a.Show();
        f.Host.Frame(2);
        f.Host.TapAt(oldButton.Transform.WorldRect.Center);
        Assert.Equal((1, 1), (oldTaps, newTaps));
    }

    [Fact]
    public void Interrupts_are_permitted_only_by_a_shown_view_that_permits_them()
    {
        View a = null!, b = null!;
        // A fade-in of 0 makes the switch immediate, so the checks after each Show need no frames.
        using var f = new UiFixture(u => { a = UiFixture.MakeView(u.Views, "A"); b = UiFixture.MakeView(u.Views, "B", fadeIn: 0); });
        a.PermitInterrupts = true;
        Assert.Null(ViewController.active);
        // A permits interrupts already, but it is not shown, so its setting does not count yet.
        Assert.False(ViewController.permitInterrupts);
        a.Show();
        Assert.True(ViewController.permitInterrupts);
        b.Show();
        Assert.False(ViewController.permitInterrupts);
    }

    [Fact]
    public void Popups_swap_at_once_and_the_layer_fades_only_when_it_comes_and_goes()
    {
        Popup p1 = null!, p2 = null!;
        // The two fades differ so that the hiding time shows whose duration the layer uses.
        using var f = new UiFixture(u => { p1 = UiFixture.MakePopup(u.Layer.SceneObject, "P1"); p2 = UiFixture.MakePopup(u.Layer.SceneObject, "P2", fade: 0.25f); });
        Assert.False(PopupController.isActive); // an empty layer is not left over the views
        PopupController.Hide(); // nothing showing: nothing happens

        p1.Show();
        Assert.True(PopupController.isActive);
        Assert.True(f.Layer.isFading);
        Assert.Equal(0, AlphaOf(f.Layer.SceneObject)); // a fade-in starts from nothing
        f.Host.Advance(0.6);
        Assert.False(f.Layer.isFading);
        Assert.Equal(128, AlphaOf(f.Layer.SceneObject));

        // The layer stays up during a swap, so neither popup fades: the first is switched off and
        // the second on at once.
        p2.Show();
        Assert.False(p1.SceneObject.ActiveSelf);
        Assert.True(p2.SceneObject.ActiveInHierarchy);
        Assert.False(f.Layer.isFading);
        Assert.Same(p2, PopupController.shown);

        p1.Hide(); // any popup's Hide hides the one that shows
        Assert.True(f.Layer.isFadingOut);
        // 0.3 seconds is enough for the 0.25 of P2, the popup showing, but not for the 0.5 of P1,
        // on which Hide was called.
        f.Host.Advance(0.3);
        Assert.False(PopupController.isActive);
        Assert.True(p2.SceneObject.ActiveSelf); // the layer hid it; its own state stays
        Assert.Equal(["P1", "P2"], f.Analytics.ScreenViews());
    }

    [Fact]
    public void A_back_key_press_goes_to_the_topmost_popup_or_back_action_only()
    {
        View a = null!, b = null!;
        Popup p = null!;
        using var f = new UiFixture(u =>
        {
            a = UiFixture.MakeView(u.Views, "A");
            b = UiFixture.MakeView(u.Views, "B");
            p = UiFixture.MakePopup(u.Layer.SceneObject, "P");
        });
        int backA = 0, backB = 0;
        a.SceneObject.AddComponent<BackNav>().OnBack.AddListener(() => backA++);
        b.SceneObject.AddComponent<BackNav>().OnBack.AddListener(() => backB++);
        p.HideOnEsc = true;
        a.Show();
        p.Show();
        // Longer than the popup's fade of 0.5 seconds, so the key press meets a layer at rest.
        f.Host.Advance(0.6);

        // The popup on top takes the press; the screen beneath stays where it is.
        f.Host.Press(Key.Escape);
        Assert.Equal(0, backA);
        Assert.Equal(0, backB); // the hidden screen's back action stays silent
        Assert.True(f.Layer.isFadingOut);
        f.Host.Advance(0.6);
        Assert.False(PopupController.isActive);
        f.Host.Press(Key.Escape);
        Assert.Equal(1, backA);

        // A popup that does not hide on the key still keeps it from the screen beneath.
        p.HideOnEsc = false;
        p.Show();
        f.Host.Advance(0.6);
        f.Host.Press(Key.Escape);
        Assert.Equal(1, backA);
        Assert.True(PopupController.isActive);
        p.Hide();
        f.Host.Advance(0.6);

        // Of two back actions on one screen, the one drawn on top takes the press; a disabled
        // control's back action is passed over.
        int closeBack = 0;
        // The button is a child of the view, added last, so it is drawn above the view that holds
        // the other back action.
        var close = ThemeKit.Button(a.SceneObject, "Close", "x");
        BackNav.Wire(close, () => closeBack++);
        f.Host.Press(Key.Escape);
        Assert.Equal((1, 1), (backA, closeBack));
        close.Interactable = false;
        f.Host.Press(Key.Escape);
        Assert.Equal((2, 1), (backA, closeBack));

        // A screen on its way out no longer takes the key: the one coming in does.
        b.Show();
        // Pressed in the first instant of the switch, while A is still active and fading out.
        f.Host.Press(Key.Escape);
        Assert.Equal((2, 1), (backA, backB));
        f.Host.Advance(0.6);

        // Escape that leaves a text field is the field's, not the screen's.
        var field = Toolkit.Widgets.TextInput.Create(b.SceneObject, "Name");
        field.Focus();
        // The press takes the focus from the field and goes no further, so B's count stays at 1.
        f.Host.Press(Key.Escape);
        Assert.False(field.IsFocused);
        Assert.Equal(1, backB);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_popup_slides_up_from_one_height_below_only_with_animate_and_a_curve(bool animate, bool curve)
    {
        Popup p = null!;
        using var f = new UiFixture(u => p = UiFixture.MakePopup(u.Layer.SceneObject, "P"));
        p.Animate = animate;
        p.Curve = curve ? new CurveWrapper { AnimationCurve = AnimationCurve.Linear(), Duration = 0.5f } : null;
        p.Show();
        bool slides = animate && curve;
        // Y grows downwards, so 600, the popup's own height, is one height below its place. With
        // the animation flag or the curve missing it stands in place from the start.
        Assert.Equal(slides ? 600f : 0f, p.Transform.AnchoredPosition.Y);
        f.Host.Advance(0.25);
        // Halfway through a linear curve of 0.5 seconds, 300 is left. One frame moves it 20 units,
        // which is the margin on each side.
        if (slides) Assert.InRange(p.Transform.AnchoredPosition.Y, 280f, 320f);
        f.Host.Advance(0.3);
        Assert.Equal(Vector2.Zero, p.Transform.AnchoredPosition);
    }

    [Fact]
    public void A_layer_that_wakes_with_a_popup_on_it_starts_hidden()
    {
        using var f = new UiFixture(u =>
        {
            var popup = UiFixture.MakePopup(u.Layer.SceneObject, "Open");
            // Switched on during the build, before the popup controller exists, so the controller
            // finds an active popup when it collects them.
            popup.SceneObject.SetActive(true);
        });
        f.Host.Advance(0.6);
        Assert.False(PopupController.isActive);
    }

    [Fact]
    public void Fade_in_of_a_picture_rises_by_twice_the_frame_time_and_is_instant_when_hidden()
    {
        using var f = new UiFixture();
        var o = new SceneObject("Cover", f.Host.Root);
        var image = (Image)o.AddComponent(new Image());
        var fader = o.AddComponent<FadeIn>();
        var sprite = new Sprite(new Toolkit.Imaging.Picture(2, 2));
        fader.Fade(image, sprite);
        Assert.Same(sprite, image.Sprite);
        // No frame has run since Fade, so the call itself makes the first step of 2 / 60. Ten
        // frames later there have been eleven steps, 22 / 60, and after twenty more the sum passes
        // 1 and stops there.
        Assert.InRange(image.Alpha, 1.5f / 60, 2.5f / 60);
        f.Host.Frame(10);
        Assert.InRange(image.Alpha, 21.5f / 60, 22.5f / 60);
        f.Host.Frame(20);
        Assert.Equal(1f, image.Alpha);

        o.SetActive(false);
        image.Alpha = 0.2f;
        // The object is hidden and gets no frames to fade in, so the alpha goes to 1 at once. A
        // null sprite leaves the present picture in place.
        fader.Fade(image, null);
        Assert.Equal(1f, image.Alpha);
        Assert.Same(sprite, image.Sprite);

        // Hidden halfway (a recycled list item): the fade ends at full alpha, never stays pale.
        o.SetActive(true);
        fader.Fade(image, sprite);
        // Six steps give about 0.2, so the object is hidden well before the fade is done.
        f.Host.Frame(5);
        Assert.True(image.Alpha < 0.5f);
        o.SetActive(false);
        o.SetActive(true);
        f.Host.Frame(2);
        Assert.Equal(1f, image.Alpha);
    }

    [Fact]
    public void A_picture_that_arrives_while_its_screen_fades_in_ends_at_full_alpha()
    {
        using var f = new UiFixture();
        var screen = new SceneObject("Screen", f.Host.Root);
        var fade = screen.AddComponent<Fade>();
        var fromMemory = (Image)new SceneObject("Cached", screen).AddComponent(new Image());
        var item = new SceneObject("Item", screen);
        var fromFile = (Image)item.AddComponent(new Image());
        var fader = item.AddComponent<FadeIn>();
        // Not there yet: both wait at alpha 0 while the screen comes in.
        fromMemory.Alpha = 0f;
        fromFile.Alpha = 0f;
        // Switched off with no duration first, so that the half-second fade-in starts from a
        // hidden screen.
        fade.SetActive(false, 0);
        fade.SetActive(true, 0.5f);
        f.Host.Frame(5);

        // They arrive in mid-fade: one is put in at once, one fades in on its own.
        fromMemory.Alpha = 1f;
        fader.Fade(fromFile, new Sprite(new Toolkit.Imaging.Picture(2, 2)));
        // A second of frames covers the rest of the screen's fade and the half second the
        // picture's own fade takes.
        f.Host.Frame(60);
        Assert.False(fade.isFading);
        Assert.Equal(1f, fromMemory.Alpha);
        Assert.Equal(1f, fromFile.Alpha);
    }

    [Fact]
    public void The_packs_caption_shows_once_per_request_and_a_section_panel_grows_with_its_items()
    {
        using var f = new UiFixture();
        var spinner = new SceneObject("Spinner", f.Host.Root);
        spinner.SetActive(false);
        var caption = new SceneObject("Caption", spinner);
        spinner.Add<Processing>(p => p.PacksCaption = caption);
        // Static and good for one showing: it is set before the spinner appears and cleared when
        // the spinner is hidden, so the next showing has no caption.
        Processing.showCaption = true;
        spinner.SetActive(true);
        Assert.True(caption.ActiveSelf);
        spinner.SetActive(false);
        Assert.False(Processing.showCaption);
        spinner.SetActive(true);
        Assert.False(caption.ActiveSelf);

        var panelObject = new SceneObject("Panel", f.Host.Root);
        panelObject.Transform.Place(new Vector2(0.5f, 0), new Vector2(900, 10));
        var panel = (Image)panelObject.AddComponent(new Image());
        var items = Enumerable.Range(0, 3).Select(i =>
        {
            var item = new SceneObject("Item" + i, panelObject);
            // The heights are 100, 150 and 200. Unequal items show that the section adds up real
            // heights and does not multiply one by the count.
            item.Transform.Place(Vector2.Zero, new Vector2(100, 100 + 50 * i));
            return item.Transform;
        }).ToList();
        var section = panelObject.Add<Section>(s => { s.Panel = panel; s.Padding = 40; s.Items = items; });
        f.Host.Frame();
        // The padding is added once, making 490 in all, which replaces the starting height of 10;
        // the width is left alone.
        Assert.Equal(100 + 150 + 200 + 40, section.panel!.LocalRect.Height);
        Assert.Equal(900, section.panel.LocalRect.Width);
    }
}
