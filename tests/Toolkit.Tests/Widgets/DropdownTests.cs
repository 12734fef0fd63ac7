/*
 * Drives a dropdown on a headless host with taps, keys and drags, and checks the list it opens.
 * Make builds the dropdown with a caption, a log of reported values and an unrelated button under
 * the list. While open, the list is a separate "Dropdown List" object under the root, so tests
 * find its rows by path and treat a missing object as closed. Closing happens through a pick, a
 * click outside, Escape or hiding the dropdown, and only a pick changes the value.
 */
using System.Numerics;
using Toolkit.Hosting;
using Toolkit.Widgets;
using static Toolkit.Tests.Widgets.Ui;

namespace Toolkit.Tests.Widgets;

public class DropdownTests
{
    private static (HeadlessHost host, Dropdown dropdown, Label caption, List<int> changes) Make(int options, float y = 200)
    {
        var host = Host();
        var o = Box(host.Root, "Language", 100, y, 600, 120);
        var captionObject = new SceneObject("Caption", o);
        captionObject.Transform.Stretch(30, 0, 30, 0);
        var caption = captionObject.Add<Label>();
        var d = o.Add<Dropdown>(d => d.CaptionText = caption);
        for (int i = 0; i < options; i++) d.Options.Add(new OptionData("Option " + i));
        // Options were added straight to the list, so the caption has to be refreshed by hand to
        // show the first one.
        d.RefreshShownValue();
        var changes = new List<int>();
        // The listener is attached after the set-up, so the log starts empty and holds only what a
        // test causes.
        d.OnValueChanged.AddListener(changes.Add);
        // Something underneath the list, to show that a click outside only closes the list.
        var other = Box(host.Root, "Other", 800, 1600, 200, 200);
        other.Add<Button>();
        host.Frame();
        return (host, d, caption, changes);
    }

    [Fact]
    public void Opening_shows_the_options_on_top_and_picking_one_closes_and_reports_it()
    {
        var (host, d, caption, changes) = Make(4);
        Assert.Equal("Option 0", caption.Text);
        host.Tap("Language");
        Assert.True(d.IsExpanded);
        // The list must be the root's last child, which places it above its siblings.
        Assert.Same(host.Root.Children[^1], d.List);
        // "Option 0" appears twice: once in the caption and once as the first row.
        Assert.Equal(["Option 0", "Option 0", "Option 1", "Option 2", "Option 3"], host.VisibleTexts());
        var panel = R(host.Get("Dropdown List/Panel"));
        // The dropdown covers Y 200 to 320, so a panel at 328 leaves a gap of 8 and shares the
        // dropdown's left edge and width.
        Assert.Equal((100f, 328f, 600f), (panel.X, panel.Y, panel.Width)); // just below the dropdown

        host.Tap("Dropdown List/Panel/Content/Item 2");
        Assert.False(d.IsExpanded);
        Assert.Null(host.Find("Dropdown List"));
        Assert.Equal((2, "Option 2"), (d.Value, caption.Text));
        Assert.Equal([2], changes);
        // Focus returns to the dropdown after a pick, so the keyboard goes on working from there.
        Assert.Same(d.SceneObject, host.Scene.Events.Selected);
    }

    [Fact]
    public void A_click_outside_or_Escape_closes_without_a_change()
    {
        var (host, d, _, changes) = Make(4);
        var other = host.Get("Other").GetComponent<Button>()!;
        int otherClicks = 0;
        other.OnClick.AddListener(() => otherClicks++);

        host.Tap("Language");
        host.Tap("Other");
        Assert.False(d.IsExpanded);
        Assert.Equal(0, otherClicks); // the backdrop took the click

        host.Tap("Language");
        host.Press(Key.Escape);
        Assert.False(d.IsExpanded);

        bool back = false;
        host.Scene.Events.BackPressed += () => back = true;
        host.Tap("Language");
        // From option 0, two steps down lead to option 2, and Enter picks it. The log holds a
        // single 2, so moving through the rows reports nothing.
        host.Press(Key.Down);
        host.Press(Key.Down);
        host.Press(Key.Enter);
        Assert.False(back);                 // Escape and the keys were the list's
        Assert.Equal(2, d.Value);
        Assert.Equal([2], changes);

        // Keys on the closed, focused dropdown step the value; Enter opens it.
        host.Press(Key.Up);
        // With the list closed, Up acts on the value directly and takes it from 2 to 1.
        Assert.Equal(1, d.Value);
        host.Press(Key.Enter);
        Assert.True(d.IsExpanded);
        d.SceneObject.SetActive(false);     // hiding the dropdown closes its list
        Assert.Null(host.Find("Dropdown List"));
    }

