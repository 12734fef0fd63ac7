/*
 * Covers the small UI helpers that show, hide, scale, fill or size scene objects depending on
 * profiles, language, screen shape and children. Most tests build a HeadlessHost of a chosen size,
 * add one component to an object, and read the object's state either at once or after some frames.
 * Where no frame is run, the component has to act when it is added or when the data changes.
 * Profiles, language and the pending game title are static, so they are reset afterwards.
 */
using System.Numerics;
using Duovel.Model;
using Toolkit;
using Toolkit.Hosting;
using Toolkit.Widgets;

namespace Duovel.Tests.Ui;

public class ConditionalDisplayTests : IDisposable
{
    /// <summary>
    /// Taken before a test switches the language, so that Dispose can put it back.
    /// </summary>
    private readonly string _language = LocalizationManager.CurrentLanguageCode;

    public void Dispose()
    {
        LocalizationManager.CurrentLanguageCode = _language;
        DataController.playerProfile.value = null;
        DataController.partnerProfile.value = null;
    }

    /// <summary>
    /// "{0}" and "{1}" stand for the player and the partner, and reverse swaps them; "{2}" is the
    /// title. A format that cannot be filled comes back unchanged instead of throwing, and null
    /// gives an empty text.
    /// </summary>
    [Theory]
    [InlineData("{0} and {1}", false, "Me and You")]
    [InlineData("{0} and {1}", true, "You and Me")]
    [InlineData("{1} played {2}", false, "You played Pack")]
    [InlineData("{3} is not there", false, "{3} is not there")]
    [InlineData("{0", false, "{0")]
    [InlineData(null, false, "")]
    public void Format_fills_fallback_names_in_order_and_hands_bad_formats_back(string? text, bool reverse, string expected)
    {
        DataController.playerProfile.value = null;
        DataController.partnerProfile.value = null;
        Assert.Equal(expected, UI.Format(text, reverse, "Pack", "Me", "You"));
    }

    [Fact]
    public void Format_reads_the_profile_names_at_the_moment_of_the_call()
    {
        // The name is trimmed to "Ana", and the partner's empty name counts as missing, so the
        // fallback "You" is used.
        DataController.playerProfile.value = new UserProfile { name = " Ana " };
        DataController.partnerProfile.value = new UserProfile { name = "" };
        Assert.Equal("Ana & You", UI.Format("{0} & {1}", false, null, "Me", "You"));
        DataController.partnerProfile.value = new UserProfile { name = "Bo" };
        Assert.Equal("Bo & Ana", UI.Format("{0} & {1}", true, null, "Me", "You"));
    }

    [Theory]
    [InlineData("en", 0, "t")]
    [InlineData("en", -1, "d MMM")]
    [InlineData("de", -1, "d MMM")]
    [InlineData("da", 0, "t")]
    public void A_date_of_today_shows_the_time_and_another_day_and_month(string code, int days, string pattern)
    {
        LocalizationManager.CurrentLanguageCode = code;
        // A fixed "now" keeps the test off the real clock. Two hours earlier is 16:30, still the
        // same day for 0 days; for -1 it is 16:30 on 8 March.
        var now = new DateTime(2026, 3, 9, 18, 30, 0);
        var when = now.AddDays(days).AddHours(-2);
        var culture = System.Globalization.CultureInfo.GetCultureInfo(code);
        Assert.Equal(when.ToString(pattern, culture), UI.Format(when, now));
        // The day number is checked on its own, because the comparison above uses the same
        // formatting on both sides.
        if (days != 0) Assert.Contains("8", UI.Format(when, now));
    }

    /// <summary>
    /// The width divided by the height is 0.45 in the first row and 0.5625 in the second, so the
    /// limit lies between them.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, true)]
    [InlineData(1080, 1920, false)]
    public void ConditionalActive_shows_its_object_only_on_narrow_screens(float w, float h, bool shown)
    {
        var host = new HeadlessHost(w, h);
        var o = new SceneObject("Notch", host.Root);
        o.Add<ConditionalActive>();
        Assert.Equal(shown, o.ActiveSelf);
    }

