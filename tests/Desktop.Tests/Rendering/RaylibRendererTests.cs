/*
 * Builds small draw lists by hand, renders them to a picture and checks single pixels by
 * coordinate. Every test runs its body through WindowSession.Run, which opens a hidden window and
 * hands over a fresh renderer, so no texture carries over from one test to the next. Rect adds a
 * command with neutral settings, the test changes it through the returned reference, and
 * RenderToPicture turns the list into pixels that Pixel reads and Near compares. The sample points
 * are worked out from the shapes' geometry, so moving a shape means moving its points too.
 */
using System.Numerics;
using Duovel.Desktop.Rendering;
using Toolkit;
using Toolkit.Imaging;

namespace Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public class RaylibRendererTests
{
    private static readonly Color Background = new(250, 250, 250);
    /// <summary>
    /// In canvas units. At scale 1 a unit is a pixel, so the numbers in the rectangles and in the
    /// Pixel calls can be compared directly.
    /// </summary>
    private static readonly Vector2 Canvas = new(400, 300);

    /// <summary>
    /// Returns a reference into the list, so a caller changes the stored command and not a copy.
    /// Callers finish with it before adding the next command and so do not depend on it staying
    /// valid while the list grows.
    /// </summary>
    private static ref DrawCommand Rect(DrawList list, Rect rect, Color color)
    {
        ref var c = ref list.Add();
        c.Kind = DrawKind.Rect;
        c.Rect = rect;
        c.Transform = Matrix3x2.Identity;
        // Needs its namespace: in an expression the bare name would find the method Rect of this
        // class and not the type.
        c.Clip = Toolkit.Rect.Infinite;
        c.Color = color;
        // Equal end colours make the fill flat; a test that wants a gradient changes only this
        // one.
        c.Color2 = color;
        return ref c;
    }

    /// <summary>
    /// Rows lie one after another with four bytes a pixel: in a 400 wide picture (60, 50) starts at
    /// (50 * 400 + 60) * 4 = 80240. Keep x below the width, or the index lands in a later row.
    /// </summary>
    private static Color Pixel(Picture p, int x, int y)
    {
        int i = (y * p.Width + x) * 4;
        return new Color(p.Pixels[i], p.Pixels[i + 1], p.Pixels[i + 2], p.Pixels[i + 3]);
    }

    /// <summary>
    /// Compares channel by channel, so the differences cannot cancel out. Alpha is not compared; a
    /// test that cares about it has to ask for it separately.
    /// </summary>
    private static void Near(Color expected, Color actual, int tolerance = 6)
    {
        bool ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(ok, $"expected about {expected.ToHex()}, got {actual.ToHex()}");
    }

