using Toolkit.Layout;
using Toolkit.Text;
using static Toolkit.Tests.Widgets.Ui;

namespace Toolkit.Tests.Layout;

/// <summary>Layout runs only where something changed, and still ends where a full layout would.</summary>
public class DirtyLayoutTests
{
    /// <summary>Counts how often layout asks it for its sizes.</summary>
    private sealed class Probe : Component, ILayoutElement
    {
        public int Calls;
        public float Height = 40;
        public void CalculateLayoutInput(int axis) => Calls++;
        public float MinWidth => -1;
        public float PreferredWidth => -1;
        public float FlexibleWidth => -1;
        public float MinHeight => -1;
        public float PreferredHeight => Height;
        public float FlexibleHeight => -1;
        public int LayoutPriority => 0;
    }

    // Twenty rows in a column that sizes and stacks them; each row holds a probe and a wrapped label.
    private static (Hosting.HeadlessHost Host, SceneObject[] Rows, Probe[] Probes) List()
    {
        var host = Host();
        var column = Box(host.Root, "Column", 0, 0, 600, 4000);
        column.Add<VerticalLayoutGroup>(g => { g.ChildControlWidth = g.ChildControlHeight = true; g.ChildForceExpandHeight = false; });
        var rows = new SceneObject[20];
        var probes = new Probe[20];
        for (int i = 0; i < rows.Length; i++)
        {
            rows[i] = Box(column, "Row" + i, 0, 0, 10, 10);
            rows[i].Add<VerticalLayoutGroup>(g => { g.ChildControlWidth = g.ChildControlHeight = true; g.ChildForceExpandHeight = false; });
            probes[i] = rows[i].Add<Probe>();
            var text = new SceneObject("Text", rows[i]);
            text.Add<Label>(l => { l.Text = "short"; l.Wrap = true; l.FontSize = 30; });
        }
        host.Frame();
        return (host, rows, probes);
    }

    [Fact]
    public void A_change_in_one_row_lays_out_that_row_and_moves_the_rows_below_it()
    {
        var (host, rows, probes) = List();
        float top5 = R(rows[5]).Y, top3 = R(rows[3]).Y, height2 = R(rows[2]).Height;
        foreach (var p in probes) p.Calls = 0;

        // A wrapped text that needs several lines at this width makes its row taller.
        rows[2].Find("Text")!.GetComponent<Label>()!.Text = string.Join(' ', Enumerable.Repeat("several words that wrap", 12));
        host.Frame();

        Assert.True(R(rows[2]).Height > 100, $"row 2 is {R(rows[2]).Height} tall");
        Assert.Equal(top3 + R(rows[2]).Height - height2, R(rows[3]).Y, 1);
        Assert.True(R(rows[5]).Y > top5);
        Assert.Equal(0, R(rows[0]).Y, 1);
        Assert.True(probes[2].Calls > 0);
        Assert.All(probes.Where((_, i) => i != 2), p => Assert.Equal(0, p.Calls));

        // Nothing changed: no layout at all.
        foreach (var p in probes) p.Calls = 0;
        host.Frame();
        Assert.All(probes, p => Assert.Equal(0, p.Calls));
    }

    /// <summary>The height of a row's one-line text (the row less its 40-unit probe).</summary>
    private static float LineHeight(SceneObject row) => R(row).Height - 40;

    [Fact]
    public void Changes_made_while_hidden_are_laid_out_when_shown()
    {
        var (host, rows, probes) = List();
        rows[4].SetActive(false);
        host.Frame();
        float top5Hidden = R(rows[5]).Y;

        // Changed while hidden, twice, with frames in between: each mark must still reach the column.
        probes[4].Height = 300;
        rows[4].Find("Text")!.GetComponent<Label>()!.Text = "still short";
        host.Frame();
        rows[4].Transform.SizeDelta = new System.Numerics.Vector2(10, 11);
        host.Frame();
        rows[4].SetActive(true);
        host.Frame();

        Assert.Equal(300 + LineHeight(rows[3]), R(rows[4]).Height, 1);
        Assert.Equal(top5Hidden + R(rows[4]).Height, R(rows[5]).Y, 1);
    }

    [Fact]
    public void A_new_canvas_size_lays_out_everything_again()
    {
        var (host, rows, _) = List();
        var column = rows[0].Parent!;
        column.Transform.AnchorMin = System.Numerics.Vector2.Zero;
        column.Transform.AnchorMax = System.Numerics.Vector2.One;
        column.Transform.SizeDelta = System.Numerics.Vector2.Zero;
        host.Frame();
        host.Scene.SetCanvasSize(new System.Numerics.Vector2(2000, 1920));
        host.Frame();
        Assert.All(rows, r => Assert.Equal(2000, R(r).Width, 1));
        host.Scene.SetCanvasSize(new System.Numerics.Vector2(1080, 1920));
        host.Frame();
        Assert.All(rows, r => Assert.Equal(1080, R(r).Width, 1));
    }

    [Fact]
    public void A_new_width_that_groups_hand_down_is_laid_out_in_one_round()
    {
        var (host, rows, probes) = List();
        var column = rows[0].Parent!;
        column.Transform.AnchorMin = System.Numerics.Vector2.Zero;
        column.Transform.AnchorMax = System.Numerics.Vector2.One;
        column.Transform.SizeDelta = System.Numerics.Vector2.Zero;
        host.Frame();
        foreach (var p in probes) p.Calls = 0;

        // Every row gets a new width from the column, and its text from the row: all of it before
        // the passes reach them, so one round settles it: each probe is asked for its height once
        // (its width answer cannot have changed, and a second round would ask again).
        host.Scene.SetCanvasSize(new System.Numerics.Vector2(1400, 1920));
        host.Frame();
        Assert.All(rows, r => Assert.Equal(1400, R(r).Width, 1));
        Assert.All(probes, p => Assert.Equal(1, p.Calls));

        // A fitter that resizes its own object after the group beside it placed the children needs
        // the second round, and gets it.
        var fitted = Box(host.Root, "Fitted", 0, 0, 600, 10);
        fitted.Add<VerticalLayoutGroup>(g => { g.ChildControlWidth = g.ChildControlHeight = true; g.ChildForceExpandHeight = true; });
        fitted.Add<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        var probe = new SceneObject("Probe", fitted).Add<Probe>(p => p.Height = 300);
        host.Frame();
        Assert.Equal(300, R(fitted).Height, 1);
        Assert.Equal(300, R(probe.SceneObject).Height, 1);
    }
}
