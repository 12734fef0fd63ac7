/*
 * Drives the chat screen in a DecksHarness and checks what the user sees against what the canned
 * backend was asked. The backend serves and extends the list _messages, so a reload returns
 * whatever a test seeded, sent or added as pushed. A test normally seeds first, then creates the
 * harness, signs in with a partner, waits for the requests and shows the chat. Input only takes
 * effect through frames, and replies only count once Requests has returned, so the order of those
 * calls matters in each test.
 */
using System.Numerics;
using System.Text.Json;
using Duovel.Model;
using Duovel.Tests.Cards;
using Toolkit;

namespace Duovel.Tests.PartnerChat;

/// <summary>The partner chat against a canned backend: the unread counters, the bubbles, sending and what arrives by push.</summary>
[Collection("decks")]
public sealed class ChatTests : IDisposable
{
    private readonly CannedBackend _backend = new();
    /// <summary>
    /// Holds anonymous objects of differing types, serialized as they are. The backend's handlers
    /// use it as well as the test, hence the lock once the app is running.
    /// </summary>
    private readonly List<object> _messages = new();
    private int _posted;

    public ChatTests()
    {
        // The reply is built anew for each request, so it includes messages added since the last
        // one.
        _backend.On("GET", "/chat/partner", _ => (200, ChatJson()));
        // The launchpad holds the spinner until its catalogue comes.
        _backend.On("GET", "/games/packs", "[]");
        _backend.On("POST", "/chat", body =>
        {
            var m = JsonDocument.Parse(body).RootElement;
            var text = m.GetProperty("message").GetString()!;
            // The word "fail" in a message is the switch for a refused send: the reply is 400 and
            // nothing is stored.
            if (text.Contains("fail")) return (400, "{\"detail\":\"refused\"}");
            var stored = new { id = "sent" + ++_posted, from = "me", to = m.GetProperty("to").GetString(), timestamp = Iso(DateTime.UtcNow), message = text };
            lock (_messages) _messages.Add(stored);
            return (200, JsonSerializer.Serialize(stored));
        });
    }

    public void Dispose() => _backend.Dispose();