    [Fact]
    public void A_long_list_scrolls_within_the_screen_and_opens_at_the_chosen_option()
    {
        // At Y 1200 and with 40 options the list is too long to show in full, which forces both
        // the placement above and the scrolling.
        var (host, d, _, _) = Make(40, y: 1200);
        d.Value = 30;
        host.Tap("Language");
        var panel = R(host.Get("Dropdown List/Panel"));
        // 1200 is the dropdown's top edge, so the panel has to end above it.
        Assert.True(panel.YMax <= 1200, $"opens above when there is more room there: {panel}");
        Assert.Equal(d.MaxListHeight, panel.Height);
        var chosen = R(host.Get("Dropdown List/Panel/Content/Item 30"));
        // The list must scroll to the current value as it opens; otherwise row 30 would lie
        // outside the panel.
        Assert.True(chosen.Y >= panel.Y && chosen.YMax <= panel.YMax, $"{chosen} in {panel}");

        // Drag the list: it scrolls and nothing is picked.
        var from = panel.Center;
        host.Drag(from, from + new Vector2(0, 300), 0.2f);
        Assert.True(d.IsExpanded);
        Assert.Equal(30, d.Value);
        // Lets the glide after the drag run out, so that row 25 is at rest when its position is
        // looked up for the tap.
        host.Advance(2);
        host.Tap("Dropdown List/Panel/Content/Item 25");
        Assert.Equal(25, d.Value);

        d.ClearOptions();
        // Clearing resets the value to 0 and empties the caption, although no option 0 exists any
        // more.
        Assert.Equal(0, d.Value);
        Assert.Equal("", d.CaptionText!.Text);
    }

    [Fact]
    public void Options_with_pictures_show_them_in_the_caption_and_the_list()
    {
        var (host, d, _, _) = Make(0);
        var flag = new Sprite(new Toolkit.Imaging.Picture(4, 4));
        var icon = new SceneObject("Flag", d.SceneObject).Add<Image>();
        d.CaptionImage = icon;
        d.AddOptions([new OptionData("Plain"), new OptionData("With flag", flag)]);
        // The first option has no picture, so the caption image is disabled rather than left
        // showing an empty sprite.
        Assert.False(icon.Enabled);
        d.Value = 1;
        Assert.True(icon.Enabled);
        Assert.Same(flag, icon.Sprite);
        host.Tap("Language");
        Assert.Same(flag, host.Get("Dropdown List/Panel/Content/Item 1/Icon").GetComponent<Image>()!.Sprite);
        // A row gets an Icon object only when its option has a picture.
        Assert.Null(host.Find("Dropdown List/Panel/Content/Item 0/Icon"));
        Assert.True(R(host.Get("Item 1/Label")).X > R(host.Get("Item 0/Label")).X); // the text makes room
    }

    [Fact]
    public void A_copied_dropdown_has_its_own_options()
    {
        var (host, d, _, _) = Make(2);
        var copy = d.SceneObject.Clone(host.Root).GetComponent<Dropdown>()!;
        // Changing the text through the copy tests the option objects themselves, and adding one
        // tests the list that holds them; both must be separate from the source's.
        copy.Options[0].Text = "Changed";
        copy.Options.Add(new OptionData("Extra"));
        Assert.Equal(["Option 0", "Option 1"], d.Options.Select(o => o.Text));
        // The caption reference has to point at the label inside the copy, or both dropdowns would
        // write to the same caption.
        Assert.NotSame(d.CaptionText, copy.CaptionText);
    }
}
