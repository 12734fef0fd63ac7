/*
 * Assembles the app's screens in a scene driven by a manual clock, and fills the static stores of
 * DataController, ChatController and CardController directly. Frames go through Run, which lets
 * Fling, Swipe or Idle set the shared input before the scene processes it. Measure repeats Run and
 * returns sorted frame times with the bytes allocated. Chat first, then deck: each is shown, run
 * idle, warmed up, measured still and then measured moving. The frame counter is never reset, so
 * gestures carry on from the phase where the last pass stopped.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Duovel;
using Duovel.Model;
using Toolkit;

// The chat with 2,000 messages flung up and down, and a deck of 200 cards swiped through, built
// from the app's own screens. Measures the CPU time of whole frames (update, layout, draw-list
// build, no renderer) and the bytes allocated per frame once warmed up, beside a baseline of the
// same screens standing still in the same run.
//
//   dotnet run -c Release --project bench/DecksChat.Bench [-- messages cards frames] [--trace]

int messageCount = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2000;
// Arguments are read by position, so --trace has to follow all three numbers; in an earlier place
// it would reach int.Parse and throw.
int cardCount = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
// Needs to be at least 3: the still runs take frames / 3, and the percentile lookup cannot index
// an empty array. For the moving runs it is only a lower bound.
int frames = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3000;

var folder = Path.Combine(Path.GetTempPath(), "duovel-deckschat-bench-" + Guid.NewGuid().ToString("N"));
AppPaths.UseProfileFolder(folder);
var clock = new ManualClock();
var scene = new UiScene(clock);
scene.MakeCurrent();
scene.SetCanvasSize(new Vector2(1080, 1920));

var root = new SceneObject("App", scene.Root);
// The tree stays inactive until the controllers, the views and their Root links are in place; it
// is switched on just before the first frame.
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
// No backend: the chat and the deck are given below.
root.Add<WebController>(w => w.URL = "http://127.0.0.1:9");
root.Add<DataController>();
var controller = root.Add<GameController>();
var game = GameScreens.Install(views, layerObj, overlay, controller);
var features = DecksAndChat.Install(root, views, layerObj, game);
// An interval this long keeps chat polling out of the measured frames.
features.Chat.PollInterval = 1e9f;
root.Add<ViewController>(v => v.Root = views);
root.Add<PopupController>(p => p.Root = layer);
root.SetActive(true);
var input = new InputState { PointerInside = true };
scene.RunFrame(input);
PlayerPrefs.SetInt(DecksView.InstructionsKey, 1);

DataController.playerProfile.value = new UserProfile { id = "ann", name = "Ann", gender = "female" };
var texts = new[] { "Good morning!", "Lunch at the little Thai place today? I can be there at half past twelve.", "\u2665", "Running late, sorry", "Can you pick up bread on the way home? The seedy one, please." };
var chat = new Chat { page = 1, per_page = 500, pages = 1, total_items = messageCount, items = new() };
// Messages are a minute apart, so 2,000 of them span about 33 hours and end in the past; three
// days hold 4,320 minutes. The index added to each text keeps repeated texts distinct.
var start = DateTime.UtcNow.AddDays(-3);
for (int i = 0; i < messageCount; i++)
    chat.items.Add(new Message { id = "m" + i, from = i % 3 == 0 ? "ann" : "ben", to = i % 3 == 0 ? "ben" : "ann",
        timestamp = start.AddMinutes(i).ToString("o", CultureInfo.InvariantCulture), message = texts[i % texts.Length] + " #" + i });
ChatController.chat.value = chat;

var deck = new Deck { id = "bench", title = "Bench deck", count = cardCount };
var set = new CardController.Cards(deck);
for (int i = 0; i < cardCount; i++) set.Add(new Card { id = "bench." + i, text = "What is a question number " + (i + 1) + " that you would love us to talk about tonight?" });
CardController.decks.Add(deck);
CardController.cards[deck] = set;
CardController.favourites[deck] = new CardController.Cards(deck);

const double Dt = 1.0 / 60.0;
int traced = 0;
int frame = 0;

// The order matters: the pointer state must be set before RunFrame reads it, and ClearFrame comes
// only after that.
void Run(Action<int> pointer)
{
    pointer(frame);
    clock.Advance(Dt);
    scene.RunFrame(input);
    input.ClearFrame();
    frame++;
}

// The list dragged by the finger from its newest message up to its oldest and back down:
// strokes of 10 frames, 1,100 units each, one after the other.
int strokeDir = 1;
// One stroke is 12 frames: press at phase 0, held to phase 10, released at 11 where the finger
// stopped. Direction is reconsidered only at a press, and turns only at either end of the list, so
// no stroke reverses halfway.
void Fling(int f)
{
    int phase = f % 12;
    if (phase == 0)
    {
        var p = features.Chat.Scroll!.VerticalNormalizedPosition;
        if (p >= 0.999f) strokeDir = -1;
        else if (p <= 0.001f) strokeDir = 1;
    }
    int travel = phase <= 10 ? phase * 110 : 1100;
    input.PointerPosition = new Vector2(540, strokeDir > 0 ? 400 + travel : 1500 - travel);
    input.PointerPressed = phase == 0;
    input.PointerDown = phase <= 10;
    input.PointerReleased = phase == 11;
}

// A swipe every 30 frames: to the left through the deck, back to the right from its end.
int swipeDir = -1;
// The finger moves 110 units a frame for 6 frames, 660 in all, and lifts at phase 7; the other 22
// frames leave the card time to settle.
void Swipe(int f)
{
    int phase = f % 30;
    var cards = features.Decks.Cards;
    if (phase == 0)
    {
        if (cards.index.value >= cardCount - 1) swipeDir = 1;
        else if (cards.index.value <= 0) swipeDir = -1;
    }
    input.PointerPosition = new Vector2(540 + (phase <= 6 ? phase * 110 * swipeDir : 6 * 110 * swipeDir), 900);
    input.PointerPressed = phase == 0;
    input.PointerDown = phase <= 6;
    input.PointerReleased = phase == 7;
}

void Idle(int f) { }

(double[] times, long bytes) Measure(Action<int> pointer, int count)
{
    // Garbage from set-up or an earlier pass is collected now, so that it is less likely to
    // trigger a collection inside a timed frame.
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
    var times = new double[count];
    long bytes = 0;
    var sw = new Stopwatch();
    for (int i = 0; i < count; i++)
    {
        // Counts this thread only. The difference is taken before the trace line prints, so the
        // printing is not charged to the frame.
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        Run(pointer);
        times[i] = sw.Elapsed.TotalMilliseconds;
        long got = GC.GetAllocatedBytesForCurrentThread() - a0;
        bytes += got;
        // The limit of 20 lines is shared by all passes, warm-up included.
        if (got > 0 && args.Contains("--trace") && traced++ < 20) Console.WriteLine($"  frame {frame}: {got} bytes, {sw.Elapsed.TotalMilliseconds:F2} ms");
    }
    Array.Sort(times);
    return (times, bytes);
}

static string Line(string what, (double[] times, long bytes) m) =>
    $"{what}: median={m.times[m.times.Length / 2]:F3} ms p99={m.times[(int)(m.times.Length * 0.99)]:F3} ms max={m.times[^1]:F3} ms, {m.bytes / (double)m.times.Length:F2} bytes/frame";

// Expects ascending times, as Measure returns them: 6,000 frames read index 5,940.
static double P99(double[] t) => t[(int)(t.Length * 0.99)];

// The chat: warmed up until two passes agree, then measured beside the same screen standing still.
ViewController.Show(features.Chat);
for (int i = 0; i < 120; i++) Run(Idle);
var scroll = features.Chat.Scroll!;
double previous = double.MaxValue;
for (int pass = 0; pass < 6; pass++)
{
    var warm = Measure(Fling, 400);
    if (Math.Abs(P99(warm.times) - previous) < 0.15 * previous) break;
    previous = P99(warm.times);
}
var chatIdle = Measure(Idle, frames / 3);
float minPos = float.MaxValue, maxPos = float.MinValue;
// The lambda also records how far the list travelled, to show that the flings really moved it.
var chatFling = Measure(f => { Fling(f); minPos = MathF.Min(minPos, scroll.VerticalNormalizedPosition); maxPos = MathF.Max(maxPos, scroll.VerticalNormalizedPosition); }, Math.Max(frames, 6000));
Console.WriteLine($"chat: {features.Chat.Bubbles.Count} bubbles, draw commands/frame={scene.Draw.List.Count}, scroll range {minPos:F3}..{maxPos:F3} (1 = top)");
Console.WriteLine(Line("  standing still", chatIdle));
Console.WriteLine(Line("  flung up and down", chatFling));
Console.WriteLine($"  p99 ratio flung/still = {P99(chatFling.times) / Math.Max(P99(chatIdle.times), 1e-6):F2}");

// The deck: every card swiped past, there and back.
features.Decks.Cards.Show(deck);
for (int i = 0; i < 120; i++) Run(Idle);
// Reset so the deck's first pass is not compared with the chat's last.
previous = double.MaxValue;
for (int pass = 0; pass < 6; pass++)
{
    var warm = Measure(Swipe, 400);
    if (Math.Abs(P99(warm.times) - previous) < 0.15 * previous) break;
    previous = P99(warm.times);
}
var deckIdle = Measure(Idle, frames / 3);
int minIndex = int.MaxValue, maxIndex = int.MinValue;
// One swipe takes 30 frames, so 200 cards there and back need 12,000, plus 60 spare; this
// outweighs the default of 3,000.
var deckSwipe = Measure(f => { Swipe(f); minIndex = Math.Min(minIndex, features.Decks.Cards.index.value); maxIndex = Math.Max(maxIndex, features.Decks.Cards.index.value); }, Math.Max(frames, cardCount * 30 * 2 + 60));
Console.WriteLine($"cards: {features.Decks.Cards.Items.Count} cards, draw commands/frame={scene.Draw.List.Count}, cards reached {minIndex}..{maxIndex}");
Console.WriteLine(Line("  standing still", deckIdle));
Console.WriteLine(Line("  swiped through", deckSwipe));
Console.WriteLine($"  p99 ratio swiped/still = {P99(deckSwipe.times) / Math.Max(P99(deckIdle.times), 1e-6):F2}");

// Only the moving runs decide the goal, and a single allocated byte in either fails it.
bool met = P99(chatFling.times) <= 4 && P99(deckSwipe.times) <= 4 && chatFling.bytes == 0 && deckSwipe.bytes == 0;
Console.WriteLine($"goal: p99 at most 4 ms and 0 bytes per frame -> {(met ? "met" : "NOT met")}");
try { Directory.Delete(folder, true); } catch (IOException) { }
