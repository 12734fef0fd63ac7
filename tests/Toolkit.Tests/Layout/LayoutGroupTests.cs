/*
 * Checks the layout groups and the content size fitter by building small scenes on a headless
 * host, running a frame and comparing the rectangles that come out. Each change to a live scene is
 * followed by another host.Frame() before sizes or positions are read, since the frame is what
 * brings the layout up to date here. Expected numbers follow from box size, padding, spacing and
 * the LayoutElement values of the rows. R reports positions in scene space, not relative to the
 * parent, which matters for nested groups.
 */
using System.Numerics;
using Toolkit.Layout;
using static Toolkit.Tests.Widgets.Ui;

namespace Toolkit.Tests.Layout;

public class LayoutGroupTests
{
    // A 600 x 990 column at (0, 0) with three rows that prefer 100, 200 and 50 units of height
    // and 300 of width; row "Off" (inactive) and row "Free" (ignores layout) never count.
    private static (Toolkit.Hosting.HeadlessHost host, VerticalLayoutGroup group, SceneObject[] rows) Column()
    {
        var host = Host();
        var column = Box(host.Root, "Column", 0, 0, 600, 990);
        // The padding arguments act as left, top, right, bottom: rows start at x 10 and y 20, and
        // a stretched row is 600 - 10 - 30 = 560 wide.
        var group = column.Add<VerticalLayoutGroup>(g => { g.Padding = new RectOffset(10, 20, 30, 40); g.Spacing = 5; });
        var rows = new SceneObject[3];
        float[] heights = [100, 200, 50];
        for (int i = 0; i < 3; i++)
        {
            rows[i] = Box(column, "Row" + i, 0, 0, 50, 50);
            // A fresh h in each pass gives each lambda its own height, whereas the loop variable i
            // is shared by the passes.
            float h = heights[i];
            // The minimum of half the preferred height only matters once the column is too short,
            // as in the shrinking test.
            rows[i].Add<LayoutElement>(e => { e.PreferredHeight = h; e.PreferredWidth = 300; e.MinHeight = h / 2; });
            // The inactive object sits between Row0 and Row1, so counting it would add a second
            // gap there and push the later rows down.
            if (i == 0) new SceneObject("Off", column).SetActive(false);
        }
        var free = Box(column, "Free", 7, 9, 11, 13);
        free.Add<LayoutElement>(e => e.IgnoreLayout = true);
        return (host, group, rows);
    }