    /// <summary>
    /// Scale A belongs to 1080 / 1920 = 0.5625 and scale B to 1125 / 2436, about 0.462. Shapes
    /// outside that range are held at its ends: 1080 / 2600, about 0.415, still gives 0.8, and 1440
    /// / 1920 = 0.75 still gives 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1125, 2436, 0.8f)]
    [InlineData(1080, 2600, 0.8f)]
    [InlineData(1440, 1920, 1f)]
    public void TransformScaler_scales_by_the_screen_shape_between_its_two_resolutions(float w, float h, float scale)
    {
        var host = new HeadlessHost(w, h);
        var o = new SceneObject("Logo", host.Root);
        o.Add<TransformScaler>(s => { s.ScaleA = 1f; s.ScaleB = 0.8f; });
        Assert.Equal(scale, o.Transform.LocalScale.X, 3);
        Assert.Equal(scale, o.Transform.LocalScale.Y, 3);
    }

    [Fact]
    public void TransformScaler_in_between_is_proportional_and_equal_shapes_use_ScaleA()
    {
        // Aspect halfway between 1080 / 1920 and 1125 / 2436.
        float mid = (1080f / 1920 + 1125f / 2436) / 2;
        // The aspect is about 0.512, halfway between the two, so the scale is halfway between 1
        // and 0.5, which is 0.75.
        var host = new HeadlessHost(1000 * mid, 1000);
        var o = new SceneObject("Logo", host.Root);
        o.Add<TransformScaler>(s => { s.ScaleA = 1f; s.ScaleB = 0.5f; });
        Assert.Equal(0.75f, o.Transform.LocalScale.X, 3);
        var same = new SceneObject("Same", host.Root);
        // With equal resolutions the range between them is zero and a proportion would divide by
        // it, so ScaleA has to be used directly.
        same.Add<TransformScaler>(s => { s.ResolutionB = s.ResolutionA; s.ScaleA = 2; s.ScaleB = 3; });
        Assert.Equal(2f, same.Transform.LocalScale.X);
    }

    [Fact]
    public void ContentFitter_sums_shown_direct_children_only()
    {
        var host = new HeadlessHost();
        var list = new SceneObject("List", host.Root);
        list.Transform.Place(new Vector2(0.5f, 0), new Vector2(800, 10));
        var fitter = list.Add<ContentFitter>();
        SceneObject Row(string name, float height, SceneObject parent)
        {
            var r = new SceneObject(name, parent);
            r.Transform.Place(Vector2.Zero, new Vector2(800, height));
            return r;
        }
        Row("A", 100, list);
        var b = Row("B", 150, list);
        Row("Inside B", 999, b); // grandchildren are not rows of the list
        Row("Hidden", 400, list).SetActive(false);
        host.Frame();
        // 100 + 150 = 250: the hidden 400 and the nested 999 are left out, and the width across
        // the axis stays as it was.
        Assert.Equal(250, list.Transform.LocalRect.Height);
        Assert.Equal(800, list.Transform.LocalRect.Width);

        // On the other axis the widths of the two shown rows are added, 800 + 800. The change of
        // direction takes effect with the next frame.
        fitter.Direction = ContentFitter.Axis.horizontal;
        host.Frame();
        Assert.Equal(1600, list.Transform.LocalRect.Width);
    }

