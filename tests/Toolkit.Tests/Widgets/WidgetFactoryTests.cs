/*
 * Builds one page holding a button, toggle, slider, dropdown and scroll view, then drives it
 * through simulated taps and wheel input on a headless host. The steps share that host and run in
 * order, so each starts from the state the last one left. Checks read both widget state and
 * laid-out rectangles.
 */
using System.Numerics;
using Toolkit.Layout;
using Toolkit.Widgets;
using static Toolkit.Tests.Widgets.Ui;

namespace Toolkit.Tests.Widgets;

public class WidgetFactoryTests
{
    [Fact]
    public void Built_widgets_are_wired_and_work_by_touch()
    {
        var host = Host();
        var page = new SceneObject("Page", host.Root);
        page.Transform.Stretch();
        page.Add<VerticalLayoutGroup>(g =>
        {
            g.Padding = new RectOffset(60);
            g.Spacing = 30;
            g.ChildControlWidth = g.ChildControlHeight = false;
            g.ChildForceExpandWidth = g.ChildForceExpandHeight = false;
        });
        var button = WidgetFactory.Button(page, "Save", "Save");
        var toggle = WidgetFactory.Toggle(page, "Remember", "Remember me");
        var slider = WidgetFactory.Slider(page, "Volume", 0, 10, 2);
        slider.WholeNumbers = true;
        var dropdown = WidgetFactory.Dropdown(page, "Language", ["English", "Dansk", "Deutsch"]);
        var scroll = WidgetFactory.ScrollView(page, "List", out var content, spacing: 10);
        for (int i = 0; i < 50; i++)
        {
            var row = WidgetFactory.Button(content, "Row" + i, "Row " + i);
            // Fixes the row height at 100, which the content height check further down relies on.
            row.SceneObject.Add<LayoutElement>(e => e.PreferredHeight = 100);
        }
        // Runs a frame before any input, since the taps and checks below read positions from world
        // rectangles.
        host.Frame();

        int saves = 0;
        button.OnClick.AddListener(() => saves++);
        host.Tap("Save");
        Assert.Equal(1, saves);

        host.TapAt(R(host.Get("Remember/Label")).Center); // the caption toggles too
        Assert.True(toggle.IsOn);
        host.Advance(0.2); // the checkmark fades in
        Assert.Equal(1f, toggle.Graphic!.Alpha);

        var track = R(host.Get("Volume/Fill Area"));
        // Taps 70% along the track: on the 0 to 10 range that is 7, and the fill should cover the
        // same 70% of the width.
        host.TapAt(new Vector2(track.X + track.Width * 0.7f, track.Center.Y));
        Assert.Equal(7, slider.Value);
        Assert.Equal(track.Width * 0.7f, R(host.Get("Volume/Fill Area/Fill")).Width, 1);

        Assert.Equal("English", dropdown.CaptionText!.Text);
        host.Tap("Language");
        // Item numbers start at zero, so Item 1 is the second option, "Dansk".
        host.Tap("Dropdown List/Panel/Content/Item 1");
        Assert.Equal("Dansk", dropdown.CaptionText.Text);

        // 50 rows of 100 plus 49 gaps of 10 give 5490.
        Assert.Equal(50 * 100 + 49 * 10, R(content).Height);
        Assert.Contains("Row 0", host.VisibleTexts());
        host.Wheel(host.CenterOf(scroll.SceneObject), -100);
        host.Frame();
        // Zero is the bottom end of the list, so the last row must now be showing.
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
        Assert.Contains("Row 49", host.VisibleTexts());
        Assert.DoesNotContain("Row 0", host.VisibleTexts()); // rows outside the view are not drawn
    }
}
