using System.Diagnostics;
using System.Numerics;
using Duovel;
using Duovel.Model;
using Category = Duovel.Model.Convos.Category;
using Starter = Duovel.Model.Convos.Starter;
using Toolkit;
using Toolkit.Imaging;

// The convos screen with 500 starters (with pictures, ten categories) built from the app's own
// screens, flung up and down by simulated drags. Measures the CPU time of whole frames (update,
// layout and draw-list build, no renderer) and the bytes allocated per frame once every item has
// been on screen. The baseline is the same screen holding one page (12 starters), measured in
// alternating blocks in the same run, so a loaded machine slows both alike.
//
//   dotnet run -c Release --project bench/Convos.Bench [-- starters frames]

int starterCount = args.Length > 0 ? int.Parse(args[0]) : 500;
int frames = args.Length > 1 ? int.Parse(args[1]) : 3000;
const int Page = 12;

var folder = Path.Combine(Path.GetTempPath(), "duovel-convos-bench-" + Guid.NewGuid().ToString("N"));
AppPaths.UseProfileFolder(folder);
var clock = new ManualClock();
var scene = new UiScene(clock);
scene.MakeCurrent();
scene.SetCanvasSize(new Vector2(1080, 1920));

var root = new SceneObject("App", scene.Root);
root.SetActive(false);
root.Transform.Stretch();
root.Add<Image>(i => i.Color = Theme.Background);
var views = new SceneObject("Views", root);
views.Transform.Stretch();
var overlay = new SceneObject("Overlay", root);
overlay.Transform.Stretch();
var layerObj = new SceneObject("Popups", root);
layerObj.Transform.Stretch();
layerObj.Add<Image>(i => i.Color = Theme.Scrim);
var layer = layerObj.Add<Fade>();
// No backend: the categories and starters are given below, and nothing else is asked for.
root.Add<WebController>(w => w.URL = "http://127.0.0.1:9");
root.Add<DataController>();
var game = root.Add<GameController>();
var gameSet = GameScreens.Install(views, layerObj, overlay, game);
ConvosController.ResetStatics();
var convos = ConvosBuilder.Build(views);
new SceneObject("ConvosController", root).Add<ConvosController>();
root.Add<ViewController>(v => v.Root = views);
root.Add<PopupController>(p => p.Root = layer);
root.SetActive(true);
var input = new InputState { PointerInside = true };
scene.RunFrame(input);

// A signed-in user without a partner yet: the catch-all lists starters only.
PlayerPrefs.SetInt(Duovel.Convos.InstructionsKey, 1);
DataController.playerProfile.value = new UserProfile { id = "ann", name = "Ann", gender = "female" };
string[] ids = ["memories", "everyday", "dreams", "deep", "fun", "closeness", "family", "growing", "gratitude"];
var all = new Category { id = "all", title = "All" };
var categories = new List<Category> { all };
categories.AddRange(ids.Select(id => new Category { id = id, title = char.ToUpperInvariant(id[0]) + id[1..] }));
var pictures = new List<string>();
for (int k = 0; k < 10; k++)
{
    var url = "https://pictures.example/starter-" + k + ".png";
    var picture = new Picture(640, 360);
    for (int p = 0; p < picture.Pixels.Length; p += 4) { picture.Pixels[p] = (byte)(p * 3); picture.Pixels[p + 1] = (byte)(k * 20); picture.Pixels[p + 2] = 180; picture.Pixels[p + 3] = 255; }
    WebSprite._cache["Cache:" + url] = new Sprite(picture);
    pictures.Add(url);
}

void Fill(int count)
{
    ConvosController.Reset(false, true);
    for (int i = 0; i < count; i++)
    {
        var c = categories[1 + i % ids.Length];
        var s = new Starter
        {
            id = c.id + "." + (i / ids.Length + 1), conversation_category = new Category { id = c.id, title = c.title },
            question = "Starter number " + (i + 1) + ": what is a small moment from our week that you would like to keep?",
            image = pictures[i % pictures.Count],
        };
        ConvosController.starters.Set(s.id, s);
    }
    all.page = 1;
    all.pages = 1;
    all.totalItems = count;
}