    [Fact]
    public void ConditionalInteractable_follows_the_partner_connection()
    {
        var host = new HeadlessHost();
        DataController.playerProfile.value = new UserProfile { id = "u1" };
        DataController.partnerProfile.value = new UserProfile { id = "u2" };
        var o = new SceneObject("Nudge", host.Root);
        var image = (Image)o.AddComponent(new Image());
        var button = o.Add<Button>(b => b.Colors = ColorBlock.From(Theme.Primary));
        var down = o.AddComponent<PointerDownHandler>();
        var iconObject = new SceneObject("Icon", o);
        var icon = (Label)iconObject.AddComponent(new Label { Text = "♥" });
        // One component governs three things: the button and the pointer handler on its own
        // object, and the colour of each target, which takes the button's normal or disabled
        // colour.
        o.Add<ConditionalInteractable>(c => { c.ActiveStates = [DataController.ConnectionState.connected]; c.Targets = [icon]; });
        Assert.True(button.Interactable);
        Assert.True(down.Enabled);
        Assert.Equal(button.Colors.Normal, icon.Color);

        // No frame is run in this test, so the change of profile itself has to update the object.
        DataController.partnerProfile.value = null; // the partner disconnected
        Assert.False(button.Interactable);
        Assert.False(down.Enabled);
        Assert.Equal(button.Colors.Disabled, icon.Color);

        DataController.playerProfile.value = new UserProfile(); // signed out: a visitor
        Assert.Equal(DataController.ConnectionState.peek, DataController.connectionState);
        Assert.False(button.Interactable);
        // After this the profiles are set to a connected pair again. A listener left behind would
        // be called for an object that is gone.
        o.Destroy();
        DataController.playerProfile.value = new UserProfile { id = "u1" };
        DataController.partnerProfile.value = new UserProfile { id = "u2" }; // no listener left: no failure
    }

    [Fact]
    public void Language_conditions_hide_on_showing_and_the_format_text_names_the_pack_or_says_there_is_none()
    {
        LocalizationManager.CurrentLanguageCode = "de";
        var host = new HeadlessHost();
        var o = new SceneObject("Only outside German", host.Root);
        o.Add<ConditionalLanguage>(c => c.DisabledLanguages = ["de"]);
        Assert.False(o.ActiveSelf);

        DataController.partnerProfile.value = new UserProfile { name = "Bo" };
        var text = new SceneObject("Note", host.Root);
        // Switched off before Format is added, so that the activation below is what writes the
        // text, with the title held at that moment.
        text.SetActive(false);
        var label = (Label)text.AddComponent(new Label());
        text.Add<Format>(f => { f.Term = "PartnerPlayed"; f.NoGameTitle = "PartnerPlayedSomething"; f.PartnerFallback = "YourPartner"; });
        try
        {
            FirebaseController.gameTitle = "Date night"; // the pending push message's pack
            text.SetActive(true);
            Assert.Equal("Bo hat Date night gespielt", label.Text);
            text.SetActive(false);
            // The text is written on showing, so the object has to be switched off and on again
            // for the new title to count. An empty title selects the NoGameTitle term.
            FirebaseController.gameTitle = "";
            text.SetActive(true);
            Assert.Equal("Dein Partner hat ein Paket gespielt", label.Text);
        }
        finally { FirebaseController.gameTitle = ""; }
    }

    [Fact]
    public void Relays_and_visibility_trigger_fire_as_told()
    {
        var host = new HeadlessHost();
        var content = new SceneObject("Content", host.Root);
        content.Transform.Place(new Vector2(0.5f, 0), new Vector2(1080, 4000));
        var item = new SceneObject("Last", content);
        // The item lies from 3000 to 3200 in the content, below the screen. Moving the content up
        // by 1300 brings its lower edge to 3200 - 1300 = 1900.
        item.Transform.Place(new Vector2(0.5f, 0), new Vector2(1080, 200), new Vector2(0, 3000), pivot: new Vector2(0.5f, 0));
        int seen = 0;
        item.AddComponent<VisibilityTrigger>().OnVisible.AddListener(() => seen++);
        host.Frame(2);
        Assert.Equal(0, seen);
        content.Transform.AnchoredPosition = new Vector2(0, -1300); // bottom at 1900: fully in view
        host.Frame(3);
        Assert.Equal(1, seen);
        // The item has not moved; hiding and showing it is what makes the trigger ready to fire
        // again.
        item.SetActive(false);
        item.SetActive(true);
        host.Frame();
        Assert.Equal(2, seen); // once per showing

        var a = new SceneObject("A", host.Root);
        var b = new SceneObject("B", host.Root);
        a.SetActive(false);
        host.Root.Add<TriggerActivate>(t => { t.Activate = [a]; t.Deactivate = [b]; }).Trigger();
        Assert.True(a.ActiveSelf);
        Assert.False(b.ActiveSelf);

        var template = new SceneObject("Heart");
        var spawner = new SceneObject("Hearts", host.Root);
        var marker = new SceneObject("Marker", spawner);
        var spawn = spawner.Add<Spawn>(s => { s.Template = template; s.Count = 3; s.Interval = 0.5f; });
        spawn.SpawnSeries();
        // The marker and the first copy: the series starts at once and does not wait for the first
        // interval.
        Assert.Equal(2, spawner.ChildCount);
        host.Advance(0.55);
        Assert.Equal(3, spawner.ChildCount);
        // 1.65 seconds in total. Copies come at 0, 0.5 and 1.0, and a fourth would have been due
        // at 1.5, so this also shows that the series stops at Count.
        host.Advance(1.1);
        Assert.Equal(4, spawner.ChildCount);
        Assert.Same(marker, spawner.GetChild(3)); // copies go first
    }

