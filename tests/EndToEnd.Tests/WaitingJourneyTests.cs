using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Duovel.Testing;

namespace Duovel.EndToEnd.Tests;

/// <summary>
/// The waiting screen with two app instances and the real backend: the nudge it offers reaches
/// the partner, and the partner's moves carry it on by themselves.
/// </summary>
public sealed class WaitingJourneyTests : Journey, IClassFixture<BackendServer>
{
    private const string Waiting = Views + "PlayerChallenge/";

    private static readonly HttpClient Http = new();
    private readonly BackendServer _server;

    public WaitingJourneyTests(BackendServer server) : base(server.Url, "wait", countPushes: true) => _server = server;

    protected override string Details(IAppDriver d) => $", notice {d.Push("notice")}";

    private static bool UntilInRealTime(IAppDriver d, Func<bool> condition, double seconds)
    {
        var watch = Stopwatch.StartNew();
        double frames = 0;
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            while (frames / 60.0 > watch.Elapsed.TotalSeconds) Thread.Sleep(1);
            d.Frame();
            frames++;
        }
        return true;
    }

    private void SignUp(IAppDriver d, string name, string pin)
    {
        Register(d, name);
        EnterPin(d, pin);
        d.Tap(Popups + "CreatePin/Submit");
        Expect(d, d.WaitForView("PartnerConnect"), "the partner connection after the PIN");
        // The token is waited for but not required here: the registration that follows is.
        Until(d, () => d.Push("token") != null);
        Expect(d, d.WaitForRequests(), "the token registered");
    }

    private JsonNode Call(HttpMethod method, string path, string token, object? body = null)
    {
        using var request = new HttpRequestMessage(method, _server.Url + path);
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        if (body != null) request.Content = JsonContent.Create(body);
        using var response = Http.Send(request);
        var text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        Assert.True(response.IsSuccessStatusCode, $"{method} {path}: {(int)response.StatusCode} {text}");
        return string.IsNullOrEmpty(text) ? new JsonObject() : JsonNode.Parse(text)!;
    }

    // A player's whole answer turn, or guess turn, as their own screens send it.
    private void Turn(string token, string gameId, string list, string post)
    {
        foreach (var q in Call(HttpMethod.Get, "/games/" + gameId + "/" + list, token).AsArray())
            Call(HttpMethod.Post, "/games/" + gameId + "/" + post, token,
                new { id = gameId, question_id = (string)q!["id"]!, answer_id = (string)q["answers"]![0]!["id"]!, comment = "" });
        Call(HttpMethod.Post, "/games/" + gameId + "/complete_turn", token, new { });
    }

    [Fact]
    public void The_waiting_screen_nudges_the_partner_and_moves_on_with_the_partners_moves()
    {
        var a = Launch("A");
        var b = Launch("B");
        SignUp(a, "Anna", "1234");
        SignUp(b, "Ben", "5678");
        Expect(a, a.WaitForActive(Entry + "QrCode"), "the own QR code");
        a.Frame(2);
        a.Tap(Entry + "CodeRow/PartnerSecret");
        a.Type(b.Session("secret")!);
        a.Tap(Entry + "Submit");
        Expect(b, b.WaitUntilVisibleInRealTime("Anna wants to be your partner", 10), "the request");
        b.Frame(40);
        b.Tap(Popups + "PartnerRequest/Accept");
        Expect(b, b.WaitForView("Game Launchpad"), "B on the launchpad");
        Expect(a, a.WaitUntilVisibleInRealTime("You are connected!", 10), "A connected");
        Expect(a, a.WaitForView("Game Launchpad"), "A on the launchpad");
        if (a.Push("notice") != null) a.Tap("App/PushNotice/Banner/Close");

        // A has answered a pack and waits for Ben.
        string annToken = a.Push("accessToken")!, benToken = b.Push("accessToken")!;
        var ben = (string)Call(HttpMethod.Get, "/connections", annToken).AsArray()[0]!["to"]!;
        var pack = (string)Call(HttpMethod.Get, "/games/packs", annToken).AsArray().First(p => (bool)p!["active"]!)!["id"]!;
        var game = (string)Call(HttpMethod.Post, "/games", annToken, new { user_id = ben, pack_id = pack })["id"]!;
        Turn(annToken, game, "questions", "answer");
        a.PushAction("refresh-games");
        Expect(a, a.WaitForRequests(), "A's games");
        a.PushAction("game:" + game);
        a.PushAction("view:PlayerChallenge");
        Expect(a, a.WaitForView("PlayerChallenge"), "A waiting");
        Expect(a, a.WaitUntilVisible("Waiting for Ben"), "the waiting heading");
        Assert.True(a.IsActive(Waiting + "BottomBar/Nudge"));
        Assert.False(a.IsActive(Waiting + "Body/Card/Step1/Mark/Complete"));

        // The nudge from the waiting screen reaches Ben, and A hears that it went out.
        a.Tap(Waiting + "BottomBar/Nudge");
        Expect(b, b.WaitUntilVisibleInRealTime("Anna nudged you", 10), "the nudge on B");
        Expect(a, a.WaitUntilVisible("Ben got your nudge."), "the nudge confirmed on A");
        if (b.Push("notice") != null) b.Tap("App/PushNotice/Banner/Close");

        // Ben answers: no push for that, the screen's own look at the game moves the steps on.
        Turn(benToken, game, "questions", "answer");
        a.Advance(21);
        Expect(a, a.WaitForRequests(), "the look at the game");
        a.Frame(2);
        Assert.Equal("PlayerChallenge", a.ActiveView());
        Assert.True(a.IsActive(Waiting + "Body/Card/Step1/Mark/Complete"), "Ben's answers counted");
        Assert.False(a.IsActive(Waiting + "Body/Card/Step2/Mark/Complete"), "Ben's guesses counted before he guessed");

        // Ben guesses: the push carries A's waiting screen on to the results, at a device's pace
        // (well before the next look at the game), and no stale notice is kept for later.
        Turn(benToken, game, "guesses", "guess");
        Expect(a, UntilInRealTime(a, () => a.ActiveView() != "PlayerChallenge", 10), "the waiting screen moved on");
        Expect(a, a.WaitUntilVisible("See how you were guessed"), "A's turn to see the guesses");
        Assert.Null(a.Push("pending"));
        Assert.Null(a.Push("notice"));
        Assert.DoesNotContain(a.Log(), l => l.StartsWith("ERROR", StringComparison.Ordinal));
    }
}
