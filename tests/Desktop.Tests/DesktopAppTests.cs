/*
 * Runs the desktop app against a real window and checks what it leaves behind: exit code, frame
 * count, saved picture and remembered window size. Each test builds a DesktopApp on its own
 * temporary folder, lets Run go to its end and only then reads the files. Small content classes
 * are passed in to draw a known picture or to note what the app had set up when it called Build.
 * The tests first call SkipWithoutDisplay, so a machine without a display skips them.
 */
using Desktop.Tests.Rendering;
using Duovel.Desktop;
using Toolkit;
using Toolkit.Imaging;

namespace Desktop.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these never have a window open at
/// the same time as the collection's other classes.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopAppTests : IDisposable
{
    /// <summary>
    /// Only a path: nothing here creates the folder. xUnit makes a new instance for each test, so
    /// no two tests share one.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "duovel-app-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A skipped test leaves no folder, and Directory.Delete throws on a missing one.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private sealed class Backdrop : Graphic
    {
        public override void Populate(in DrawContext ctx)
        {
            ref var c = ref ctx.Add(Transform, DrawKind.Rect);
            // Both colours are set alike because the screenshot test compares a single exact
            // colour.
            c.Color = c.Color2 = Color;
        }
    }

    private sealed class Content : IAppContent
    {
        public Vector2Box? CanvasAtBuild;
        public void Build(UiScene scene, DesktopOptions options)
        {
            // Taken during Build, so the test can check afterwards that the canvas was already
            // sized and scaled by then.
            CanvasAtBuild = new Vector2Box(scene.CanvasSize.X, scene.CanvasSize.Y, scene.CanvasScale);
            var o = new SceneObject("Half", scene.Root);
            o.Transform.AnchorMin = new System.Numerics.Vector2(0, 0);
            // With anchors from 0 to 0.5 and no extra size, the patch covers the left half: 540 of
            // 1080 canvas units, or 270 window pixels.
            o.Transform.AnchorMax = new System.Numerics.Vector2(0.5f, 1);
            o.Transform.SizeDelta = System.Numerics.Vector2.Zero;
            o.Add<Backdrop>().Color = new Color(20, 160, 90);
        }

        public Color Background => new(240, 230, 250);
    }

    public readonly record struct Vector2Box(float W, float H, float Scale);

    [SkippableFact]
    public void Screenshot_run_renders_the_frames_saves_a_png_and_exits_0()
    {
        WindowSession.SkipWithoutDisplay();
        string shot = Path.Combine(_dir, "nested", "shot.png");
        var content = new Content();
        var app = new DesktopApp(new DesktopOptions { ScreenshotPath = shot, Frames = 3 }, content, _dir);

        Assert.Equal(0, app.Run());
        Assert.Equal(3, app.FramesRendered);

        // The 540 x 960 window holds the 1080 x 1920 canvas at half scale.
        Assert.Equal(new Vector2Box(1080, 1920, 0.5f), content.CanvasAtBuild);
        var picture = PictureCodec.Load(shot);
        Assert.Equal(540, picture.Width);
        Assert.Equal(960, picture.Height);
        // The patch ends at x = 270, so x = 100 shows its colour and x = 440 the content's
        // background.
        Assert.Equal(new Color(20, 160, 90), PixelAt(picture, 100, 480));
        Assert.Equal(new Color(240, 230, 250), PixelAt(picture, 440, 480));
    }

    [SkippableFact]
    public void Gallery_screenshot_shows_the_themed_screen()
    {
        WindowSession.SkipWithoutDisplay();
        string shot = Path.Combine(_dir, "gallery.png");
        var options = new DesktopOptions { Gallery = true, ScreenshotPath = shot, Frames = 30 };
        Assert.Equal(0, new DesktopApp(options, Duovel.Desktop.Program.ContentFor(options), _dir).Run());

        var picture = PictureCodec.Load(shot);
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        // The header starts in the brand colour, and the page is far from a blank fill.
        var top = PixelAt(picture, 4, 4);
        var primary = Duovel.Theme.Primary;
        // The three channel differences are added up: 13 off in each gives 39 and passes, 14 in
        // each gives 42 and fails.
        Assert.True(Math.Abs(top.R - primary.R) + Math.Abs(top.G - primary.G) + Math.Abs(top.B - primary.B) < 40, $"header is {top.ToHex()}");
        var colours = new HashSet<int>();
        // Looks at every seventh pixel, four bytes each, and packs red, green and blue into one
        // int so the set counts distinct colours. Alpha is left out.
        for (int i = 0; i < picture.Pixels.Length; i += 4 * 7)
            colours.Add(picture.Pixels[i] << 16 | picture.Pixels[i + 1] << 8 | picture.Pixels[i + 2]);
        Assert.True(colours.Count > 200, $"only {colours.Count} colours");
    }

    private sealed class Resizer : IAppContent
    {
        public (int W, int H) Opened;
        public void Build(UiScene scene, DesktopOptions options)
        {
            // Read before SetWindowSize below, so it holds the size the window opened with.
            Opened = (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
            Raylib_cs.Raylib.SetWindowSize(360, 640);
        }
    }

    [SkippableFact]
    public void The_window_opens_at_the_profiles_size_and_remembers_a_new_one()
    {
        WindowSession.SkipWithoutDisplay();
        // Has to be saved before the run, which takes its opening size from this folder.
        new WindowSettings(300, 560).Save(_dir);
        var content = new Resizer();
        Assert.Equal(0, new DesktopApp(new DesktopOptions { Frames = 5 }, content, _dir).Run());
        Assert.Equal((300, 560), content.Opened);
        Assert.Equal(new WindowSettings(360, 640), WindowSettings.Load(_dir));

        // A screenshot run uses the default size and leaves the remembered one alone.
        string shot = Path.Combine(_dir, "s.png");
        var again = new Resizer();
        Assert.Equal(0, new DesktopApp(new DesktopOptions { Frames = 2, ScreenshotPath = shot }, again, _dir).Run());
        Assert.Equal((WindowSettings.DefaultWidth, WindowSettings.DefaultHeight), again.Opened);
        Assert.Equal(new WindowSettings(360, 640), WindowSettings.Load(_dir));
    }

    /// <summary>
    /// Pixels lie row by row, four bytes each in the order R, G, B, A. In a 540 wide picture (100,
    /// 480) starts at byte (480 * 540 + 100) * 4 = 1037200. An x past the width would silently read
    /// from the next row.
    /// </summary>
    private static Color PixelAt(Picture p, int x, int y)
    {
        int i = (y * p.Width + x) * 4;
        return new Color(p.Pixels[i], p.Pixels[i + 1], p.Pixels[i + 2], p.Pixels[i + 3]);
    }
}
