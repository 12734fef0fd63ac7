using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Duovel.Testing;

namespace Duovel.EndToEnd.Tests;

/// <summary>
/// Two app instances and the real backend: what one partner does reaches the other through the
/// push channel at once, and shows as an in-app notice when the screen permits it.
/// </summary>
public sealed class PushJourneyTests : Journey, IClassFixture<BackendServer>
{
    private static readonly HttpClient Http = new();
    private readonly BackendServer _server;

    // The push counter counts from the start of each app.
    public PushJourneyTests(BackendServer server) : base(server.Url, "push", countPushes: true) => _server = server;

    protected override string Details(IAppDriver d) => $", notice {d.Push("notice")}, pending {d.Push("pending")}";

    private static int Received(IAppDriver d) => int.Parse(d.Push("received")!);

    private string Call(HttpMethod method, string path, string token, object? body = null)
    {
        using var request = new HttpRequestMessage(method, _server.Url + path);
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        if (body != null) request.Content = JsonContent.Create(body);
        using var response = Http.Send(request);
        var text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        Assert.True(response.IsSuccessStatusCode, $"{method} {path}: {(int)response.StatusCode} {text}");
        return text;
    }

    /// <summary>The partner's answer turn, as their answer screen sends it: every question answered, then the turn completed.</summary>
    private void AnswerTurn(string token, string gameId)
    {
        foreach (var q in JsonNode.Parse(Call(HttpMethod.Get, "/games/" + gameId + "/questions", token))!.AsArray())
            Call(HttpMethod.Post, "/games/" + gameId + "/answer", token,
                new { id = gameId, question_id = (string)q!["id"]!, answer_id = (string)q["answers"]![0]!["id"]!, comment = "" });
        Call(HttpMethod.Post, "/games/" + gameId + "/complete_turn", token, new { });
    }

    [Fact]
    public void Requests_turns_and_nudges_reach_the_partner_at_once_and_wait_for_a_screen_that_permits_them()
    {
        var a = Launch("A");
        var b = Launch("B");
        SignUp(a, "Anna", "1234");
        SignUp(b, "Ben", "5678");

        // The request shows on B at once: B's clock runs at a device's pace, far below the poll's minute.
        // The own QR code arrives a few frames after the screen and moves the entry down: wait for it.
        Expect(a, a.WaitForActive(Entry + "QrCode"), "the own QR code");
        a.Frame(2);
        Field(a, Entry + "CodeRow/PartnerSecret", b.Session("secret")!);
        a.Tap(Entry + "Submit");
        Expect(b, b.WaitUntilVisibleInRealTime("Anna wants to be your partner", 10), "the request through new_connection");
        b.Frame(40);
        Assert.Equal("PartnerRequest", b.ShownPopup());
        b.Tap(Popups + "PartnerRequest/Accept");
        Expect(b, b.WaitForView("Game Launchpad"), "B on the launchpad after accepting");

        // A hears of the consent through its push: on to the launchpad, with a notice naming the partner.
        Expect(a, a.WaitUntilVisibleInRealTime("You are connected!", 10), "the consent notice");
        Expect(a, a.WaitUntilVisibleInRealTime("Ben accepted your request", 10), "the partner named");
        Expect(a, a.WaitForView("Game Launchpad"), "A on the launchpad");

        // A starts a game and answers; B's launchpad learns of its turn with no refresh of its own.
        a.PushAction("play");
        Expect(a, Until(a, () => a.Push("game") != null), "A's game");
        var gameId = a.Push("game")!;
        AnswerTurn(a.Push("accessToken")!, gameId);
        Expect(b, b.WaitUntilVisibleInRealTime("Your turn!", 10), "the you_answer notice");
        Assert.Equal("you_answer", b.Push("gameState:" + gameId));
        Expect(b, b.WaitUntilVisibleInRealTime("Anna answered", 10), "the partner named in the notice");
        b.Tap(Banner + "Close");
        b.Frame(2);
        Assert.Null(b.Push("notice"));
        // The games list the push brought puts the pack on B's launchpad as B's turn, with no refresh of B's own.
        Assert.Equal("Game Launchpad", b.ActiveView());
        Expect(b, b.WaitUntilVisible("\u25B6 Your turn"), "B's launchpad showing the game to play");

        // A nudge reaches B.
        a.PushAction("nudge");
        Expect(b, b.WaitUntilVisibleInRealTime("Anna nudged you", 10), "the nudge");
        b.Tap(Banner + "Close");

        // On a screen that keeps interruptions out the message waits; the next games list on the
        // launchpad brings it.
        b.PushAction("view:PinLogin");
        b.Frame(40);
        int before = Received(b);
        a.PushAction("nudge");
        Expect(b, Until(b, () => Received(b) == before + 1), "the second nudge received");
        b.Frame(30);
        Assert.Equal("nudge", b.Push("pending"));
        Assert.Null(b.Push("notice"));
        // The held message shows once a games list comes in on the launchpad: the launchpad's own
        // reload when it is shown may already bring it; otherwise a refresh does.
        b.PushAction("view:Game Launchpad");
        Assert.Null(b.Push("notice"));
        b.Frame(40);
        if (b.Push("notice") == null) b.PushAction("refresh-games");
        Expect(b, b.WaitUntilVisible("Anna nudged you"), "the nudge after the games arrived");
        Assert.Null(b.Push("pending"));
        b.Tap(Banner + "Close");

        // Two in a row before either shows: only the second counts (a profile change shows no notice).
        b.PushAction("view:PinLogin");
        b.Frame(40);
        before = Received(b);
        a.PushAction("nudge");
        Expect(b, Until(b, () => Received(b) == before + 1), "the nudge received");
        Call(HttpMethod.Patch, "/users/" + JsonNode.Parse(Call(HttpMethod.Get, "/connections", a.Push("accessToken")!))!.AsArray()[0]!["from"], a.Push("accessToken")!, new { name = "Annie" });
        Expect(b, Until(b, () => Received(b) == before + 2), "the profile change received");
        Assert.Equal("profile_changed", b.Push("pending"));
        b.PushAction("view:Game Launchpad");
        b.Frame(40);
        b.PushAction("refresh-games");
        Expect(b, b.WaitForRequests(), "the games list");
        b.Frame(5);
        Assert.Null(b.Push("notice"));
        Assert.Null(b.Push("pending"));

        // Notifications off: the token goes to unregister and A's nudges stop reaching B.
        b.PushAction("notifications:off");
        Expect(b, b.WaitForRequests(), "the unregister post");
        Assert.Contains(b.Log(), l => l.Contains("/notifications/unregister", StringComparison.Ordinal));
        before = Received(b);
        a.PushAction("nudge");
        Expect(a, a.WaitForRequests(), "the nudge sent while off");
        b.PushAction("notifications:on");
        Expect(b, b.WaitForRequests(), "registered again");
        a.PushAction("nudge");
        Expect(b, Until(b, () => Received(b) == before + 1), "the nudge after switching on");
        b.Frame(30);
        Assert.Equal(before + 1, Received(b));
        Assert.DoesNotContain(b.Log(), l => l.StartsWith("ERROR", StringComparison.Ordinal));
        Assert.DoesNotContain(a.Log(), l => l.StartsWith("ERROR", StringComparison.Ordinal));
    }
}