    /// <summary>Saves a test picture when DUOVEL_TEST_SHOTS names a folder, to look at what was checked.</summary>
    private static Picture Keep(Picture shot, string name)
    {
        string? dir = Environment.GetEnvironmentVariable("DUOVEL_TEST_SHOTS");
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
            PictureCodec.SavePng(shot, Path.Combine(dir, name + ".png"));
        }
        // Hands back the same picture whether or not it was saved, so the call can wrap a render.
        return shot;
    }

    /// <summary>
    /// Runs from 0 for black to 765 for white; Background comes to 750. The thresholds in the tests
    /// are on this scale.
    /// </summary>
    private static int Brightness(Color c) => c.R + c.G + c.B;

    /// <summary>
    /// Four different colours, so one sample in each quarter shows a flipped or swapped row or
    /// column.
    /// </summary>
    private static Picture Quadrants()
    {
        // 2 x 2: red, green / blue, white
        return new Picture(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255]);
    }

    [SkippableFact]
    public void Shapes_fills_clips_and_corners_land_on_the_right_pixels()
    {
        WindowSession.Run(renderer =>
        {
            var list = new DrawList();
            var red = new Color(220, 30, 40);
            Rect(list, new Rect(10, 10, 100, 80), red);                                 // plain fill
            ref var clipped = ref Rect(list, new Rect(130, 10, 120, 80), Color.Blue);   // only its left half may show
            // The clip ends at x = 190 while the rect runs on to 250, so x = 150 must be blue and
            // x = 220 empty.
            clipped.Clip = new Rect(130, 0, 60, 300);
            ref var round = ref Rect(list, new Rect(270, 10, 120, 80), Color.Black);    // rounded: corner shows background
            round.Radius = 30;
            ref var grad = ref Rect(list, new Rect(10, 110, 100, 100), Color.White);     // vertical gradient white -> black
            grad.Color2 = Color.Black;
            grad.Radius = 4;
            ref var ring = ref Rect(list, new Rect(130, 110, 100, 100), Color.Black);   // outline: hollow middle
            ring.Outline = 6;
            ring.Radius = 10;
            ref var bar = ref Rect(list, new Rect(250, 110, 120, 40), Color.Black);     // half horizontal fill
            bar.Fill = FillMethod.Horizontal;
            // Half of 120 fills x from 250 to 310, which puts the samples at 270 and 350 on either
            // side of the end.
            bar.FillAmount = 0.5f;
            Rect(list, new Rect(250, 170, 120, 40), Color.Black.WithAlpha((byte)128));  // half transparent
            ref var rot = ref Rect(list, new Rect(-30, -30, 60, 60), Color.Black);      // a diamond
            // The order matters: the square is turned about its own centre at the origin and only
            // then moved to (60, 260). The other way round it would swing about the canvas origin.
            rot.Transform = Matrix3x2.CreateRotation(MathF.PI / 4) * Matrix3x2.CreateTranslation(60, 260);
            ref var shadowed = ref Rect(list, new Rect(150, 230, 80, 40), Color.White);  // card with a shadow below
            shadowed.Radius = 12;
            shadowed.Shadow = 24;

            var shot = Keep(renderer.RenderToPicture(list, Canvas, 1f, Background), "shapes");
            Assert.Equal(400, shot.Width);
            Assert.Equal(300, shot.Height);

            Near(red, Pixel(shot, 60, 50));
            Near(Background, Pixel(shot, 5, 5));
            Near(Color.Blue, Pixel(shot, 150, 50));
            Near(Background, Pixel(shot, 220, 50));                 // outside the clip
            Near(Color.Black, Pixel(shot, 330, 50));
            // The corner's arc is centred on (300, 40) with radius 30; this pixel is about 40 away
            // from there, so it lies outside.
            Assert.True(Brightness(Pixel(shot, 271, 11)) > Brightness(Color.Black) + 400, "the rounded corner should show the background");
            // The ramp covers y = 110 to 210. A straight one gives about 738 here, and about 19 at
            // y = 207.
            Assert.True(Brightness(Pixel(shot, 60, 113)) > 700, "gradient top is light");
            Assert.True(Brightness(Pixel(shot, 60, 207)) < 60, "gradient bottom is dark");
            Near(Color.Black, Pixel(shot, 180, 112));              // ring edge
            Near(Background, Pixel(shot, 180, 160));               // ring hole
            Near(Color.Black, Pixel(shot, 270, 130));              // filled half
            Near(Background, Pixel(shot, 350, 130));               // empty half
            // Black at alpha 128 lets 127/255 of the 250 behind it through, which is about 125.
            Near(new Color(125, 125, 125), Pixel(shot, 310, 190), 4);
            Near(Color.Black, Pixel(shot, 60, 260));               // diamond centre
            // Turned by 45 degrees the square reaches 42.4 from its centre along the axes, up to y
            // = 217.6. This point is 26 off both ways, inside the square if it were not turned but
            // outside the diamond.
            Near(Background, Pixel(shot, 34, 234));                // the bounding box corner stays empty
            Near(Color.Black, Pixel(shot, 60, 225));               // the tip points up
            // The card ends at y = 270, so this point lies 6 pixels below it, where only the
            // shadow can darken the background.
            Assert.True(Brightness(Pixel(shot, 190, 276)) < Brightness(Background) - 15, "a shadow darkens below the card");
            Near(Color.White, Pixel(shot, 190, 250));
            // A half transparent fill over an opaque background must still leave an opaque pixel.
            Assert.Equal(255, Pixel(shot, 310, 190).A);
        });
    }

    [SkippableFact]
    public void Pictures_draw_with_sources_slices_aspect_and_glyph_tint()
    {
        WindowSession.Run(renderer =>
        {
            var list = new DrawList();
            var quads = Quadrants();
            ref var whole = ref Rect(list, new Rect(0, 0, 100, 100), Color.White);
            whole.Picture = quads;
            ref var part = ref Rect(list, new Rect(110, 0, 60, 60), Color.White);     // just the blue texel
            part.Picture = quads;
            // Counted in texels of the picture: column 0, row 1, one texel wide and high.
            part.Source = new Rect(0, 1, 1, 1);
            ref var wide = ref Rect(list, new Rect(180, 0, 100, 100), Color.White);   // 2:1 picture kept to aspect
            wide.Picture = new Picture(2, 1, [0, 200, 0, 255, 0, 200, 0, 255]);
            // A 2:1 picture in a 100 x 100 box becomes 100 x 50 in its middle, y = 25 to 75, with
            // background above and below.
            wide.PreserveAspect = true;

            // A 3 x 3 frame: red corners, green edges, blue middle, stretched nine-slice with 1-pixel borders.
            var frame = new Picture(3, 3, [
                255, 0, 0, 255, 0, 255, 0, 255, 255, 0, 0, 255,
                0, 255, 0, 255, 0, 0, 255, 255, 0, 255, 0, 255,
                255, 0, 0, 255, 0, 255, 0, 255, 255, 0, 0, 255]);
            ref var sliced = ref Rect(list, new Rect(0, 120, 150, 150), Color.White);
            sliced.Picture = frame;
            // The borders keep their size of one texel, so the single middle texel is stretched
            // over 148 x 148.
            sliced.Slice = new Vector4(1, 1, 1, 1);

            // A glyph: white page, coverage in alpha, tinted.
            var page = new Picture(4, 4);
            for (int i = 0; i < 16; i++) { page.Pixels[i * 4] = page.Pixels[i * 4 + 1] = page.Pixels[i * 4 + 2] = 255; page.Pixels[i * 4 + 3] = 255; }
            ref var glyph = ref list.Add();
            // Filled in by hand because the helper sets the kind to Rect.
            glyph.Kind = DrawKind.Glyph;
            glyph.Rect = new Rect(200, 150, 40, 40);
            glyph.Transform = Matrix3x2.Identity;
            glyph.Clip = Toolkit.Rect.Infinite;
            glyph.Picture = page;
            glyph.Source = new Rect(0, 0, 4, 4);
            glyph.Color = new Color(200, 0, 150);

            // A picture in a rounded rect: the corner is clipped away.
            ref var rounded = ref Rect(list, new Rect(280, 150, 100, 100), Color.White);
            rounded.Picture = quads;
            rounded.Radius = 40;

            var shot = Keep(renderer.RenderToPicture(list, Canvas, 1f, Background), "pictures");
            Near(Color.Red, Pixel(shot, 25, 25));
            Near(Color.Green, Pixel(shot, 75, 25));
            Near(Color.Blue, Pixel(shot, 25, 75));
            Near(Color.White, Pixel(shot, 75, 75));
            Near(Color.Blue, Pixel(shot, 140, 30));
            // The two samples sit near opposite corners of the box. Smoothing across the edge of
            // the source would mix in red from the texel above here, and white from the one to the
            // right at (168, 58).
            Near(Color.Blue, Pixel(shot, 111, 1));                 // no bleeding from the neighbouring texels
            Near(Color.Blue, Pixel(shot, 168, 58));
            Near(Background, Pixel(shot, 230, 10));               // above the letter-boxed picture
            Near(new Color(0, 200, 0), Pixel(shot, 230, 50));
            Near(Color.Red, Pixel(shot, 0, 120));                  // corner: one texel, not stretched
            Near(Color.Blue, Pixel(shot, 75, 195));                // middle
            Near(Color.Green, Pixel(shot, 75, 120));               // top edge
            Near(new Color(200, 0, 150), Pixel(shot, 220, 170));
            // About 53 from the arc's centre at (320, 190), beyond the radius of 40. The next
            // sample is well inside the arc and in the red quarter.
            Near(Background, Pixel(shot, 282, 152));
            Near(Color.Red, Pixel(shot, 300, 175));
        });
    }

    [SkippableFact]
    public void Canvas_scale_maps_units_to_pixels_and_clips_follow()
    {
        WindowSession.Run(renderer =>
        {
            var list = new DrawList();
            ref var c = ref Rect(list, new Rect(100, 100, 200, 200), Color.Black);
            // At half scale the rect covers pixels 50 to 150 and the clip ends at 100. Pixel 120
            // is therefore inside the rect but must stay empty.
            c.Clip = new Rect(0, 0, 200, 1000);
            var shot = renderer.RenderToPicture(list, new Vector2(400, 400), 0.5f, Background);
            Assert.Equal(200, shot.Width);
            Near(Color.Black, Pixel(shot, 60, 60));
            Near(Background, Pixel(shot, 45, 60));   // left of the rect
            Near(Background, Pixel(shot, 120, 60));  // right of the clip (100 px)

            // On high-DPI displays Raylib leaves a screen-to-pixel scale on the model-view; the
            // renderer works in pixels and must not apply it a second time.
            var dpi = renderer.RenderToPicture(list, new Vector2(400, 400), 0.5f, Background, Matrix4x4.CreateScale(2, 2, 1));
            // With the scale applied a second time the rect would start at pixel 100 and leave
            // this one empty.
            Near(Color.Black, Pixel(dpi, 60, 60));
            Near(Background, Pixel(dpi, 45, 60));
            Near(Background, Pixel(dpi, 150, 150));
        });
    }

    [SkippableFact]
    public void Textures_follow_picture_versions_and_idle_ones_are_freed()
    {
        WindowSession.Run(renderer =>
        {
            var pic = new Picture(1, 1, [255, 0, 0, 255]);
            var list = new DrawList();
            ref var c = ref Rect(list, new Rect(0, 0, 50, 50), Color.White);
            c.Picture = pic;
            Near(Color.Red, Pixel(renderer.RenderToPicture(list, Canvas, 1f, Background), 25, 25));

            pic.Pixels[0] = 0; pic.Pixels[1] = 255;
            // Goes after the byte changes, so that the next render of the same picture object
            // takes it as a new version.
            pic.Touch();
            Near(Color.Green, Pixel(renderer.RenderToPicture(list, Canvas, 1f, Background), 25, 25));
            // Still one: the new version took the place of the old texture instead of adding to
            // it.
            Assert.Equal(1, renderer.TextureCount);

            list.Clear();
            // Renders once without the picture, so its texture is out of use when the collection
            // runs.
            renderer.RenderToPicture(list, Canvas, 1f, Background);
            renderer.CollectIdleTextures(1);
            Assert.Equal(0, renderer.TextureCount);
            Assert.Null(pic.RendererData);
        });
    }
}
