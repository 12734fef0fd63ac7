using System.Numerics;
using Toolkit.Layout;
using Toolkit.Widgets;
using static Toolkit.Tests.Widgets.Ui;

namespace Toolkit.Tests.Layout;

public class ContentColumnTests
{
    [Theory]
    // window pixels -> canvas scale and size
    [InlineData(540, 960, 0.5f, 1080, 1920)]      // the default window: the reference at half size
    [InlineData(1200, 700, 0.3646f, 3291, 1920)]  // wide: full height, room to spare across
    [InlineData(2560, 1440, 0.75f, 3413, 1920)]
    [InlineData(360, 500, 0.3333f, 1080, 1500)]   // small: readable size, a shorter canvas
    [InlineData(320, 480, 0.3333f, 960, 1440)]    // smaller still: never narrower than 960
    public void The_canvas_fits_the_window_at_a_readable_scale(float w, float h, float scale, float cw, float ch)
    {
        var scene = new UiScene(new ManualClock());
        scene.FitToWindow(w, h);
        Assert.Equal(scale, scene.CanvasScale, 3);
        Assert.Equal(cw, scene.CanvasSize.X, 0);
        Assert.Equal(ch, scene.CanvasSize.Y, 0);
    }

    // A column over the whole canvas with a full-width header, an inset card and a scrolling list.
    private static (Hosting.HeadlessHost Host, SceneObject Column, SceneObject Header, SceneObject Card, ScrollRect List) Screen(float width, float height)
    {
        var host = new Hosting.HeadlessHost(width, height);
        var column = new SceneObject("Column", host.Root);
        column.Transform.Stretch();
        var c = column.Add<ContentColumn>(c => { c.MaxWidth = 1080; c.MinHeight = 1920; });
        var header = new SceneObject("Header", column);
        header.Transform.TopStretch(300);
        header.Add<Image>(i => i.Color = new Color(255, 0, 0));
        var card = new SceneObject("Card", column);
        card.Transform.TopStretch(200, 400, 56, 56);
        card.Add<Image>(i => i.Color = new Color(0, 0, 255));
        var list = new SceneObject("List", column);
        list.Transform.Stretch(0, 700, 0, 0);
        list.Add<Image>(i => i.Color = new Color(0, 255, 0));
        list.Add<RectMask>();
        var content = Box(list, "Content", 0, 0, 1080, 3000);
        var scroll = list.Add<ScrollRect>(s => { s.Content = content.Transform; s.Viewport = list.Transform; s.Horizontal = false; });
        host.Frame(2);
        return (host, column, header, card, scroll);
    }

    [Fact]
    public void On_a_wide_canvas_the_column_is_centred_and_full_width_shapes_reach_the_edges()
    {
        var (host, column, header, card, _) = Screen(3000, 1920);
        Assert.Equal(new Rect(960, 0, 1080, 1920), R(column));

        // The header spans the column, so it is drawn across the canvas; the inset card is not.
        var drawn = host.Scene.Draw.List.Items.ToArray();
        var headerShape = drawn.Single(d => d.Color == new Color(255, 0, 0));
        Assert.Equal(0, Vector2.Transform(headerShape.Rect.Position, headerShape.Transform).X, 1);
        Assert.Equal(3000, headerShape.Rect.Width * headerShape.Transform.M11, 1);
        var cardShape = drawn.Single(d => d.Color == new Color(0, 0, 255));
        Assert.Equal(960 + 56, Vector2.Transform(cardShape.Rect.Position, cardShape.Transform).X, 1);

        // Narrower than the column's limit, it takes the whole width.
        host.Scene.SetCanvasSize(new Vector2(1000, 1920));
        host.Frame();
        Assert.Equal(new Rect(0, 0, 1000, 1920), R(column));
    }

    [Fact]
    public void On_a_short_canvas_the_wheel_scrolls_the_list_to_its_end_then_the_column()
    {
        var (host, column, _, _, list) = Screen(1080, 1500);
        Assert.Equal(1920, R(column).Height, 1);
        var overList = new Vector2(540, 1200);

        // The list takes the wheel while it can move, then hands it on.
        for (int i = 0; i < 200 && list.VerticalNormalizedPosition > 0.001f; i++) host.Wheel(overList, -1);
        Assert.Equal(0, list.VerticalNormalizedPosition, 3);
        Assert.Equal(0, R(column).Y, 1);
        for (int i = 0; i < 10; i++) host.Wheel(overList, -1);
        Assert.Equal(-420, R(column).Y, 1); // scrolled by what does not fit, no further

        // Back up over the card, which does not scroll by itself.
        for (int i = 0; i < 10; i++) host.Wheel(new Vector2(540, 100), 1);
        Assert.Equal(0, R(column).Y, 1);
    }
}