    /// <summary>
    /// With control and expansion, each row gets 570 / 3 = 190 on top of its preferred height, so
    /// 100 becomes 290. With expansion alone, 990 - 60 - 10 - 150 leaves 770 spare, so a slot is 50
    /// + 256.667 high and the second row starts at 20 + 306.667 + 5 = 331.667.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, float[], float[]> Modes => new()
    {
        // control w/h, expand w/h, expected tops, expected heights (widths follow below)
        { true, true, false, false, [20, 125, 330], [100, 200, 50] },
        { true, true, true, true, [20, 315, 710], [290, 390, 240] },   // 570 spare units, shared by three flexible rows
        { false, false, false, false, [20, 75, 130], [50, 50, 50] },  // sizes stay, only placed
        { false, false, true, true, [20, 331.667f, 643.333f], [50, 50, 50] },   // each placed at the start of an expanded slot
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_vertical_group_places_and_sizes_rows_as_its_switches_say(bool controlW, bool controlH, bool expandW, bool expandH, float[] tops, float[] heights)
    {
        var (host, group, rows) = Column();
        group.ChildControlWidth = controlW;
        group.ChildControlHeight = controlH;
        group.ChildForceExpandWidth = expandW;
        group.ChildForceExpandHeight = expandH;
        host.Frame();
        for (int i = 0; i < 3; i++)
        {
            var r = R(rows[i]);
            // The tolerance is there for the slots that come out in thirds of a unit.
            Assert.Equal(tops[i], r.Y, 0.01f);
            Assert.Equal(heights[i], r.Height, 0.01f);
            Assert.Equal(10, r.X);
            Assert.Equal(controlW ? (expandW ? 560 : 300) : 50, r.Width);
        }
        Assert.Equal(new Rect(7, 9, 11, 13), R(host.Get("Column/Free")));
        // The column has five children, but the inactive one and the one that ignores layout are
        // left out of the count.
        Assert.Equal(3, group.LaidOutChildCount);
        // The preferred height sums the rows' preferred heights when the group controls height
        // (420) and their actual 50 units each when it does not (220). Force-expand does not
        // change it.
        Assert.Equal(controlH ? 20 + 350 + 10 + 40 : 20 + 150 + 10 + 40, group.PreferredHeight);
    }

    [Fact]
    public void Hiding_a_row_closes_the_gap_and_a_short_group_shrinks_rows_towards_their_minimum()
    {
        var (host, group, rows) = Column();
        group.ChildForceExpandHeight = false;
        rows[1].SetActive(false);
        host.Frame();
        // With Row1 hidden only one gap remains, so Row2 starts at 20 + 100 + 5 = 125.
        Assert.Equal((20f, 125f), (R(rows[0]).Y, R(rows[2]).Y));

        rows[1].SetActive(true);
        group.ReverseArrangement = true;
        host.Frame();
        // Reversing places the last row first: Row2 at 20, Row1 at 20 + 50 + 5 = 75 and Row0 at 75
        // + 200 + 5 = 280.
        Assert.Equal((20f, 75f, 280f), (R(rows[2]).Y, R(rows[1]).Y, R(rows[0]).Y));

        // 60 units of padding and 10 of spacing leave 105 for rows that want 175 at least 350 at most.
        group.ReverseArrangement = false;
        // The new height of 245 less 70 for padding and spacing leaves 175, exactly the sum of the
        // minimums 50, 100 and 25, so each row ends at its minimum.
        host.Get("Column").Transform.SizeDelta = new Vector2(600, 60 + 10 + 175);
        host.Frame();
        Assert.Equal((50f, 100f, 25f), (R(rows[0]).Height, R(rows[1]).Height, R(rows[2]).Height));
    }

    /// <summary>
    /// The offsets are the spare room times 0, a half or 1. The children take 200 + 100 + 300 = 600
    /// of 1000 units across and 100 of 800 down, which leaves 400 and 700.
    /// </summary>
    public static TheoryData<TextAnchor, float, float> Alignments => new()
    {
        { TextAnchor.UpperLeft, 0, 0 },
        { TextAnchor.MiddleCenter, 200, 350 },
        { TextAnchor.LowerRight, 400, 700 },
    };

    [Theory]
    [MemberData(nameof(Alignments))]
    public void A_horizontal_group_aligns_children_that_do_not_fill_it(TextAnchor anchor, float x, float y)
    {
        var host = Host();
        var bar = Box(host.Root, "Bar", 0, 0, 1000, 800);
        bar.Add<HorizontalLayoutGroup>(g =>
        {
            g.ChildAlignment = anchor;
            g.Spacing = 100;
            // Control and expansion must both be off here, or the children could be resized or
            // spread out and the anchor would have no plain spare room to divide.
            g.ChildControlWidth = g.ChildControlHeight = false;
            g.ChildForceExpandWidth = g.ChildForceExpandHeight = false;
        });
        var a = Box(bar, "A", 0, 0, 200, 100);
        var b = Box(bar, "B", 0, 0, 300, 100);
        host.Frame();
        Assert.Equal(new Vector2(x, y), R(a).Position);
        // B follows A after A's width of 200 and the spacing of 100, whatever the anchor.
        Assert.Equal(new Vector2(x + 300, y), R(b).Position);
    }

    [Fact]
    public void Flexible_widths_share_the_spare_room_and_nested_groups_report_their_content()
    {
        var host = Host();
        var bar = Box(host.Root, "Bar", 0, 0, 1000, 100);
        bar.Add<HorizontalLayoutGroup>(g => g.ChildForceExpandWidth = false);
        var fixedCell = Box(bar, "Fixed", 0, 0, 1, 1);
        fixedCell.Add<LayoutElement>(e => e.PreferredWidth = 100);
        var one = Box(bar, "One", 0, 0, 1, 1);
        one.Add<LayoutElement>(e => e.FlexibleWidth = 1);
        var three = Box(bar, "Three", 0, 0, 1, 1);
        three.Add<LayoutElement>(e => e.FlexibleWidth = 3);
        host.Frame();
        // The fixed cell takes its preferred 100 and the other 900 units are split 1 to 3, giving
        // 225 and 675. The 1-unit sizes the boxes were made with play no part, because the group
        // controls width by default.
        Assert.Equal((100f, 225f, 675f), (R(fixedCell).Width, R(one).Width, R(three).Width));
        Assert.Equal((0f, 100f, 325f), (R(fixedCell).X, R(one).X, R(three).X));

        // A vertical group inside a vertical group: the inner one's preferred height sums its rows.
        var outer = Box(host.Root, "Outer", 0, 200, 500, 2000);
        outer.Add<VerticalLayoutGroup>(g => g.ChildForceExpandHeight = false);
        var inner = Box(outer, "Inner", 0, 0, 10, 10);
        inner.Add<VerticalLayoutGroup>(g => { g.Spacing = 10; g.ChildForceExpandHeight = false; });
        for (int i = 0; i < 4; i++) Box(inner, "R" + i, 0, 0, 1, 1).Add<LayoutElement>(e => e.PreferredHeight = 50);
        var after = Box(outer, "After", 0, 0, 1, 1);
        after.Add<LayoutElement>(e => e.PreferredHeight = 30);
        host.Frame();
        // Four rows of 50 and three gaps of 10 make 230. The outer group can only give this height
        // if the inner group reports it as its own preferred height.
        Assert.Equal(230, R(inner).Height);
        Assert.Equal(200 + 230, R(after).Y);
        // The width passes through both levels: the outer group stretches Inner to 500 and Inner
        // stretches its rows in turn.
        Assert.Equal(500, R(host.Get("Outer/Inner/R3")).Width);
    }

    /// <summary>
    /// Each row holds constraint, constraint count, start axis, expected number of rows and the
    /// cell origins. Three columns need 3 * 100 + 2 * 10 = 320 units and a fourth would need 430.
    /// With two fixed rows, five cells need three columns, and the start axis decides whether they
    /// fill across or down first.
    /// </summary>
    public static TheoryData<GridConstraint, int, GridAxis, int, Vector2[]> Grids => new()
    {
        // 5 cells of 100 x 50 with 10 x 20 spacing in a 350-wide grid: 3 fit in a row
        { GridConstraint.Flexible, 0, GridAxis.Horizontal, 2, [new(0, 0), new(110, 0), new(220, 0), new(0, 70), new(110, 70)] },
        { GridConstraint.FixedColumnCount, 2, GridAxis.Horizontal, 3, [new(0, 0), new(110, 0), new(0, 70), new(110, 70), new(0, 140)] },
        { GridConstraint.FixedRowCount, 2, GridAxis.Horizontal, 2, [new(0, 0), new(110, 0), new(220, 0), new(0, 70), new(110, 70)] },
        { GridConstraint.FixedRowCount, 2, GridAxis.Vertical, 2, [new(0, 0), new(0, 70), new(110, 0), new(110, 70), new(220, 0)] },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void A_grid_fills_cells_by_its_constraint_and_start_axis(GridConstraint constraint, int count, GridAxis axis, int rows, Vector2[] cells)
    {
        var host = Host();
        // The height of 10 is too small on purpose for the rows; the fitter replaces it.
        var grid = Box(host.Root, "Grid", 0, 0, 350, 10);
        var g = grid.Add<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(100, 50);
            g.Spacing = new Vector2(10, 20);
            g.Constraint = constraint;
            // A count of 0 leaves the group's own ConstraintCount in place, as the flexible case
            // does not need one.
            if (count > 0) g.ConstraintCount = count;
            g.StartAxis = axis;
        });
        grid.Add<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        var children = new SceneObject[5];
        for (int i = 0; i < 5; i++) children[i] = Box(grid, "C" + i, 0, 0, 1, 1);
        Box(grid, "Hidden", 0, 0, 1, 1).SetActive(false);
        host.Frame();
        for (int i = 0; i < 5; i++) Assert.Equal(new Rect(cells[i].X, cells[i].Y, 100, 50), R(children[i]));
        // Gaps lie only between rows, so two rows give 120 and three give 190.
        Assert.Equal(rows * 50 + (rows - 1) * 20, R(grid).Height);
    }