    [Fact]
    public void Grid_text_and_narrow_screen_helpers_size_their_rectangles()
    {
        var host = new HeadlessHost(1080, 2400);
        var holder = new SceneObject("Holder", host.Root);
        holder.Transform.Place(new Vector2(0.5f, 0), new Vector2(1000, 10), pivot: new Vector2(0.5f, 0));
        var grid = new SceneObject("Grid", holder);
        grid.Transform.Stretch();
        grid.AddComponent(new Toolkit.Layout.GridLayoutGroup { CellSize = new Vector2(300, 200), Spacing = new Vector2(10, 20), Padding = new Toolkit.Layout.RectOffset(5, 30, 7, 40) });
        // The fourth cell is switched off and must not count towards the size.
        for (int i = 0; i < 4; i++) new SceneObject("Cell" + i, grid).SetActive(i != 3);
        var layout = grid.Add<GridLayout>(g => g.Target = holder.Transform);
        // Each row counts with its spacing, the last one too: 220 x 3 = 660, plus the paddings 30
        // and 40, gives 730. The size goes to the Target, not to the grid's own object.
        Assert.Equal((200 + 20) * 3 + 30 + 40, holder.Transform.LocalRect.Height); // three shown children
        layout.Horizontal = true;
        // The count passed in is used instead of the three shown children: 310 x 2 = 620, plus the
        // paddings 5 and 7, gives 632.
        layout.RefreshGridLayout(2);
        Assert.Equal((300 + 10) * 2 + 5 + 7, holder.Transform.LocalRect.Width);

        var textObject = new SceneObject("Text", host.Root);
        textObject.Transform.Place(new Vector2(0.5f, 0), new Vector2(600, 10));
        var label = (Label)textObject.AddComponent(new Label { Text = string.Join(" ", Enumerable.Repeat("words that wrap", 20)) });
        textObject.AddComponent<TextFitter>();
        host.Frame();
        // The height is rounded up to a whole unit, so the last line is not cut off by a fraction.
        Assert.Equal(MathF.Ceiling(label.CurrentLayout.PreferredHeight), textObject.Transform.LocalRect.Height);
        // Starting from a height of 10, this shows that the text really wrapped within its width
        // of 600.
        Assert.True(textObject.Transform.LocalRect.Height > 200);

        var banner = new SceneObject("Banner", host.Root);
        banner.Transform.Place(new Vector2(0.5f, 0), new Vector2(1000, 300), new Vector2(0, 50));
        // On a narrow screen the offsets are added to what was placed: 50 + 80 = 130 for the
        // position and 300 - 100 = 200 for the height.
        banner.Add<ConditionalRect>(c => { c.PositionOffset = new Vector2(0, 80); c.SizeOffset = new Vector2(0, -100); });
        Assert.Equal(new Vector2(0, 130), banner.Transform.AnchoredPosition); // 1080 < 0.5 x 2400
        Assert.Equal(new Vector2(1000, 200), banner.Transform.SizeDelta);

        var tab = new SceneObject("Tab", host.Root);
        var icon = (Image)tab.AddComponent(new Image());
        var tint = tab.Add<SetColor>(c => { c.OnColor = Theme.Primary; c.OffColor = Theme.TextMuted; });
        // Setting the property and calling Set both recolour the image at once, without a frame.
        tint.state = true;
        Assert.Equal(Theme.Primary, icon.Color);
        tint.Set(false);
        Assert.Equal(Theme.TextMuted, icon.Color);
    }
}
