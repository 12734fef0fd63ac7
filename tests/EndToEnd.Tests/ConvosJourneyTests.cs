using System.Text.Json.Nodes;
using Duovel.Testing;

namespace Duovel.EndToEnd.Tests;

/// <summary>
/// Two app instances and the real backend, through the screens: one partner opens a conversation
/// from a starter, the other hears of it, answers, and both keep writing, with unread marks,
/// a nudge and the overview counters.
/// </summary>
public sealed class ConvosJourneyTests : Journey, IClassFixture<BackendServer>
{
    private const string List = Views + "Convos/List/Viewport/Content/";
    private const string Thread = Views + "Conversation/Thread/Viewport/Content/";

    private static readonly HttpClient Http = new();
    private readonly BackendServer _server;

    public ConvosJourneyTests(BackendServer server) : base(server.Url, "convos", countPushes: true) => _server = server;

    protected override string Details(IAppDriver d) => $", items {d.Convos("items")}";

    private JsonNode Call(HttpMethod method, string path, string token)
    {
        using var request = new HttpRequestMessage(method, _server.Url + path);
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var response = Http.Send(request);
        var text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        Assert.True(response.IsSuccessStatusCode, $"{method} {path}: {(int)response.StatusCode} {text}");
        return JsonNode.Parse(text)!;
    }