    [Fact]
    public void A_content_size_fitter_follows_text_and_rows_as_they_change()
    {
        var host = Host();
        var list = new SceneObject("List", host.Root);
        // The zero pivot keeps the top left corner in place while the fitter changes the height.
        list.Transform.Place(Vector2.Zero, new Vector2(400, 10), pivot: Vector2.Zero);
        list.Add<VerticalLayoutGroup>(g => { g.Padding = new RectOffset(0, 10, 0, 10); g.ChildForceExpandHeight = false; });
        var fitter = list.Add<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        var rows = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            var row = Box(list, "Row" + i, 0, 0, 1, 1);
            row.Add<LayoutElement>(e => { e.PreferredHeight = 80; e.MinHeight = 40; });
            rows.Add(row);
        }
        host.Frame();
        // Three rows of 80 plus 10 of padding above and below make 260; without the first row it
        // is 180.
        Assert.Equal(new Rect(0, 0, 400, 260), R(list));
        rows[0].Destroy();
        host.Frame();
        Assert.Equal(180, R(list).Height);
        fitter.VerticalFit = FitMode.MinSize;
        host.Frame();
        // MinSize sums the minimums instead: 2 * 40 + 20 = 100.
        Assert.Equal(100, R(list).Height);

        // A label sized to its text: wider text, wider rectangle.
        var label = new SceneObject("Caption", host.Root);
        label.Transform.Place(Vector2.Zero, new Vector2(10, 10), pivot: Vector2.Zero);
        var text = label.Add<Label>(l => { l.Text = "Hi"; l.Wrap = false; });
        label.Add<ContentSizeFitter>(f => { f.HorizontalFit = FitMode.PreferredSize; f.VerticalFit = FitMode.PreferredSize; });
        host.Frame();
        var small = R(label);
        text.Text = "Hi there, a longer caption";
        host.Frame();
        Assert.True(R(label).Width > small.Width * 3, $"{small} -> {R(label)}");
        // With wrapping off the longer text stays on one line, so only the width may change.
        Assert.Equal(small.Height, R(label).Height);
        Assert.True(small.Height > 0);
    }

    /// <summary>
    /// The text's height depends on the width the column gives it, so width must be settled before
    /// height, and the footer and the fitted column must follow in the same frame.
    /// </summary>
    [Fact]
    public void A_wrapped_label_in_a_column_gets_taller_when_the_column_narrows()
    {
        var host = Host();
        var column = Box(host.Root, "Column", 0, 0, 1000, 100);
        column.Add<VerticalLayoutGroup>(g => { g.ChildForceExpandHeight = false; g.Spacing = 10; });
        column.Add<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        var text = new SceneObject("Text", column);
        text.Add<Label>(l => { l.Text = "A sentence long enough to wrap onto more lines when the column is narrow."; l.FontSize = 40; });
        var footer = Box(column, "Footer", 0, 0, 1, 1);
        footer.Add<LayoutElement>(e => e.PreferredHeight = 50);
        host.Frame();
        float wide = R(text).Height;
        Assert.True(wide > 0);
        // The last argument is a number of decimal places, not a tolerance of one unit.
        Assert.Equal(wide + 10, R(footer).Y, 1);

        // Only the width is set by hand; the height is passed back unchanged because the fitter
        // owns it.
        column.Transform.SizeDelta = new Vector2(300, column.Transform.SizeDelta.Y);
        host.Frame();
        Assert.True(R(text).Height > wide * 2, $"{wide} -> {R(text).Height}");
        Assert.Equal(R(text).Height + 10 + 50, R(column).Height, 1);
    }
}
