using System.Diagnostics;
using System.Numerics;
using Duovel;
using Duovel.Model;
using Toolkit;
using Toolkit.Imaging;
using Toolkit.Widgets;

// The launchpad of a couple with 60 packs (with pictures, in every game state, one coming soon),
// built from the game's own screens, scrolled up and down by simulated flings. Measures the CPU
// time of whole frames (update, live band, layout and draw-list build, no renderer) and the
// bytes allocated per frame once every pack has been on screen.
//
//   dotnet run -c Release --project bench/Game.Bench [-- packs frames]

int packCount = args.Length > 0 ? int.Parse(args[0]) : 60;
int frames = args.Length > 1 ? int.Parse(args[1]) : 3000;
int soonIndex = args.Contains("--no-coming-soon") ? -1 : 5;

var folder = Path.Combine(Path.GetTempPath(), "duovel-game-bench-" + Guid.NewGuid().ToString("N"));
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
// No backend: every list the launchpad needs is given below, and nothing is asked for.
root.Add<WebController>(w => w.URL = "http://127.0.0.1:9");
root.Add<DataController>();
var controller = root.Add<GameController>();
var set = GameScreens.Install(views, layerObj, overlay, controller);
root.Add<ViewController>(v => v.Root = views);
root.Add<PopupController>(p => p.Root = layer);
root.SetActive(true);
var input = new InputState { PointerInside = true };
scene.RunFrame(input);

// The couple, the catalogue with its pictures (as the picture cache holds them), and their games.
PlayerPrefs.SetInt("instructions", 1);
DataController.playerProfile.value = new UserProfile { id = "ann", name = "Ann", gender = "female" };
DataController.partnerProfile.value = new UserProfile { id = "ben", name = "Ben", gender = "male" };
string[] states = ["you_answer", "opponent_answering", "you_guess", "opponent_guessing", "you_see_guesses", "opponent_sees_guesses", "completed", "you_pick_prize", "opponent_picking_prize"];
var packs = new Packs();
var games = new Games();
var rnd = new Random(7);
for (int i = 0; i < packCount; i++)
{
    var id = "pack-" + i;
    var url = "https://pictures.example/" + id + ".png";
    var picture = new Picture(640, 360);
    for (int p = 0; p < picture.Pixels.Length; p += 4) { picture.Pixels[p] = (byte)(p * 7); picture.Pixels[p + 1] = (byte)i; picture.Pixels[p + 2] = 200; picture.Pixels[p + 3] = 255; }
    WebSprite._cache["Cache:" + url] = new Sprite(picture);
    packs.Add(new Pack
    {
        id = id, title = "Pack number " + (i + 1), description = "Questions for two", order = i, number_of_questions = 10,
        active = i != soonIndex, active_at = i == soonIndex ? DateTime.UtcNow.AddDays(2).ToString("o") : null,
        color = i % 2 == 0 ? "#FFD0E0" : "#D8CCFF", image_landscape = url, image_square = url,
    });
    if (i % 3 != 2) // a third of the packs have no game yet
        games.Add(new Game
        {
            id = "game-" + i, pack_id = id, state = states[rnd.Next(states.Length)], challenger = i % 2 == 0,
            score_self = rnd.Next(6), score_opponent = rnd.Next(6), turn_started = i % 4 == 0, created_at = DateTime.UtcNow.ToString("o"),
        });
}
// Every game waits for the player or the partner: the play list is the long one.
foreach (var g in games) if (g.state == "completed") g.state = "you_answer";
PackCatalog.packs.value = packs;
GameController.games.value = games;
ViewController.Show(set.Launchpad);
scene.RunFrame(input);
var scroll = set.Launchpad.Scroll!;
var dt = 1.0 / 60.0;
int frame = 0;

void Step()
{
    // A fling every 40 frames, alternating direction: press, drag for 8 frames, release, coast.
    int phase = frame % 40;
    int dir = (frame / 40) % 2 == 0 ? -1 : 1;
    input.PointerPosition = new Vector2(540, 1100 + (phase <= 8 ? phase * 60 * dir : 8 * 60 * dir));
    input.PointerPressed = phase == 0;
    input.PointerDown = phase <= 8;
    input.PointerReleased = phase == 9;
    clock.Advance(dt);
    scene.RunFrame(input);
    input.ClearFrame();
    frame++;
}

// Warm up: run down the whole list once so every placeholder has become a pack item, then fling.
for (float y = 1f; y >= 0f; y -= 0.01f)
{
    scroll.VerticalNormalizedPosition = y;
    clock.Advance(dt);
    scene.RunFrame(input);
}
scroll.VerticalNormalizedPosition = 0.5f;
for (int i = 0; i < 600; i++) Step();
int placeholders = set.Launchpad.packContainerList.Count;

GC.Collect();
GC.WaitForPendingFinalizers();
GC.Collect();
var times = new double[frames];
long allocBefore = GC.GetAllocatedBytesForCurrentThread();
int gcBefore = GC.CollectionCount(0);
var sw = new Stopwatch();
long inFrames = 0;
int traced = 0;
float minPos = float.MaxValue, maxPos = float.MinValue;
for (int i = 0; i < frames; i++)
{
    long a0 = GC.GetAllocatedBytesForCurrentThread();
    sw.Restart();
    Step();
    times[i] = sw.Elapsed.TotalMilliseconds;
    long got = GC.GetAllocatedBytesForCurrentThread() - a0;
    inFrames += got;
    if (got > 0 && traced++ < 12 && args.Contains("--trace")) Console.WriteLine($"  frame {i} (fling phase {frame % 40}): {got} bytes");
    minPos = MathF.Min(minPos, scroll.VerticalNormalizedPosition);
    maxPos = MathF.Max(maxPos, scroll.VerticalNormalizedPosition);
}
int gcs = GC.CollectionCount(0) - gcBefore;
Array.Sort(times);
Console.WriteLine($"packs={packCount} items={set.Launchpad.packList.Count} placeholders left={placeholders} frames={frames} draw commands/frame={scene.Draw.List.Count}");
Console.WriteLine($"frame time ms: mean={times.Average():F3} median={times[frames / 2]:F3} p95={times[(int)(frames * 0.95)]:F3} p99={times[(int)(frames * 0.99)]:F3} max={times[^1]:F3}");
Console.WriteLine($"allocated inside frames: {inFrames} bytes ({inFrames / (double)frames:F2} bytes/frame); gen0 collections={gcs}");
Console.WriteLine($"scroll position range while measuring: {minPos:F4} .. {maxPos:F4} (1 = top)");
Console.WriteLine($"goal: under 4 ms per frame and 0 bytes per frame -> {(times[frames / 2] < 4 && inFrames == 0 ? "met" : "NOT met")}");
// The first frame of the play list: built from placeholders (only the cards in view become real
// items) against every card built at once.
foreach (bool optimized in new[] { true, false })
{
    set.Launchpad.isUseInstantiatePackViewOptimizedMethod = optimized;
    var build = new double[20];
    for (int i = 0; i < build.Length; i++)
    {
        sw.Restart();
        set.Launchpad.Refresh(true);
        clock.Advance(dt);
        scene.RunFrame(input);
        build[i] = sw.Elapsed.TotalMilliseconds;
    }
    Array.Sort(build);
    Console.WriteLine($"rebuild and first frame of the play list ({(optimized ? "placeholders" : "all items at once")}): median={build[10]:F3} ms max={build[^1]:F3} ms");
}
try { Directory.Delete(folder, true); } catch (IOException) { }