    private JsonNode? TryCall(string path, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _server.Url + path);
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var response = Http.Send(request);
        return response.IsSuccessStatusCode ? JsonNode.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult()) : null;
    }

    private string Overview(IAppDriver d)
    {
        var token = d.Push("accessToken")!;
        var connection = Call(HttpMethod.Get, "/connections", token).AsArray()[0]!;
        // The connection names both partners; the overview answers for the partner only.
        var o = TryCall($"/users/{(string)connection["from"]!}/overview", token) ?? TryCall($"/users/{(string)connection["to"]!}/overview", token)!;
        return string.Join(",", new[] { "convos_initiated_self", "convos_initiated_opponent", "convos_with_unreads", "convos_completed_unreads" }.Select(k => (int)o[k]!));
    }

    private void OpenTalk(IAppDriver d)
    {
        d.Tap("App/Overlay/Menu/Bar/Items/Convos");
        Expect(d, d.WaitForView("Convos"), "the convos screen");
        // The first visit explains the screen once.
        if (d.ShownPopup() == "Message")
        {
            d.Tap(Popups + "Message/Primary");
            d.Frame(40);
        }
    }

    private void Write(IAppDriver d, string text)
    {
        Field(d, Views + "Conversation/InputBar/Input", text);
        d.Tap(Views + "Conversation/InputBar/Send");
        Expect(d, d.WaitForRequests(), "the answer posted");
    }

    private static string Item(string id) => List + id + ".Duovel.ConvosQuestion";

    [Fact]
    public void Partners_answer_a_starter_keep_writing_see_unread_marks_and_nudge()
    {
        var a = Launch("A");
        var b = Launch("B");
        SignUp(a, "Anna", "1234", 2);
        SignUp(b, "Ben", "5678", 1);
        Expect(a, a.WaitForActive(Entry + "QrCode"), "the own QR code");
        a.Frame(2);
        Field(a, Entry + "CodeRow/PartnerSecret", b.Session("secret")!);
        a.Tap(Entry + "Submit");
        Expect(b, b.WaitUntilVisibleInRealTime("Anna wants to be your partner", 10), "the request");
        b.Frame(40);
        b.Tap(Popups + "PartnerRequest/Accept");
        Expect(b, b.WaitForView("Game Launchpad"), "B on the launchpad");
        Expect(a, a.WaitForView("Game Launchpad", 30), "A on the launchpad");
        // A hears of the acceptance in a banner across the top; it would cover the back button of
        // the screens to come, so A closes it, as anyone would.
        Expect(a, a.WaitUntilVisibleInRealTime("You are connected!", 10), "the consent notice");
        a.Tap("App/PushNotice/Banner/Close");

        // A: Talk, the "Memories" category, its first starter, a first answer.
        OpenTalk(a);
        Expect(a, a.WaitForRequests(), "the catch-all's starters");
        a.Frame(5);
        a.Tap(Views + "Convos/CategoryMenu/Viewport/Content/Category memories");
        Expect(a, a.WaitForRequests(), "the category's starters");
        Assert.True(a.IsActive(Views + "Convos/CategoryMenu/Viewport/Content/Category memories/On"), "memories chip on");
        Expect(a, Until(a, () => a.Convos("items")!.Length > 0), "starters listed");
        var items = a.Convos("items")!.Split('|');
        Assert.True(items.All(id => id.StartsWith("memories.", StringComparison.Ordinal)), string.Join("|", items));
        var starter = items[0];
        a.Tap(Item(starter) + "/Card");
        Expect(a, a.WaitForView("Conversation"), "the conversation screen on the starter");
        Write(a, "The night we missed the last train and walked home.");
        Expect(a, Until(a, () => a.Convos("open") != null), "the conversation opened");
        var convoId = a.Convos("open")!;
        // Right after the first answer entry is closed and the next starter is offered.
        Assert.True(a.IsActive(Thread + "Next"));
        Assert.False(a.IsActive(Thread + "Nudge"));

        // B hears of it, even on the launchpad, and finds it under the first tab with the tap-to-answer mark.
        Expect(b, b.WaitUntilVisibleInRealTime("Anna answered", 10), "the answer popup");
        Assert.Equal(convoId, b.Convos("popup"));
        b.Tap(Popups + "ConvosPopup/Later");
        b.Frame(40);
        OpenTalk(b);
        Expect(b, Until(b, () => b.Convos("items")!.Split('|').Contains(convoId)), "the conversation in the answer-now section");
        Assert.True(b.IsActive(Item(convoId) + "/Card/Marks/TapToAnswer"));
        Assert.True(b.IsActive(Item(convoId) + "/Card/Marks/Available"));
        Assert.DoesNotContain(starter, b.Convos("items")!.Split('|'));
        b.Tap(Item(convoId) + "/Card");
        Expect(b, b.WaitForView("Conversation"), "B's conversation screen");
        Expect(b, Until(b, () => b.Convos("bubbles") == "The night we missed the last train and walked home."), "A's answer in B's thread");
        Write(b, "Best blisters ever.");

        // Both see it under the completed tab.
        // A has the thread open: the push refreshes it in place, with no popup over it.
        Expect(a, a.WaitUntilVisibleInRealTime("Best blisters ever.", 10), "B's answer in A's open thread");
        Assert.Null(a.ShownPopup());
        a.Tap(Views + "Conversation/Header/Close");
        Expect(a, a.WaitForView("Convos"), "A back on the list");
        a.Tap(Views + "Convos/Tabs/Track/Completed");
        Expect(a, Until(a, () => a.Convos("items") == convoId), "the completed tab on A");
        b.Tap(Views + "Conversation/Header/Close");
        Expect(b, b.WaitForView("Convos"), "B back on the list");
        b.Tap(Views + "Convos/Tabs/Track/Completed");
        Expect(b, Until(b, () => b.Convos("items") == convoId), "the completed tab on B");
        Assert.True(b.IsActive(Item(convoId) + "/Card/Marks/Completed"));

        // A writes again: B's item shows the unread mark until B opens the thread.
        a.Tap(Item(convoId) + "/Card");
        Expect(a, a.WaitForView("Conversation"), "A's thread again");
        Write(a, "Again this summer?");
        Expect(b, Until(b, () => b.IsActive(Item(convoId) + "/Card/Marks/Unread")), "the unread mark on B");
        Assert.Contains("1 new", b.VisibleTexts());
        Expect(b, Until(b, () => b.IsActive("App/Views/Convos/Tabs/Track/Completed/Counter") && b.TextOf("App/Views/Convos/Tabs/Track/Completed/Counter/Text") == "1"),
            "the completed tab's unread badge");
        const string MenuBadge = "App/Overlay/Menu/Bar/Items/Convos/Counter";
        Expect(b, Until(b, () => b.IsActive(MenuBadge) && b.TextOf(MenuBadge + "/Text") == "1"), "the bottom menu's unanswered badge");
        if (b.ShownPopup() == "ConvosPopup") b.Tap(Popups + "ConvosPopup/Later");
        b.Frame(40);
        b.Tap(Item(convoId) + "/Card");
        Expect(b, b.WaitForView("Conversation"), "B opens the thread");
        Expect(b, Until(b, () => b.Convos("bubbles")!.Split('|').Length == 3), "three bubbles");
        // The back key leaves the thread as the close button does.
        b.Press("Escape");
        Expect(b, b.WaitForView("Convos"), "B back on the list");
        Expect(b, Until(b, () => b.IsActive(Item(convoId) + "/Card/Marks/Completed")), "read: the completed mark again");
        Expect(b, Until(b, () => !b.IsActive(MenuBadge)), "read: no menu badge");

        // A nudge from the waiting side: A opens a second starter and waits for B.
        a.Tap(Views + "Conversation/Header/Close");
        Expect(a, a.WaitForView("Convos"), "A back on the list");
        a.Tap(Views + "Convos/Tabs/Track/Available");
        Expect(a, a.WaitForRequests(), "the first tab");
        Expect(a, Until(a, () => a.Convos("items")!.Length > 0), "starters again");
        var second = a.Convos("items")!.Split('|')[0];
        a.Tap(Item(second) + "/Card");
        Expect(a, a.WaitForView("Conversation"), "the second starter");
        Write(a, "A cabin by a lake.");
        Expect(a, Until(a, () => a.Convos("open") != null && a.Convos("open") != convoId), "the second conversation");
        var secondId = a.Convos("open")!;
        a.Tap(Views + "Conversation/Header/Close");
        Expect(a, a.WaitForView("Convos"), "A back on the list");
        a.Tap(Views + "Convos/Tabs/Track/Waiting");
        Expect(a, Until(a, () => a.Convos("items") == secondId), "the waiting tab");
        Assert.True(a.IsActive(Item(secondId) + "/Card/Marks/Waiting"));
        a.Tap(Item(secondId) + "/Card");
        Expect(a, a.WaitForActive(Thread + "Nudge"), "the nudge panel");
        // The thread comes in while the list still fades out above it: tap once the switch is over.
        Expect(a, a.WaitForView("Conversation"), "the switch to the thread over");
        a.Tap(Thread + "Nudge/NudgeButton");
        Expect(a, a.WaitForRequests(), "the nudge posted");
        Assert.Equal("Nudge sent", a.TextOf(Thread + "Nudge/NudgeButton/Label"));
        if (b.ShownPopup() == "ConvosPopup") b.Tap(Popups + "ConvosPopup/Later");
        Expect(b, b.WaitUntilVisibleInRealTime("Anna nudged you", 10), "the nudge popup");
        Assert.Equal(secondId, b.Convos("popup"));
        b.Tap(Popups + "ConvosPopup/Open");
        Expect(b, b.WaitForView("Conversation"), "B opens the nudged conversation");
        Assert.Equal(secondId, b.Convos("open"));

        // The counters on both sides are the backend's.
        a.Tap(Views + "Conversation/Header/Close");
        b.Tap(Views + "Conversation/Header/Close");
        Expect(a, a.WaitForRequests(), "A's overview");
        Expect(b, b.WaitForRequests(), "B's overview");
        Assert.StartsWith("2,0,", a.Convos("overview"));
        Assert.StartsWith("0,2,", b.Convos("overview"));
        Assert.Equal(Overview(a), a.Convos("overview"));
        Assert.Equal(Overview(b), b.Convos("overview"));
        Assert.DoesNotContain(b.Log(), l => l.StartsWith("ERROR", StringComparison.Ordinal));
        Assert.DoesNotContain(a.Log(), l => l.StartsWith("ERROR", StringComparison.Ordinal));
    }
}