    /// <summary>
    /// The Z is a literal and no conversion takes place, so the caller must pass a UTC time. Half
    /// past nine gives "...T09:30:00.000Z".
    /// </summary>
    private static string Iso(DateTime t) => t.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);

    private string ChatJson()
    {
        // Everything is on page 1 of 1, however many messages there are; with none, items is an
        // empty array.
        lock (_messages)
            return JsonSerializer.Serialize(new { page = 1, per_page = 500, pages = 1, total_items = _messages.Count, items = _messages });
    }

    /// <summary>
    /// Even numbers come from the partner, odd ones from the player. Without a time function they
    /// are a minute apart starting an hour ago, so with 30 messages the last is 31 minutes old and
    /// anything sent during the test sorts after it.
    /// </summary>
    private void Seed(int count, Func<int, string>? time = null)
    {
        var start = DateTime.UtcNow.AddHours(-1);
        for (int i = 0; i < count; i++)
            _messages.Add(new { id = "m" + i, from = i % 2 == 0 ? "partner" : "me", to = i % 2 == 0 ? "me" : "partner",
                timestamp = time?.Invoke(i) ?? Iso(start.AddMinutes(i)), message = "Message " + i });
    }

    /// <summary>
    /// The 40 frames let the change of views play out before the test looks at the result.
    /// </summary>
    private static void Show(DecksHarness app, View view)
    {
        ViewController.Show(view);
        app.Host.Frame(40);
    }

    private static string[] Bubbles(DecksHarness app) => app.Chat.Bubbles.Select(b => b.MessageText!.Text).ToArray();

    [Fact]
    public void Stored_counters_of_10_and_7_show_3_until_the_chat_is_opened_and_a_push_while_closed_adds_one()
    {
        Seed(10);
        using var app = new DecksHarness(_backend.Url, before: () =>
        {
            PlayerPrefs.SetInt(ChatController.MessageCountKey, 10);
            PlayerPrefs.SetInt(ChatController.ReadCountKey, 7);
            PlayerPrefs.SetInt("instructions", 1); // the launchpad's first-visit note is behind us
        });
        var panel = app.Game.Launchpad.PacksPanel!;
        // 10 stored messages less 7 read ones gives 3, already before anyone has signed in.
        Assert.Equal(3, ChatController.unreadCount.value);
        app.SignIn(partnerId: "partner");
        app.Requests();
        Show(app, app.Game.Launchpad);
        Assert.Equal(3, ChatController.unreadCount.value);
        Assert.True(panel.UnreadCounter!.ActiveSelf);
        Assert.Equal("3", panel.UnreadCount!.Text);

        // The chat opens from the header's button.
        app.Host.Tap(app.Features.ChatButton.SceneObject);
        app.Host.Frame(40);
        Assert.True(app.Chat.SceneObject.ActiveInHierarchy);
        Assert.Equal(0, ChatController.unreadCount.value);
        Assert.Equal(10, ChatController.messageCount);
        Assert.Equal(10, ChatController.readCount);
        Assert.False(panel.UnreadCounter.ActiveSelf);

        // Closed again: the partner's message by push raises the count by one and joins the chat.
        Show(app, app.Game.Launchpad);
        var pushed = new Message { id = "p1", from = "partner", to = "me", timestamp = Iso(DateTime.UtcNow), message = "Miss you" };
        lock (_messages) _messages.Add(new { pushed.id, pushed.from, pushed.to, pushed.timestamp, pushed.message }); // the backend keeps what it pushed
        FirebaseController.Receive(new Firebase { type = "chat_message_received", chat_item = pushed });
        // Opening the chat set the read count to 10, so the eleventh message leaves 11 - 10 = 1.
        // No request is awaited here: the push alone must update the counter and the chat.
        Assert.Equal(1, ChatController.unreadCount.value);
        Assert.Equal("1", panel.UnreadCount.Text);
        Assert.Equal(11, ChatController.chat.value!.total_items);
        Show(app, app.Chat);
        app.Requests();
        Assert.Equal("Miss you", Bubbles(app)[^1]);
        // The message came by push and again with the reload, yet there are 11 bubbles and not 12.
        Assert.Equal(11, Bubbles(app).Length);
        Assert.Equal(0, ChatController.unreadCount.value);
    }

    [Fact]
    public void The_chat_is_polled_while_shown_and_not_after()
    {
        using var app = new DecksHarness(_backend.Url);
        // Replaces the harness's huge interval, which otherwise keeps polls out of the tests.
        app.Chat.PollInterval = 60;
        app.SignIn(partnerId: "partner");
        app.Requests();
        int Gets() => _backend.Count("GET", "/chat/partner");
        // Signing in may already have fetched the chat, so the counts below are relative to this
        // one.
        int before = Gets();
        Show(app, app.Chat);
        app.Requests();
        Assert.Equal(before + 1, Gets());
        app.Host.Advance(61);
        app.Requests();
        Assert.Equal(before + 2, Gets());
        Show(app, app.Game.Launchpad);
        // Three intervals pass with the launchpad shown, and the count must not move.
        app.Host.Advance(180);
        app.Requests();
        Assert.Equal(before + 2, Gets());
    }

    [Fact]
    public void Messages_are_sorted_by_time_and_one_with_an_unreadable_time_shows_when_it_arrived()
    {
        var now = DateTime.UtcNow;
        // By age the order is 1 (30 minutes), 3 (10 minutes), 0 (5 minutes). Message 2 has no
        // readable time and takes its time of arrival, which puts it last.
        string[] times = [Iso(now.AddMinutes(-5)), Iso(now.AddMinutes(-30)), "yesterday-ish", Iso(now.AddMinutes(-10))];
        Seed(4, i => times[i]);
        using var app = new DecksHarness(_backend.Url);
        app.SignIn(partnerId: "partner");
        app.Requests();
        Show(app, app.Chat);
        Assert.Equal(["Message 1", "Message 3", "Message 0", "Message 2"], Bubbles(app));
        var odd = app.Chat.Bubbles[^1];
        Assert.Equal(UI.Format(odd.dateTime), odd.Timestamp!.Text);
        // The bubble's time is local, hence Now and not UtcNow; the minute allows for a slow run.
        Assert.True((DateTime.Now - odd.dateTime).Duration() < TimeSpan.FromMinutes(1));
        // Its own side: the partner's bubbles lie left, the player's right.
        Assert.False(app.Chat.Bubbles[2].Right);
        // Bubble 1 is Message 3, an odd number and so the player's; bubble 2 is Message 0, from
        // the partner.
        Assert.True(app.Chat.Bubbles[1].Right);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void Enter_sends_Shift_Enter_breaks_the_line_an_empty_field_sends_nothing_and_a_failed_send_keeps_the_words()
    {
        using var app = new DecksHarness(_backend.Url);
        app.SignIn(partnerId: "partner");
        app.Requests();
        Show(app, app.Chat);
        var input = app.Chat.InputField!;
        Assert.True(input.IsFocused);

        // Blanks alone count as empty: Enter clears them and no POST goes out.
        app.Host.Type("   ");
        app.Host.Press(Key.Enter);
        app.Requests();
        Assert.Equal("", input.Text);
        Assert.Equal(0, _backend.Count("POST", "/chat"));

        app.Host.Type("Dinner");
        app.Host.Press(Key.Enter, Modifiers.Shift);
        app.Host.Type("tonight?");
        app.Host.Press(Key.Enter);
        // Checked before the reply is awaited: the field empties on sending, not on success.
        Assert.Equal("", input.Text);
        Assert.True(input.IsFocused);
        app.Requests();
        app.Host.Frame(2);
        Assert.Equal(["Dinner\ntonight?"], Bubbles(app));
        Assert.True(app.Chat.Bubbles[0].IsPlaying);
        Assert.Equal(0, ChatController.unreadCount.value);
        // The reload that follows holds the same message: still one bubble.
        ChatController.chat.Refresh();
        app.Requests();
        Assert.Single(Bubbles(app));

        app.Host.Type("This will fail");
        app.Host.Press(Key.Enter);
        app.Requests();
        app.Host.Frame(2);
        // The refused text is back in the field, the note is shown, and no bubble was added for
        // it.
        Assert.Equal("This will fail", input.Text);
        Assert.True(app.Chat.NotSent!.SceneObject.ActiveSelf);
        Assert.Single(Bubbles(app));
    }

    [Fact]
    public void The_list_stays_at_the_newest_message_unless_the_user_scrolled_up()
    {
        Seed(30);
        using var app = new DecksHarness(_backend.Url);
        app.SignIn(partnerId: "partner");
        app.Requests();
        Show(app, app.Chat);
        var scroll = app.Chat.Scroll!;
        Assert.True(app.Chat.AtEnd);

        void Arrive(string id)
        {
            // Goes straight to the controller and not into _messages, so the backend knows nothing
            // of it.
            ChatController.AddMessage(new Message { id = id, from = "partner", to = "me", timestamp = Iso(DateTime.UtcNow), message = "New " + id });
            app.Host.Frame(5);
        }

        Arrive("n1");
        Assert.True(app.Chat.AtEnd);
        // The second argument picks the vertical axis. Position 0 is the newest end, so 0.5 is
        // halfway up the list.
        scroll.SetNormalizedPosition(0.5f, 1);
        app.Host.Frame(2);
        Assert.False(app.Chat.AtEnd);
        Arrive("n2");
        Assert.False(app.Chat.AtEnd);
        // A new bubble lengthens the list and shifts the fraction a little even if the view stays
        // put, hence a range.
        Assert.InRange(scroll.VerticalNormalizedPosition, 0.3f, 0.7f);
        scroll.SetNormalizedPosition(0, 1);
        Arrive("n3");
        Assert.True(app.Chat.AtEnd);
        Assert.Equal("New n3", Bubbles(app)[^1]);

        // The player's own message brings the newest into view even when they had scrolled up.
        scroll.SetNormalizedPosition(0.5f, 1);
        app.Host.Frame(2);
        app.Chat.InputField!.Text = "On my way";
        app.Chat.Post();
        app.Requests();
        app.Host.Frame(5);
        Assert.True(app.Chat.AtEnd);
        Assert.Equal("On my way", Bubbles(app)[^1]);
    }

    [Fact]
    public void The_bar_grows_with_the_lines_typed_a_fast_burst_sends_every_letter_and_one_Escape_leaves_the_chat()
    {
        Seed(30);
        using var app = new DecksHarness(_backend.Url);
        app.SignIn(partnerId: "partner");
        app.Requests();
        Show(app, app.Chat);
        var bar = app.Chat.Bar!;
        var list = app.Chat.List!;
        // Measured with an empty field, as the base for the growth checked below.
        float barHeight = bar.LocalRect.Height, listHeight = list.LocalRect.Height;
        Assert.True(app.Chat.AtEnd);

        // Four lines: the bar is taller, the list shorter by as much, and the newest message still shows.
        app.Host.Type("one");
        foreach (var line in new[] { "two", "three", "four" })
        {
            app.Host.Press(Key.Enter, Modifiers.Shift);
            app.Host.Type(line);
        }
        app.Host.Frame(3);
        float grown = bar.LocalRect.Height - barHeight;
        Assert.True(grown > 50, $"the bar grew by {grown}");
        Assert.Equal(listHeight - grown, list.LocalRect.Height, 1f);
        Assert.True(app.Chat.AtEnd);
        // Many more lines stop at the limit; the field scrolls instead.
        for (int i = 0; i < 10; i++) { app.Host.Press(Key.Enter, Modifiers.Shift); app.Host.Type("more"); }
        app.Host.Frame(3);
        // By now 14 lines have been typed, and the growth equals MaxBarGrowth to within a unit.
        Assert.Equal(app.Chat.MaxBarGrowth, bar.LocalRect.Height - barHeight, 1f);

        // Sent, the bar is back to one line; a word and its Enter in one frame go out whole.
        app.Chat.InputField!.Text = "";
        // The letters and Enter arrive together, so the send must include text typed in that same
        // frame.
        app.Host.Burst("See you at 8", Key.Enter);
        app.Requests();
        app.Host.Frame(3);
        Assert.Equal("See you at 8", Bubbles(app)[^1]);
        Assert.Equal("", app.Chat.InputField.Text);
        Assert.Equal(barHeight, bar.LocalRect.Height, 1f);

        // The field has the focus, yet one Escape goes back to the launchpad.
        Assert.True(app.Chat.InputField.IsFocused);
        app.Host.Press(Key.Escape);
        app.Host.Frame(40);
        // During a change the old view can still be active while it fades, so views fading out are
        // passed over.
        Assert.Same(app.Game.Launchpad, ViewController.views.First(v => v.SceneObject.ActiveInHierarchy && !v.isFadingOut));
        // What the launchpad asked for is answered before the app goes.
        app.Requests();
        Assert.Empty(app.Errors);
    }
}
