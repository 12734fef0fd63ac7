using System.Diagnostics;
using System.Numerics;
using Toolkit;
using Toolkit.Layout;
using Toolkit.Text;
using Toolkit.Widgets;

// Per-frame cost of a long list while it scrolls: 2,000 rows (card, avatar, two texts, badge) in
// a scroll view, flung from one end to the other and back by simulated drags. Measures update +
// layout + draw-list build with no renderer, and the bytes allocated per frame once warmed up.
// Then the frames that lay out again: a text changing in one row, a row changing its height, the
// canvas changing its width (every row resizes), and a forced relayout of the whole tree; the same
// for a screen shaped like the pack list (a header, filter tabs, 60 pack cards with wrapped texts
// and badge rows, a bottom menu).
//
//   dotnet run -c Release --project bench/Toolkit.Bench [-- rows frames]

int rows = args.Length > 0 ? int.Parse(args[0]) : 2000;
int frames = args.Length > 1 ? int.Parse(args[1]) : 3000;

var clock = new ManualClock();
var scene = new UiScene(clock);
scene.MakeCurrent();
scene.SetCanvasSize(new Vector2(1080, 1920));

var scrollObject = new SceneObject("List", scene.Root);
scrollObject.Transform.Stretch(0, 200, 0, 0);
scrollObject.Add<Image>(i => i.Color = new Color(246, 242, 251));
var viewport = new SceneObject("Viewport", scrollObject);
viewport.Transform.Stretch();
viewport.Add<RectMask>();
var content = new SceneObject("Content", viewport);
content.Transform.TopStretch(0);
content.Add<VerticalLayoutGroup>(g =>
{
    g.Padding = new RectOffset(40, 24, 40, 24);
    g.Spacing = 20;
    g.ChildControlWidth = true;
    g.ChildControlHeight = false;
    g.ChildForceExpandWidth = true;
    g.ChildForceExpandHeight = false;
});
content.Add<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
var scroll = scrollObject.Add<ScrollRect>(s =>
{
    s.Content = content.Transform;
    s.Viewport = viewport.Transform;
    s.Horizontal = false;
    s.Vertical = true;
});

for (int i = 0; i < rows; i++)
{
    var row = new SceneObject($"Row {i}", content);
    row.Transform.SizeDelta = new Vector2(0, 150);
    row.Add<Image>(im => { im.Color = Color.White; im.Radius = 32; im.Shadow = 8; });
    var avatar = new SceneObject("Avatar", row);
    avatar.Transform.Place(new Vector2(0, 0.5f), new Vector2(96, 96), new Vector2(28, 0), new Vector2(0, 0.5f));
    avatar.Add<Image>(im => { im.Color = new Color(255, 90, 122); im.Radius = 48; });
    var title = new SceneObject("Title", row);
    title.Transform.Stretch(150, 24, 200, 76);
    title.Add<Label>(l => { l.Text = $"Question pack {i + 1}: Grüße & Crème ♥"; l.FontSize = 40; l.Weight = FontWeight.SemiBold; l.Wrap = false; l.Overflow = TextOverflow.Ellipsis; });
    var sub = new SceneObject("Subtitle", row);
    sub.Transform.Stretch(150, 80, 200, 20);
    sub.Add<Label>(l => { l.Text = "12 questions · played by both"; l.FontSize = 32; l.Color = new Color(124, 116, 148); l.Wrap = false; });
    var badge = new SceneObject("Badge", row);
    badge.Transform.Place(new Vector2(1, 0.5f), new Vector2(150, 56), new Vector2(-28, 0), new Vector2(1, 0.5f));
    badge.Add<Image>(im => { im.Color = new Color(123, 92, 245); im.Radius = 28; });
}

var input = new InputState { PointerInside = true };
// Start in the middle of the list, where rows are on both sides of the viewport.
scene.RunFrame(input);
scroll.VerticalNormalizedPosition = 0.5f;
var dt = 1.0 / 60.0;
int frame = 0;

int dir = -1;
void Step()
{
    // A fling every 40 frames: press, drag hard for 8 frames, release, coast. The direction turns
    // at either end, so the whole list passes through the viewport.
    int phase = frame % 40;
    if (phase == 0)
    {
        float pos = scroll.VerticalNormalizedPosition;
        if (pos <= 0.02f) dir = 1;
        else if (pos >= 0.98f) dir = -1;
    }
    input.PointerPosition = new Vector2(540, 1000 + (phase <= 8 ? phase * 250 * dir : 8 * 250 * dir));
    input.PointerPressed = phase == 0;
    input.PointerDown = phase <= 8;
    input.PointerReleased = phase == 9;
    clock.Advance(dt);
    scene.RunFrame(input);
    input.ClearFrame();
    frame++;
}

// Warm up: every glyph rasterised, every buffer grown, the JIT done, and every row drawn once (a
// row's texts are laid out the first time it comes into view, and a fling skips rows between
// frames): a walk down the whole list a viewport at a time, then one fling to the far end and back.
for (float pos = 1; pos >= 0; pos -= 0.5f * viewport.Transform.LocalRect.Height / content.Transform.LocalRect.Height)
{
    scroll.VerticalNormalizedPosition = pos;
    scene.RunFrame(input);
}
scroll.VerticalNormalizedPosition = 0.5f;
bool sawBottom = false, sawTop = false;
for (int i = 0; i < 600 || !(sawBottom && sawTop); i++)
{
    Step();
    if (scroll.VerticalNormalizedPosition <= 0.02f) sawBottom = true;
    if (sawBottom && scroll.VerticalNormalizedPosition >= 0.98f) sawTop = true;
    if (i > 200_000) throw new InvalidOperationException("the fling never crosses the list");
}

