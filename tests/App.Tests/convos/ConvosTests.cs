using System.Numerics;
using System.Text.Json.Nodes;
using Duovel.Model;
using Duovel.Tests.Backend;
using Duovel.Tests.GameStart;
using Toolkit;
using ConvosModel = Duovel.Model.Convos;

namespace Duovel.Tests.Conversations;

/// <summary>The conversation starters in the whole app against the real backend, through the recording tap.</summary>
[Collection("app")]
public sealed class ConvosTests : IDisposable
{
    private readonly BackendFixture _backend;
    private readonly List<AppUnderTest> _apps = new();

    public ConvosTests(BackendFixture backend) => _backend = backend;

    public void Dispose()
    {
        foreach (var app in _apps) app.Dispose();
        Reachability.Override = null;
    }

    private (AppUnderTest App, BackendFixture.Account Me, BackendFixture.Account Partner) Couple(bool connect = true)
    {
        var me = _backend.Register("Ann");
        var partner = _backend.Register("Ben", "male");
        if (connect) _backend.Connect(me, partner);
        var app = new AppUnderTest(_backend.Url);
        _apps.Add(app);
        app.SignIn(me);
        if (connect) app.Until(() => DataController.partnerProfile.value != null, "the partner");
        else app.Until(() => app.ActiveView == app.App.PartnerConnect, "the partner connection");
        app.Until(() => ConvosController.categories.value != null, "the categories");
        app.Requests();
        return (app, me, partner);
    }

