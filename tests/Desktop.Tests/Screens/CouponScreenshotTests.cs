/*
 * Starts a backend on a local port, fills it with two users and their coupons, then walks the app
 * through the coupon screens once per language and saves a picture of each. The backend is set up
 * through plain HTTP calls before the window opens; after that HeadlessHost supplies the frames
 * and the Raylib renderer draws the scene's draw list. Backend and app share one shiftable clock,
 * so a coupon can expire without waiting. Until and Settle run frames until requests are answered,
 * and Shot takes the picture, so each step is an action, a Settle and a Shot.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Desktop.Tests.Rendering;
using Duovel;
using Duovel.Model;
using Coupons = Duovel.Coupons;
using Coupon = Duovel.Model.Coupon;
using Duovel.Server;
using Toolkit;
using Toolkit.Hosting;
using Toolkit.Imaging;

namespace Desktop.Tests.Screens;

/// <summary>
/// The coupon screens as a user sees them, drawn by the window's renderer against a real backend:
/// the category overview, a template list, the card in each state, the history lists and the
/// shared picture, in English and German. With DUOVEL_TEST_SHOTS set the pictures are kept there.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CouponScreenshotTests : IAsyncLifetime
{
    private static readonly HttpClient Http = new();
    /// <summary>
    /// Holds the server's data, Ben's app data and, without DUOVEL_TEST_SHOTS, the pictures. The
    /// random part of the name keeps runs apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "duovel-coupon-shots-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until InitializeAsync, which xUnit awaits before the test; the code that runs later
    /// relies on that.
    /// </summary>
    private DuovelServerHandle? _server;

    private readonly ShiftedClock _clock = new();

    /// <summary>
    /// Port 0 lets the system pick a free port, so the address is known only after the start and
    /// has to be read from the server's Url.
    /// </summary>
    public async Task InitializeAsync() => _server = await DuovelServer.StartAsync(new DuovelServerOptions
    {
        DataFolder = Path.Combine(_dir, "server"), Urls = "http://127.0.0.1:0", PinHashIterations = 1000, MaxFailedPinsPerAddress = 10_000,
    }, _clock, CancellationToken.None);

    /// <summary>The wall clock plus a shift: a coupon really expires on the backend, and the app counts days by the same time.</summary>
    private sealed class ShiftedClock : TimeProvider
    {
        /// <summary>
        /// Read on each call, so a change takes effect at once in the running backend.
        /// </summary>
        public TimeSpan Shift;
        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Shift;
    }

    /// <summary>
    /// Stops the server before its folder is deleted. A folder that cannot be removed because of an
    /// I/O error does not fail the test.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (_server != null) await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Blocks instead of awaiting, so the test method never moves to another thread. Any status
    /// other than success fails the test with the response text, and an empty response becomes an
    /// empty object, so callers can ignore the result.
    /// </summary>
    private JsonNode Call(HttpMethod method, string path, string? token, object? body = null)
    {
        using var request = new HttpRequestMessage(method, _server!.Url + path);
        if (token != null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        if (body != null) request.Content = JsonContent.Create(body);
        using var response = Http.Send(request);
        var text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        Assert.True(response.IsSuccessStatusCode, $"{method} {path}: {(int)response.StatusCode} {text}");
        return JsonNode.Parse(text.Length == 0 ? "{}" : text)!;
    }

    /// <summary>
    /// The random part of the address lets the same name register again. The secret id is what the
    /// other user needs to ask for a connection.
    /// </summary>
    private (string Id, string Token, string Secret) Register(string name, string gender)
    {
        var r = Call(HttpMethod.Post, "/users/email", null, new { pin = "1234", european_citizen = false, email = $"{name}-{Guid.NewGuid():N}@example.com", gender, name });
        return ((string)r["user"]!["id"]!, (string)r["access_token"]!, (string)r["user"]!["secret_id"]!);
    }

    private string Give(string token, string to, string template, int days, string reason) =>
        (string)Call(HttpMethod.Post, "/coupons", token, new { coupon_template_id = template, recipient = to, reason, valid_for = days })["id"]!;

    [SkippableFact]
    public void The_coupon_screens_and_the_shared_picture_in_english_and_german()
    {
        // Skips before any account or coupon is made; WindowSession.Run would find out only after
        // all of that.
        WindowSession.SkipWithoutDisplay();
        var shots = Environment.GetEnvironmentVariable("DUOVEL_TEST_SHOTS") is { Length: > 0 } d ? d : Path.Combine(_dir, "shots");
        Directory.CreateDirectory(shots);

        var anna = Register("Anna", "female");
        var ben = Register("Ben", "male");
        // Takes two steps, each with its own user's token: Anna asks with Ben's secret id, then
        // Ben consents by Anna's id. The coupons follow once both are done.
        Call(HttpMethod.Post, "/connections", anna.Token, new { secret_id = ben.Secret });
        Call(HttpMethod.Post, $"/connections/{anna.Id}/consent", ben.Token, new { });
        // Between them the coupons give each list something to show to Ben: two stay received, one
        // he redeems, one he sends to Anna, and the one-day coupon runs out when the clock moves
        // on by 25 hours.
        Give(anna.Token, ben.Id, "pampering.1", 2, "For carrying all the boxes up four floors");
        Give(anna.Token, ben.Id, "date-night.1", 12, "Because you laughed at my worst joke");
        var redeemed = Give(anna.Token, ben.Id, "cosy.1", 20, "Happy Sunday!");
        Call(HttpMethod.Post, $"/coupons/{redeemed}/redeem", ben.Token, new { });
        Give(ben.Token, anna.Id, "adventure.2", 30, "I owe you a sunrise");
        Give(anna.Token, ben.Id, "pampering.2", 1, "Better luck next time");
        // A day and an hour on: the one-day coupon has expired on the backend; the app counts from the same moment.
        _clock.Shift = TimeSpan.FromHours(25);
        // The app's count of days has its own static source of time, so it is shifted along with
        // the backend's clock.
        CouponDays.Now = () => DateTime.Now + _clock.Shift;

        WindowSession.Run(renderer =>
        {
            var host = new HeadlessHost();
            host.Scene.MakeCurrent();
            // CouponCapture.Render further down draws through this hook, so it must be set before
            // then and while the window is open.
            ShareCamera.Renderer = (list, size, scale) => renderer.RenderToPicture(list, size, scale, Theme.Surface);
            var app = AppRoot.Build(host.Scene, _server!.Url, Path.Combine(_dir, "ben"));
            host.Frame();
            // Signs Ben in by setting the session data directly, without the login screens. It has
            // to be in place before Launch.
            DataController.accessToken = ben.Token;
            DataController.loginType = DataController.LoginType.email;
            DataController.playerProfile.value = new UserProfile { id = ben.Id, name = "Ben", gender = "male", email = "ben@example.com" };
            GameController.Launch(false);
            Until(host, () => ViewController.active is GameLaunchpad && DataController.partnerProfile.value != null && WebController.count <= 0, "the launchpad");
            Coupons.instructions = true;
            var set = CouponScreens.current!;

            foreach (var language in new[] { "en", "de" })
            {
                // Set before the categories are refreshed, so that they are fetched with the new
                // language already in force.
                LocalizationManager.CurrentLanguageCode = language;
                Coupons.Reset();
                GameController.categories.Refresh();
                app.GameSet.Menu.SceneObject.Find("Bar/Items/Play")!.GetComponent<Toolkit.Widgets.Button>()!.OnClick.Invoke();
                Settle(host);
                Shot(host, renderer, shots, language, "launchpad-menu");
                // The launchpad's own first-visit notes are not the coupons' business.
                for (int i = 0; i < 5 && PopupController.shown != null; i++)
                {
                    // Closing one note can reveal another, so each gets a moment to go before the
                    // next look. The limit of five rounds keeps a popup that keeps returning from
                    // holding the test forever.
                    PopupController.Hide();
                    Settle(host, 0.2);
                }

                app.GameSet.Menu.SceneObject.Find("Bar/Items/Coupons")!.GetComponent<Toolkit.Widgets.Button>()!.OnClick.Invoke();
                Settle(host);
                Shot(host, renderer, shots, language, "1-categories");

                Assert.Contains(GameController.categories.value!, c => c.id == "date-night");
                var dateNight = GameController.categories.value!.First(c => c.id == "date-night");
                set.Coupons.Show(dateNight);
                Settle(host, 1.5);
                Shot(host, renderer, shots, language, "2-templates");
                Assert.True(set.Coupons.items.Count >= 8);

                set.Coupons.items[0].Proceed!.OnClick.Invoke();
                Settle(host, 1.5);
                Shot(host, renderer, shots, language, "3-card-create");

                var own = GameController.categories.value!.First(c => c.Type == CategoryType.diy);
                set.Coupons.Show(own);
                Settle(host);
                Shot(host, renderer, shots, language, "4-own-templates");
                set.Card.Show(own);
                Settle(host);
                Shot(host, renderer, shots, language, "5-card-custom");

                set.Coupons.Received(true);
                Settle(host, 1.5);
                Shot(host, renderer, shots, language, "6-received");
                // Kept for the shared picture below, because by then the list has been refilled by
                // the history screens.
                var received = set.Coupons.items[0];
                received.Proceed!.OnClick.Invoke();
                Settle(host, 1.5);
                Shot(host, renderer, shots, language, "7-card-received");

                // The number belongs to the list's picture and the card gets the next one, so "8"
                // gives 8-history-sent and 9-card-sent. Expired has to stay last for the check
                // after the loop.
                foreach (var (state, name) in new[] { (CouponState.sent, "8"), (CouponState.redeemed, "10"), (CouponState.expired, "12") })
                {
                    set.Coupons.Show(state, 1);
                    Settle(host, 1.5);
                    Shot(host, renderer, shots, language, $"{name}-history-{state}");
                    Assert.NotEmpty(set.Coupons.items);
                    set.Coupons.items[0].Proceed!.OnClick.Invoke();
                    Settle(host, 1.5);
                    Shot(host, renderer, shots, language, $"{int.Parse(name) + 1}-card-{state}");
                }
                // The card still shows the coupon opened last, from the expired list, so this
                // confirms that the shifted clock reached it.
                Assert.True(set.Card._coupon!.expired);

                // The shared picture: the received coupon's capture, as the share button renders it.
                set.Card.Show(received.coupon!, CouponState.received, null);
                Settle(host, 1.5);
                Assert.True(set.Card.CouponCapture!.isReady);
                var picture = set.Card.CouponCapture.Render();
                Assert.NotNull(picture);
                Assert.Equal(1080, picture!.Width);
                // The width is fixed, while the height may vary within this range.
                Assert.InRange(picture.Height, 1200, 2400);
                Assert.True(Distinct(picture) > 50, "the capture has the coupon drawn on it");
                PictureCodec.SavePng(picture, Path.Combine(shots, $"{language}-14-capture.png"));
                set.Card.Share!.OnClick.Invoke();
                Settle(host, 1.5);
                Shot(host, renderer, shots, language, "15-share-popup");
                PopupController.Hide();
                Settle(host);
            }
            // Inside the body, so the scene goes while the window and renderer still exist.
            host.Root.Destroy();
        });
        // Now is static and would otherwise keep the shift for later tests in the process.
        CouponDays.Now = static () => DateTime.Now;
    }

    /// <summary>
    /// Looks at every 97th pixel and ignores alpha. 97 does not divide the width of 1080, so the
    /// samples shift from row to row instead of running down fixed columns. Counting ends at 1000,
    /// well above the 50 the test asks for.
    /// </summary>
    private static int Distinct(Picture p)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < p.Pixels.Length && seen.Count < 1000; i += 4 * 97)
            seen.Add(p.Pixels[i] << 16 | p.Pixels[i + 1] << 8 | p.Pixels[i + 2]);
        return seen.Count;
    }

    /// <summary>
    /// Nothing in the app moves without Frame, so waiting means running frames. The condition is
    /// checked first, so one that already holds costs no frame, and the limit of 30 seconds is real
    /// time, not scene time.
    /// </summary>
    private static void Until(HeadlessHost host, Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 30, "timed out waiting for " + what);
            host.Frame();
            Thread.Yield();
        }
    }

    // Requests answered, fades and reveals over.
    private static void Settle(HeadlessHost host, double seconds = 1)
    {
        // Waits twice, because the time advanced in between can start new requests, such as for
        // pictures. Pending is checked too, since an answered request may still have work queued
        // for the main thread. The last 0.6 seconds play what those answers set off.
        Until(host, () => WebController.count <= 0 && host.Scene.MainThread.Pending == 0, "the requests");
        host.Advance(seconds);
        Until(host, () => WebController.count <= 0 && host.Scene.MainThread.Pending == 0, "the pictures");
        host.Advance(0.6);
    }

    /// <summary>
    /// Runs a frame first so the draw list reflects the latest changes. The language in the file
    /// name keeps the second pass from overwriting the first.
    /// </summary>
    private static void Shot(HeadlessHost host, Duovel.Desktop.Rendering.RaylibRenderer renderer, string folder, string language, string name)
    {
        host.Frame();
        var picture = renderer.RenderToPicture(host.Scene.Draw.List, host.Scene.CanvasSize, 0.5f, Theme.Background);
        PictureCodec.SavePng(picture, Path.Combine(folder, $"{language}-{name}.png"));
    }
}