var dt = 1.0 / 60.0;
int frame = 0;
void Step()
{
    // A fling every 40 frames, alternating direction: press, drag for 8 frames, release, coast.
    int phase = frame % 40;
    int dir = (frame / 40) % 2 == 0 ? -1 : 1;
    input.PointerPosition = new Vector2(540, 1200 + (phase <= 8 ? phase * 60 * dir : 8 * 60 * dir));
    input.PointerPressed = phase == 0;
    input.PointerDown = phase <= 8;
    input.PointerReleased = phase == 9;
    clock.Advance(dt);
    scene.RunFrame(input);
    input.ClearFrame();
    frame++;
}

ConvosController.categories.value = categories;
ViewController.Show(convos);
var scroll = convos.Scroll!;

// One list, warmed up: run down it once so every item has been on screen, then fling.
void Build(int count)
{
    Fill(count);
    convos.SelectCategory(all);
    scene.RunFrame(input);
    for (float y = 1f; y >= 0f; y -= 0.002f)
    {
        scroll.VerticalNormalizedPosition = y;
        clock.Advance(dt);
        scene.RunFrame(input);
    }
    scroll.VerticalNormalizedPosition = 0.5f;
    for (int i = 0; i < 600; i++) Step();
}

(double[] Times, long Bytes, int Items) Measure(int count, int n)
{
    Build(count);
    int items = 0;
    var content = scroll.Content!.SceneObject;
    for (int i = 0; i < content.ChildCount; i++) if (content.GetChild(i).ActiveSelf) items++;
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
    var times = new double[n];
    long bytes = 0;
    var sw = new Stopwatch();
    float lo = float.MaxValue, hi = float.MinValue;
    for (int i = 0; i < n; i++)
    {
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        Step();
        times[i] = sw.Elapsed.TotalMilliseconds;
        bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
        lo = MathF.Min(lo, scroll.Content!.AnchoredPosition.Y);
        hi = MathF.Max(hi, scroll.Content.AnchoredPosition.Y);
    }
    if (count > Page) Console.WriteLine($"  content offset while measuring: {lo:F0} .. {hi:F0} of {-scroll.Content!.LocalRect.Height:F0}");
    return (times, bytes, items);
}

static double P(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];

// Alternating blocks: baseline, full list, baseline, full list ... until two passes of the full list agree.
var full = new List<double>();
var baseline = new List<double>();
long fullBytes = 0, baseBytes = 0;
int fullItems = 0, baseItems = 0;
int block = frames / 4;
double lastP99 = -1;
for (int pass = 0; pass < 8; pass++)
{
    var b = Measure(Page, block);
    var f = Measure(starterCount, block);
    baseline.AddRange(b.Times);
    full.AddRange(f.Times);
    baseBytes += b.Bytes;
    fullBytes += f.Bytes;
    baseItems = b.Items;
    fullItems = f.Items;
    var sorted = f.Times.OrderBy(t => t).ToArray();
    var p99 = P(sorted, 0.99);
    Console.WriteLine($"pass {pass + 1}: {starterCount} starters p99={p99:F3} ms, {f.Bytes / (double)block:F2} bytes/frame; {Page} starters p99={P(b.Times.OrderBy(t => t).ToArray(), 0.99):F3} ms");
    if (pass >= 3 && lastP99 > 0 && Math.Abs(p99 - lastP99) / lastP99 < 0.15) break;
    lastP99 = p99;
}
var fs = full.OrderBy(t => t).ToArray();
var bs = baseline.OrderBy(t => t).ToArray();
Console.WriteLine($"list of {starterCount} starters ({fullItems} items), {fs.Length} frames: mean={fs.Average():F3} median={P(fs, 0.5):F3} p95={P(fs, 0.95):F3} p99={P(fs, 0.99):F3} max={fs[^1]:F3} ms; {fullBytes / (double)fs.Length:F2} bytes/frame");
Console.WriteLine($"baseline of {Page} starters ({baseItems} items), {bs.Length} frames: mean={bs.Average():F3} median={P(bs, 0.5):F3} p95={P(bs, 0.95):F3} p99={P(bs, 0.99):F3} max={bs[^1]:F3} ms; {baseBytes / (double)bs.Length:F2} bytes/frame");
Console.WriteLine($"ratio of p99 (full / baseline): {P(fs, 0.99) / P(bs, 0.99):F2}; draw commands/frame={scene.Draw.List.Count}");
Console.WriteLine($"goal: p99 at most 4 ms and 0 bytes per frame -> {(P(fs, 0.99) <= 4 && fullBytes == 0 ? "met" : "NOT met")}");
try { Directory.Delete(folder, true); } catch (IOException) { }