    private List<LoopbackTap.Head> Gets(string prefix) =>
        _backend.Tap.Heads.Where(h => h.Method == "GET" && h.Path.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    private static ConvosModel.Category Category(string id) => ConvosController.categories.value!.First(c => c.id == id);

    private string Open(BackendFixture.Account by, BackendFixture.Account with, string starter, string? answer = "First!")
    {
        var id = (string)JsonNode.Parse(_backend.Send(HttpMethod.Post, "/conversations", by.Token, new { user_id = with.Id, conversation_starter_id = starter }))!["id"]!;
        if (answer != null) _backend.Send(HttpMethod.Post, $"/conversations/{id}/answers", by.Token, new { message = answer });
        return id;
    }

    private static void ShowConvos(AppUnderTest app)
    {
        ViewController.Show(app.App.ConvosSet.Convos);
        app.Host.Frame(40);
        if (PopupController.shown != null) PopupController.Hide();
        app.Host.Frame(40);
        app.Requests();
    }

    private static List<string> Items(AppUnderTest app)
    {
        var content = app.App.ConvosSet.Convos.ObjectPool!.Content!.SceneObject;
        var list = new List<string>();
        for (int i = 0; i < content.ChildCount; i++)
            if (content.GetChild(i) is { ActiveSelf: true } c && c.GetComponent<ConvosQuestion>() is { } q)
                list.Add(q.convo?.id ?? q.starter?.id ?? "");
        return list;
    }

    // ---------------------------------------------------------------- the controller

    [Fact]
    public void Starter_pages_come_from_the_cache_until_a_reset_and_stop_after_the_last_page()
    {
        var (app, _, _) = Couple();
        var all = Category("all");
        _backend.Tap.Clear();
        int calls = 0;
        List<ConvosModel.Starter>? got = null;
        ConvosController.GetStarters(all, 1, false, s => { calls++; got = s.ToList(); });
        app.Requests();
        Assert.Single(Gets("/conversation_categories/all/"));
        Assert.Equal(1, calls);
        Assert.Equal(12, got!.Count);
        Assert.True(all.pages > 1);
        // Each starter keeps its own category, so a category's list filters the catch-all's cache.
        Assert.All(got, s => Assert.NotEqual("all", s.conversation_category?.id));

        // Page 2 adds to the cache: the callback gets every page so far.
        ConvosController.GetStarters(all, 2, false, s => got = s.ToList());
        app.Requests();
        Assert.Equal(24, got.Count);

        // Asking for page 1 again is a cache hit.
        ConvosController.GetStarters(all, 1, false, s => calls++);
        Assert.Equal(2, calls);
        Assert.Equal(2, Gets("/conversation_categories/all/").Count);
        // Beyond the known last page: no request, no callback.
        ConvosController.GetStarters(all, all.pages + 1, false, _ => calls++);
        app.Host.Frame(5);
        Assert.Equal(2, calls);
        Assert.Equal(2, Gets("/conversation_categories/all/").Count);

        // A reset rewinds the category and empties the cache: page 1 goes to the backend again.
        ConvosController.Reset(false, true);
        Assert.Equal(0, all.page);
        ConvosController.GetStarters(all, 1, false, _ => calls++);
        app.Requests();
        Assert.Equal(3, Gets("/conversation_categories/all/").Count);
        // A category never loaded has pages -1: any page is asked for.
        var fun = Category("fun");
        Assert.Equal(-1, fun.pages);
        ConvosController.GetStarters(fun, 5, false, _ => { });
        app.Requests();
        Assert.Single(Gets("/conversation_categories/fun/conversation_starters?page=5"));
    }

    [Fact]
    public void Opening_drops_the_starter_at_once_and_marking_read_names_only_the_partners_answers()
    {
        var (app, me, partner) = Couple();
        var all = Category("all");
        ConvosController.GetStarters(all, 1, false, _ => { });
        app.Requests();
        var starter = all.starters.First();
        // Offline: the opening fails, and still the starter has left the lists.
        Reachability.Override = false;
        long? error = null;
        ConvosController.SendMessage(starter, "hello", null, code => error = code);
        Assert.DoesNotContain(all.starters, s => s.id == starter.id);
        app.Until(() => error != null, "the failed opening");
        Assert.Equal(-1, error);
        Reachability.Override = null;

        // A thread with answers of both: the mark-read body holds the partner's ids only.
        var id = Open(partner, me, "fun.3", "Yours first");
        _backend.Send(HttpMethod.Post, $"/conversations/{id}/answers", me.Token, new { message = "Mine" });
        _backend.Send(HttpMethod.Post, $"/conversations/{id}/answers", partner.Token, new { message = "Again" });
        ConvosModel.Convo? convo = null;
        ConvosController.GetConvo(id, 1, c => convo = c);
        app.Requests();
        // The list's count and the thread's: with answers the unread ones are counted.
        Assert.Equal(2, convo!.unreadCount);
        convo.unread_count = 7;
        Assert.Equal(2, convo.unreadCount);
        _backend.Tap.Clear();
        bool done = false;
        ConvosController.MarkRead(convo, () => done = true);
        app.Until(() => done, "the read marks");
        var post = _backend.Tap.Heads.Single(h => h.Path == $"/chat/{partner.Id}/mark_read");
        var ids = JsonNode.Parse(post.Body)!.AsArray().Select(x => (string)x!).ToList();
        Assert.Equal(convo.answers!.items!.Where(a => a.from == partner.Id).Select(a => a.id), ids);
        // A conversation without partner answers sends an empty array.
        Assert.Empty(ConvosController.PartnerAnswerIds(new ConvosModel.Convo { answers = new() { items = [new() { id = "x", from = me.Id }] } }));
    }

    [Fact]
    public void A_conversation_moves_from_the_waiting_list_to_the_completed_one_without_a_request()
    {
        var (app, me, partner) = Couple();
        var id = Open(me, partner, "deep.4");
        var waiting = new ConvosModel.State { filterState = ConvosModel.FilterState.waiting };
        var completed = new ConvosModel.State { filterState = ConvosModel.FilterState.both_answered };
        List<ConvosModel.Convo>? got = null;
        ConvosController.GetConvos(waiting, 1, false, c => got = c.ToList());
        app.Requests();
        Assert.Equal([id], got!.Select(c => c.id));
        _backend.Tap.Clear();
        ConvosController.convos.TryGet(id, out var cached);
        cached!.to_state = "answered";
        Assert.Empty(waiting.convos);
        Assert.Equal([id], completed.convos.Select(c => c.id));
        // Page 1 of the waiting list is a known page: with nothing in it, it is asked for again.
        ConvosController.GetConvos(waiting, 1, false, c => got = c.ToList());
        app.Requests();
        Assert.Single(Gets("/conversations/by_type/waiting"));
    }

    // ---------------------------------------------------------------- the screens

    [Fact]
    public void First_visit_explains_once_and_the_catch_all_lists_conversations_to_answer_above_the_starters()
    {
        var (app, me, partner) = Couple();
        var id = Open(partner, me, "dreams.5");
        ShowConvos(app);
        var items = Items(app);
        Assert.Equal(id, items[0]);
        Assert.Equal(13, items.Count); // the conversation and the first page of starters
        Assert.DoesNotContain("dreams.5", items); // the opened starter is not offered again
        Assert.True(app.Host.IsVisible("Answer now"));
        var item = app.App.ConvosSet.Convos.ObjectPool!.Content!.SceneObject.Find(id + ".Duovel.ConvosQuestion")!;
        Assert.True(item.Find("Card/Marks/TapToAnswer")!.ActiveSelf);

        // The instructions came once; a later visit does not bring them again.
        Assert.True(Convos.instructions);
        ViewController.Show(app.App.Launchpad);
        app.Host.Frame(40);
        int shown = 0;
        app.App.ConvosSet.Convos.OnInstructions.AddListener(() => shown++);
        ShowConvos(app);
        Assert.Equal(0, shown);

        // A category of its own has no answer-now section.
        app.App.ConvosSet.Convos.SelectCategory(Category("memories"));
        app.Requests();
        Assert.All(Items(app), s => Assert.StartsWith("memories.", s));
        Assert.False(app.Host.IsVisible("Answer now"));
    }

    [Fact]
    public void Back_in_the_foreground_the_shown_list_and_the_counters_load_anew()
    {
        var (app, me, partner) = Couple();
        ShowConvos(app);
        var id = Open(partner, me, "closeness.2");
        _backend.Tap.Clear();
        app.App.Game.OnApplicationFocus(true);
        app.Requests();
        Assert.Single(Gets("/conversations/by_type/available"));
        Assert.Single(Gets("/conversation_categories/all/conversation_starters?page=1"));
        Assert.NotEmpty(Gets($"/users/{partner.Id}/overview"));
        Assert.Equal(id, Items(app)[0]);
        Assert.Equal(1, DataController.overview.value.convos_initiated_opponent);
    }

    [Fact]
    public void Without_a_partner_no_conversations_are_asked_for_and_a_starter_tap_asks_to_connect()
    {
        var (app, me, partner) = Couple(connect: false);
        _backend.Tap.Clear();
        ShowConvos(app);
        Assert.Empty(Gets("/conversations"));
        Assert.Equal(12, Items(app).Count);
        Assert.False(app.Host.IsVisible("Answer now"));
        int noPartner = 0;
        app.App.ConvosSet.Convos.OnNoPartner.AddListener(() => noPartner++);
        app.Host.Tap(app.App.ConvosSet.Convos.ObjectPool!.Content!.SceneObject.GetChild(0).Find("Card")!);
        app.Host.Frame(5);
        Assert.Equal(1, noPartner);
        Assert.NotEqual("Conversation", app.ActiveView?.SceneObject.Name);
        if (PopupController.shown != null) PopupController.Hide();

        // The conversation tabs say where their conversations will come from, still without a request.
        app.App.ConvosSet.Convos.Waiting(true);
        app.Host.Frame(5);
        Assert.True(app.App.ConvosSet.Convos.EmptyNote!.ActiveSelf);
        Assert.True(app.Host.IsVisible("once you are connected with your partner"));
        Assert.Empty(Gets("/conversations"));

        // The partners connect while the starters are shown, and the partner opens one of them:
        // the shown list is loaded anew for the couple, with the conversation to answer above and
        // without its starter.
        var convos = app.App.ConvosSet.Convos;
        convos.Available(true);
        app.Requests();
        Assert.Contains("memories.1", Items(app));
        _backend.Connect(me, partner);
        // Opened without an answer yet, so no push tells the app: the new partner alone must bring it.
        var id = Open(partner, me, "memories.1", answer: null);
        GameController.connection.Refresh();
        app.Until(() => DataController.partnerProfile.value != null, "the partner");
        app.Until(() => Items(app).Contains(id), "the conversation to answer");
        app.Requests();
        Assert.Equal(id, Items(app)[0]);
        Assert.DoesNotContain("memories.1", Items(app));
        app.Host.Frame(2);
        Assert.True(app.Host.IsVisible("Answer now"));
    }

    [Fact]
    public void Scrolling_the_last_item_into_view_asks_for_exactly_one_more_page_and_each_category_keeps_its_offset()
    {
        var (app, _, _) = Couple();
        ShowConvos(app);
        var convos = app.App.ConvosSet.Convos;
        var scroll = convos.Scroll!;
        var all = Category("all");
        Assert.Equal(1, all.page);
        _backend.Tap.Clear();
        // Halfway down the first page: nothing more is asked for.
        scroll.Content!.AnchoredPosition = new Vector2(0, -900);
        app.Host.Frame(10);
        Assert.Empty(Gets("/conversation_categories/all/"));
        // The last item in view: one request for page 2, however many frames it stays in view
        // (the view stays put: once page 2 is in, its own last item is far below).
        scroll.VerticalNormalizedPosition = 0f;
        app.Host.Frame(6);
        app.Requests();
        Assert.Equal(["/conversation_categories/all/conversation_starters?page=2"], Gets("/conversation_categories/all/").Select(h => h.Path));
        Assert.Equal(24, Items(app).Count);

        // The offset of each category is kept while switching.
        scroll.Content.AnchoredPosition = new Vector2(0, -1200);
        app.Host.Frame(2);
        convos.SelectCategory(Category("fun"));
        app.Requests();
        // How many frames ran while the page loaded depends on the backend's speed: let the list settle.
        app.Host.Advance(1);
        Assert.Equal(0, scroll.Content.AnchoredPosition.Y, 1);
        convos.SelectCategory(Category("all"));
        app.Requests();
        app.Host.Frame(2);
        Assert.True(Math.Abs(-1200 - scroll.Content.AnchoredPosition.Y) < 1, $"pos {all.position} now {scroll.Content.AnchoredPosition.Y} items {Items(app).Count} h {scroll.Content.LocalRect.Height}");
        // After a reset every category opens at the top.
        convos.SelectCategory(Category("fun"));
        app.Requests();
        app.Host.Frame(2);
        scroll.Content.AnchoredPosition = new Vector2(0, -300);
        app.Host.Frame(2);
        convos.SelectCategory(Category("all"));
        app.Requests();
        Assert.Equal(-300, Category("fun").position!.Value, 1);
        ConvosController.Reset(false, false);
        Assert.Null(Category("fun").position);
        // The list shown was still gliding from a fling: the next one starts at rest all the same.
        scroll.Velocity = new Vector2(0, 2000);
        convos.SelectCategory(Category("fun"));
        app.Host.Frame(2);
        Assert.Equal(0, scroll.Content.AnchoredPosition.Y, 1);
        app.Requests();
        app.Host.Advance(1);
        Assert.Equal(0, scroll.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_list_that_fits_on_one_screen_never_asks_for_a_second_page()
    {
        var (app, me, partner) = Couple();
        Open(me, partner, "fun.1");
        ShowConvos(app);
        _backend.Tap.Clear();
        var convos = app.App.ConvosSet.Convos;
        convos.Waiting(true);
        app.Requests();
        Assert.Single(Items(app));
        // Pretend the backend knew more pages: the one item on screen still does not ask for them.
        Convos._states[ConvosModel.FilterState.waiting].pages = 3;
        convos.Scroll!.VerticalNormalizedPosition = 0f;
        app.Host.Frame(10);
        Assert.Single(Gets("/conversations/by_type/waiting"));
    }

    [Fact]
    public void After_the_first_answer_entry_closes_and_the_next_starter_comes_from_the_same_category()
    {
        var (app, _, _) = Couple();
        ShowConvos(app);
        var convos = app.App.ConvosSet.Convos;
        convos.SelectCategory(Category("family"));
        app.Requests();
        var first = ConvosController.starters.Values.First(s => s.conversation_category?.id == "family");
        ConvosController.Show(first);
        app.Host.Frame(40);
        var screen = app.App.ConvosSet.Conversation;
        screen.InputField!.Text = "  Sunday lunches at grandma's.  ";
        screen.Send();
        Assert.Equal(Conversation.State.next, Conversation.waitingState);
        Assert.False(Conversation.entryAllowed);
        Assert.True(screen.Next!.ActiveSelf);
        Assert.Equal("", screen.InputField.Text);
        app.Until(() => Conversation.convo != null, "the opened conversation");
        app.Requests();
        screen.OnNext();
        app.Host.Frame(5);
        Assert.Equal("family", Conversation.starter!.conversation_category!.id);
        Assert.NotEqual(first.id, Conversation.starter.id);
        Assert.Null(Conversation.convo);
        Assert.True(Conversation.entryAllowed);
    }

    [Fact]
    public void A_failed_opening_keeps_the_typed_answer_and_a_failed_post_marks_the_bubble_to_send_again()
    {
        var (app, me, partner) = Couple();
        ShowConvos(app);
        var screen = app.App.ConvosSet.Conversation;
        int errors = 0;
        screen.OnError.AddListener(() => errors++);
        var starter = ConvosController.starters.Values.First();
        ConvosController.Show(starter);
        app.Host.Frame(40);
        Reachability.Override = false;
        screen.InputField!.Text = "Our first trip to the sea";
        screen.Send();
        app.Until(() => errors == 1, "the failed opening");
        Assert.Equal("Our first trip to the sea", screen.InputField.Text);
        Assert.True(Conversation.entryAllowed);
        Assert.Empty(screen.Bubbles());
        // Nothing was opened: the starter is still there to pick.
        Assert.True(ConvosController.starters.TryGet(starter.id!, out _));
        Reachability.Override = null;
        if (PopupController.shown != null) PopupController.Hide();
        app.Host.Frame(40);

        // A thread that both have answered: a further answer that cannot be posted is marked, kept, and sent again.
        var id = Open(partner, me, "growing.2", "Let's try");
        _backend.Send(HttpMethod.Post, $"/conversations/{id}/answers", me.Token, new { message = "Yes" });
        ConvosModel.Convo? convo = null;
        ConvosController.GetConvo(id, 1, c => convo = c);
        app.Requests();
        ConvosController.Show(convo!);
        app.Requests();
        app.Host.Frame(40);
        Assert.Equal(2, screen.Bubbles().Count);
        Reachability.Override = false;
        screen.InputField.Text = "Every Sunday?";
        screen.Send();
        app.Until(() => screen.Bubbles().Last().notSent, "the bubble marked as not sent");
        Assert.Equal("Every Sunday?", screen.Bubbles().Last().text);
        Reachability.Override = null;
        if (PopupController.shown != null) PopupController.Hide();
        app.Host.Frame(40);
        // A reload of the thread keeps the unsent bubble.
        screen.Refresh();
        app.Requests();
        Assert.True(screen.Bubbles().Last().notSent);
        _backend.Tap.Clear();
        app.Host.Tap(screen.Bubbles().Last().Resend!.SceneObject);
        app.Requests();
        Assert.False(screen.Bubbles().Last().notSent);
        var posted = _backend.Tap.Heads.Single(h => h.Method == "POST" && h.Path == $"/conversations/{id}/answers");
        Assert.Equal("Every Sunday?", (string)JsonNode.Parse(posted.Body)!["message"]!);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void Opening_a_completed_conversation_with_unread_answers_marks_them_read()
    {
        var (app, me, partner) = Couple();
        var id = Open(me, partner, "gratitude.1", "You, always");
        _backend.Send(HttpMethod.Post, $"/conversations/{id}/answers", partner.Token, new { message = "And you" });
        ShowConvos(app);
        var convos = app.App.ConvosSet.Convos;
        convos.Completed(true);
        app.Requests();
        var item = convos.ObjectPool!.Content!.SceneObject.Find(id + ".Duovel.ConvosQuestion")!;
        Assert.True(item.Find("Card/Marks/Unread")!.ActiveSelf);
        Assert.Contains("1 new", app.Host.VisibleTexts());
        app.Until(() => DataController.overview.value.convos_completed_unreads == 1, "the completed badge count");
        Assert.True(convos.CompletedCounter!.ActiveSelf);

        app.Host.Tap(item.Find("Card")!);
        app.Requests();
        app.Host.Frame(40);
        app.Requests();
        Assert.Equal(["You, always", "And you"], app.App.ConvosSet.Conversation.Bubbles().Select(b => b.text));
        ViewController.Show(convos);
        app.Host.Frame(40);
        app.Requests();
        item = convos.ObjectPool!.Content!.SceneObject.Find(id + ".Duovel.ConvosQuestion")!;
        Assert.True(item.Find("Card/Marks/Completed")!.ActiveSelf);
        Assert.False(item.Find("Card/Marks/Unread")!.ActiveSelf);
        Assert.False(convos.CompletedCounter.ActiveSelf);
    }

    [Fact]
    public void A_nudge_that_did_not_go_says_so_and_one_within_the_hour_says_the_partner_was_nudged_already()
    {
        var (app, me, partner) = Couple();
        var id = Open(me, partner, "dreams.3", "A cabin by a lake");
        ShowConvos(app);
        var screen = app.App.ConvosSet.Conversation;
        ConvosModel.Convo? convo = null;
        ConvosController.GetConvo(id, 1, c => convo = c);
        app.Requests();
        ConvosController.Show(convo!);
        app.Requests();
        app.Host.Frame(40);
        Assert.Equal(Conversation.State.nudge, Conversation.waitingState);
        string Label() => screen.NudgeLabel!.Text;

        // No network: back to the button, to try again.
        Reachability.Override = false;
        screen.OnNudge();
        app.Until(() => Label() == "Nudge Ben", "the nudge offered again");
        Assert.True(screen.NudgeButton!.Interactable);
        Reachability.Override = null;
        if (PopupController.shown != null) PopupController.Hide();

        screen.OnNudge();
        app.Requests();
        Assert.Equal("Nudge sent", Label());
        Assert.False(screen.NudgeButton.Interactable);

        // Shown again within the hour: the backend refuses a second nudge, and the button says why.
        ConvosController.Show(convo!);
        app.Requests();
        app.Host.Frame(5);
        Assert.True(screen.NudgeButton.Interactable);
        screen.OnNudge();
        app.Requests();
        Assert.Equal("Nudged within the hour", Label());
        Assert.False(screen.NudgeButton.Interactable);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void A_thread_opens_at_its_newest_answer_however_long_the_answers_are()
    {
        var (app, me, partner) = Couple();
        var id = Open(me, partner, "memories.4", "You looked lost, in the nicest way.");
        var story = string.Concat(Enumerable.Repeat("We took the long way round the lake and stopped at every bench. ", 6));
        foreach (var (by, text) in new[] { (partner, story), (me, story), (partner, "And the newest, shortest one.") })
            _backend.Send(HttpMethod.Post, $"/conversations/{id}/answers", by.Token, new { message = text });
        ShowConvos(app);
        ConvosModel.Convo? convo = null;
        ConvosController.GetConvo(id, 1, c => convo = c);
        app.Requests();
        var screen = app.App.ConvosSet.Conversation;
        ConvosController.Show(convo!);
        app.Requests();
        app.Host.Frame(40);
        Assert.Equal(4, screen.Bubbles().Count);
        var last = screen.Bubbles().Last();
        var viewport = screen.Scroll!.Viewport!.WorldRect;
        Assert.Equal("And the newest, shortest one.", last.text);
        Assert.True(last.Transform.WorldRect.YMax <= viewport.YMax + 1 && last.Transform.WorldRect.Y >= viewport.Y,
            $"the newest answer at {last.Transform.WorldRect}, the thread's window {viewport}");
        // Waiting for nothing: entry and the send button are open.
        Assert.True(screen.SendButton!.Interactable);
    }

    [Fact]
    public void An_answer_kept_while_a_form_was_shown_names_its_own_conversation_once_a_screen_permits_it()
    {
        var (app, me, partner) = Couple();
        // Opened without answers, so no real push comes in between: the message below is the only one.
        var older = Open(partner, me, "fun.4", answer: null);
        var newer = Open(partner, me, "fun.5", answer: null);
        ShowConvos(app);
        // The popup last spoke of the older conversation.
        ConvosController.GetConvo(older, 1, c => ConvosPopup.convo = c);
        app.Requests();
        // The newer answer comes while a form is shown, which keeps it for later.
        ViewController.Show(app.App.Registration);
        app.Host.Frame(40);
        FirebaseController.Receive(new Firebase { type = "conversation_answer", conversation_id = newer, user_id = partner.Id });
        app.Host.Frame(5);
        Assert.Null(PopupController.shown);
        ViewController.Show(app.App.ConvosSet.Convos);
        app.Host.Frame(40);
        // What the app does when the games or the connection come in under a screen that permits it.
        FirebaseController.ExecuteNotifications();
        app.Until(() => PopupController.shown == app.App.ConvosSet.Popup, "the conversation popup");
        Assert.Equal(newer, ConvosPopup.convo!.id);
        Assert.True(app.Host.IsVisible(ConvosPopup.convo.conversation_starter!.question!));
    }

    // ---------------------------------------------------------------- bubbles

    [Theory]
    [InlineData(90 * 60, "H 1 30")]
    [InlineData(30 * 3600, "D 1")]
    [InlineData(49 * 3600 + 5 * 60, "D 2")]
    [InlineData(30 * 60, "M 30")]
    [InlineData(60 * 60, "M 0")] // exactly one hour is not more than one hour
    [InlineData(-5, "")]
    public void The_elapsed_time_text_picks_days_hours_or_minutes(int seconds, string expected)
    {
        var text = ConvosMessage.TimeText(TimeSpan.FromSeconds(seconds), "D {[DAYS]}", "H {[HOURS]} {[MINUTES]}", "M {[MINUTES]}");
        Assert.Equal(expected, text);
    }
}