GC.Collect();
GC.WaitForPendingFinalizers();
GC.Collect();
var times = new double[frames];
long allocBefore = GC.GetAllocatedBytesForCurrentThread();
int gcBefore = GC.CollectionCount(0);
var sw = new Stopwatch();
var allocByPhase = new long[40];
float minPos = float.MaxValue, maxPos = float.MinValue;
for (int i = 0; i < frames; i++)
{
    int phase = frame % 40;
    long a0 = GC.GetAllocatedBytesForCurrentThread();
    sw.Restart();
    Step();
    times[i] = sw.Elapsed.TotalMilliseconds;
    allocByPhase[phase] += GC.GetAllocatedBytesForCurrentThread() - a0;
    minPos = MathF.Min(minPos, scroll.VerticalNormalizedPosition);
    maxPos = MathF.Max(maxPos, scroll.VerticalNormalizedPosition);
}
long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
int gcs = GC.CollectionCount(0) - gcBefore;
Array.Sort(times);
double mean = times.Average();
Console.WriteLine($"rows={rows} frames={frames} draw commands/frame={scene.Draw.List.Count}");
Console.WriteLine($"frame time ms: mean={mean:F3} median={times[frames / 2]:F3} p95={times[(int)(frames * 0.95)]:F3} p99={times[(int)(frames * 0.99)]:F3} max={times[^1]:F3}");
long inFrames = allocByPhase.Sum();
Console.WriteLine($"allocated inside frames: {inFrames} bytes ({inFrames / (double)frames:F2} bytes/frame); whole run incl. harness: {allocated} bytes; gen0 collections={gcs}");
Console.WriteLine($"scroll position range while measuring: {minPos:F4} .. {maxPos:F4} (1 = top)");
if (args.Contains("--phases"))
    for (int p = 0; p < 40; p++) if (allocByPhase[p] > 0) Console.WriteLine($"  phase {p}: {allocByPhase[p]} bytes");

// The changed objects are looked up beforehand, so the figures hold the frames' own allocations only.
var rowsList = content.Children;
var subtitles = rowsList.Take(50).Select(r => r.Find("Subtitle")!.GetComponent<Label>()!).ToArray();
Relayouts("2,000-row list", scene, Step, new (string, Action<int>)[]
{
    ("a text in one row", i => subtitles[i % 50].Text = Flip(i, 50) ? "12 questions · played by both" : "12 questions · your turn"),
    ("one row's height", i => rowsList[i % 50].Transform.SizeDelta = new Vector2(0, Flip(i, 50) ? 150 : 180)),
    ("the canvas width (every row)", i => scene.SetCanvasSize(new Vector2(i % 2 == 0 ? 1080 : 1200, 1920))),
    ("the whole tree, forced", _ => LayoutSystem.MarkDirty()),
});
scene.SetCanvasSize(new Vector2(1080, 1920));

var (packs, packList, packStep) = PackScreen.Build(60);
var counts = packList.Select(p => p.Find("Badges/Counter/Count")!.GetComponent<Label>()!).ToArray();
var titles = packList.Select(p => p.Find("Title")!.GetComponent<Label>()!).ToArray();
for (int i = 0; i < 300; i++) packStep();
Relayouts("pack list, 60 packs", packs, packStep, new (string, Action<int>)[]
{
    ("a badge text in one pack", i => counts[i % 60].Text = Flip(i, 60) ? "3" : "12"),
    ("a wrapped title in one pack", i => titles[i % 60].Text = Flip(i, 60) ? "Lazy Sundays" : "Lazy Sundays and the long breakfasts after"),
    ("a pack shown or hidden (filter)", i => packList[i % 60].SetActive(Flip(i, 60))),
    ("the canvas width (every pack)", i => { if (i == 0) foreach (var p in packList) p.SetActive(true); packs.SetCanvasSize(new Vector2(i % 2 == 0 ? 1080 : 1200, 1920)); }),
    ("the whole tree, forced", _ => LayoutSystem.MarkDirty()),
});

// The change number i touches item i % n, and every item flips between its two values on each
// round over the n items, so every measured frame has something new to lay out.
static bool Flip(int i, int n) => i / n % 2 == 0;

// Each change, then the frame that lays it out, many times; warmed up first. p99 and the bytes
// the measured frames allocated.
static void Relayouts(string screen, UiScene scene, Action step, (string Name, Action<int> Change)[] changes)
{
    scene.MakeCurrent();
    Console.WriteLine($"relayout frames, {screen}:");
    var sw = new Stopwatch();
    foreach (var (name, change) in changes)
    {
        for (int i = 0; i < 200; i++) { change(i); step(); }
        var times = new double[600];
        GC.Collect();
        long alloc = 0;
        for (int i = 0; i < times.Length; i++)
        {
            change(i);
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            step();
            times[i] = sw.Elapsed.TotalMilliseconds;
            alloc += GC.GetAllocatedBytesForCurrentThread() - alloc0;
        }
        Array.Sort(times);
        Console.WriteLine($"  {name,-34} median={times[times.Length / 2]:F3} p99={times[(int)(times.Length * 0.99)]:F3} max={times[^1]:F3} ms; {alloc / times.Length} bytes/frame");
    }
}
