/*
 * Plays the part of one couple against the service and keeps a list of what was confirmed, to
 * compare with what the service holds later. SetUpAsync must come first, since it fills in the
 * ids, tokens and connection that the other calls send. PlayAsync, ConverseAsync, ChatAsync and
 * CouponsAsync then write through Api, and each notes a result only once its write has been
 * confirmed. CountBackAsync reads the same things back and compares them with those notes, so it
 * belongs after the other calls have finished. The notes are plain lists without locks: the calls
 * on one couple must run one after another, while different couples may run at once.
 */
using System.Net;
using System.Text.Json;

namespace Duovel.Resilience.Bench;

internal sealed class Player(string name)
{
    public string Name { get; } = name;
    /// <summary>
    /// The GUID makes the address new for each player object, so accounts left in the database by
    /// an earlier run do not collide, and a conflict after a lost answer can be read as this
    /// player's own account.
    /// </summary>
    public string Email { get; } = $"{name.ToLowerInvariant()}.{Guid.NewGuid():N}@resilience.test";
    /// <summary>
    /// Id, Token and Secret stay empty until RegisterAsync copies them from the answer; paths and
    /// headers built before that would carry empty values.
    /// </summary>
    public string Id { get; set; } = "";
    public string Token { get; set; } = "";
    public string Secret { get; set; } = "";
}

/// <summary>What the players were told is done, to be found again when everything is counted back.</summary>
internal sealed class GameRecord(string pack)
{
    public string Pack { get; } = pack;
    public string Id { get; set; } = "";
    /// <summary>(player id, question id) of answers confirmed done.</summary>
    public HashSet<(string, string)> Answers { get; } = [];
    /// <summary>(answerer id, question id) → text of the confirmed guess.</summary>
    public Dictionary<(string, string), string> Guesses { get; } = [];
    /// <summary>
    /// Both scores are counted here, guess by guess, and not taken from the service, so that
    /// CountBackAsync has an independent figure to hold against the service's own.
    /// </summary>
    public int ScoreC;
    public int ScoreP;
    /// <summary>
    /// Stays null when the scores are equal; the count-back then skips both prize checks.
    /// </summary>
    public string? Prize;
    public bool Redeemed;
}

/// <summary>
/// One couple: two accounts, the connection, then whole games, one pack after the other: both
/// answer, both guess, both look, the winner picks the prize and confirms it. Each write is
/// retried until the service answers; a retry that hears "done already" after an unanswered
/// attempt counts as done. At the end everything confirmed is read back through the API.
/// </summary>
internal sealed class Couple(Api api, Tally tally, int index)
{
    private readonly Player _c = new($"C{index}");
    private readonly Player _p = new($"P{index}");
    private readonly List<GameRecord> _games = [];
    /// <summary>
    /// Null until ConverseAsync has opened or found the conversation; CountBackAsync takes null to
    /// mean that none was held and skips that part.
    /// </summary>
    private string? _convo;
    /// <summary>
    /// Each text carries its own GUID, here and in _chat, so finding it proves that this very
    /// message arrived, and finding it twice means that one message was stored twice.
    /// </summary>
    private readonly List<(string Author, string Text)> _messages = [];
    private readonly List<string> _chat = [];
    /// <summary>Coupons confirmed given: (id, recipient), and whether the recipient's redeem was confirmed.</summary>
    private readonly List<(string Id, Player To, bool Redeemed)> _coupons = [];

    private string Tag => $"couple {index}";

    /// <summary>
    /// Both accounts have to exist before the connection: the challenger connects with the
    /// partner's secret id, and the partner consents on a path that holds the challenger's id.
    /// </summary>
    public async Task SetUpAsync()
    {
        foreach (var player in new[] { _c, _p })
            await RegisterAsync(player);
        await Write("connect", HttpMethod.Post, "/connections", new { secret_id = _p.Secret }, _c);
        await Write("consent", HttpMethod.Post, $"/connections/{_c.Id}/consent", new { }, _p);
    }

    private async Task RegisterAsync(Player player)
    {
        var r = await api.SendAsync("register", HttpMethod.Post, "/users/email",
            new { pin = "1234", european_citizen = false, email = player.Email, gender = "unknown", name = player.Name }, null);
        // A conflict counts as success only after an unanswered attempt. On a first attempt it
        // falls through to Expect and throws. The log-in's answer is read with the same fields as
        // the registration's, so the lines below serve both cases.
        if (r.Status == HttpStatusCode.Conflict && r.AfterUnknown)
        {
            // The first attempt made the account; its answer was lost. The PIN finds it again.
            Interlocked.Increment(ref tally.ResolvedOnRetry);
            r = await api.SendAsync("login", HttpMethod.Post, "/users/email/login", new { pin = "1234", email = player.Email }, null, write: false);
        }
        Expect(r, "register");
        player.Token = r.Body.GetProperty("access_token").GetString()!;
        player.Id = r.Body.GetProperty("user").GetProperty("id").GetString()!;
        player.Secret = r.Body.GetProperty("user").GetProperty("secret_id").GetString()!;
    }

    private void Expect(Reply r, string what)
    {
        // An answer without JSON has the default body, whose kind is Undefined; the message then
        // shows the status alone.
        if (!r.Ok)
            throw new InvalidOperationException($"{Tag}: {what} answered {(int)r.Status} {(r.Body.ValueKind == JsonValueKind.Undefined ? "" : r.Body.ToString())}");
    }

    /// <summary>A write that must succeed; <paramref name="doneAlready"/> says which refusal after an unanswered attempt means it was done.</summary>
    private async Task<Reply> Write(string kind, HttpMethod method, string path, object body, Player who, Func<Reply, bool>? doneAlready = null)
    {
        // SendAsync has already retried lost connections and 503, so what arrives here is the
        // service's real answer. A refusal on the first attempt always throws, even with a
        // matching text, because then nothing of ours can have caused it.
        var r = await api.SendAsync(kind, method, path, body, who.Token);
        if (!r.Ok && r.AfterUnknown && doneAlready?.Invoke(r) == true)
        {
            Interlocked.Increment(ref tally.ResolvedOnRetry);
            // The reply returned here is the refusal itself, not the result of the write. Callers
            // that read fields from the body, such as create_game, therefore pass no doneAlready.
            return r;
        }
        Expect(r, $"{kind} {path}");
        return r;
    }

    private async Task<JsonElement> Read(string kind, string path, Player who)
    {
        // Anything but a 2xx throws, so during the count-back a refused read ends the run and is
        // not counted as a loss.
        var r = await api.SendAsync(kind, HttpMethod.Get, path, null, who.Token, write: false);
        Expect(r, kind);
        return r.Body;
    }

    /// <summary>
    /// The kind is tested first because TryGetProperty throws on anything but an object. The match
    /// is case-sensitive and needs both the 409 and the text, so a conflict for another reason is
    /// not taken for "done already".
    /// </summary>
    private static bool Says(Reply r, string text) =>
        r.Status == HttpStatusCode.Conflict && r.Body.ValueKind == JsonValueKind.Object
        && r.Body.TryGetProperty("detail", out var d) && d.GetString()?.Contains(text) == true;

    /// <summary>
    /// The turns follow a fixed order: the challenger answers, the partner answers, the partner
    /// guesses, the challenger ends a turn without a move, the challenger guesses, and the partner
    /// ends the last turn. Call it once per pack for a couple, since the count-back takes a second
    /// game of the same pack for a duplicate.
    /// </summary>
    public async Task PlayAsync(string pack)
    {
        var game = new GameRecord(pack);
        _games.Add(game);
        // No refusal is accepted here, because the game's id must come from the body. Should a
        // repeated attempt make a second game, the count-back finds it by its pack.
        var created = await Write("create_game", HttpMethod.Post, "/games", new { user_id = _p.Id, pack_id = pack }, _c);
        game.Id = created.Body.GetProperty("id").GetString()!;
        var id = game.Id;

        // Answers: the challenger always the first option, the partner always the last.
        var questions = (await Read("questions", $"/games/{id}/questions", _c)).EnumerateArray()
            .Select(q => (Id: q.GetProperty("id").GetString()!, Options: q.GetProperty("answers").EnumerateArray()
                .Select(o => (Id: o.GetProperty("id").GetString()!, Text: o.GetProperty("text").GetString()!)).ToArray())).ToArray();
        // The number is an index into the options, with -1 standing for the last one: with four
        // options the challenger picks index 0 and the partner index 3.
        foreach (var (player, pick) in new[] { (_c, 0), (_p, -1) })
        {
            foreach (var q in questions)
            {
                var option = q.Options[pick < 0 ? q.Options.Length - 1 : pick];
                await Write("answer", HttpMethod.Post, $"/games/{id}/answer", new { question_id = q.Id, answer_id = option.Id, comment = "" }, player,
                    r => Says(r, "answered already"));
                // Noted only after Write has returned, so the set holds confirmed answers and
                // nothing that was merely sent.
                game.Answers.Add((player.Id, q.Id));
            }
            await CompleteAsync(id, player);
        }

        // Guesses: the partner guesses right on even questions, the challenger on every third.
        async Task GuessAsync(Player guesser, Player answerer, int answeredWith, Func<int, bool> right)
        {
            for (var i = 0; i < questions.Length; i++)
            {
                var q = questions[i];
                // The truth is the index the other partner chose above, so 0 and -1 must match the
                // picks made there. A wrong guess is the next option, wrapping round: with four
                // options, truth 3 gives pick 0 and truth 0 gives pick 1.
                var truth = answeredWith < 0 ? q.Options.Length - 1 : answeredWith;
                var pick = right(i) ? truth : (truth + 1) % q.Options.Length;
                await Write("guess", HttpMethod.Post, $"/games/{id}/guess", new { question_id = q.Id, answer_id = q.Options[pick].Id }, guesser,
                    r => Says(r, "guessed already"));
                // The key holds the one who answered, not the one who guessed, because the rows
                // read back in CountBackAsync are matched by the answerer's user id with the guess
                // beside it.
                game.Guesses[(answerer.Id, q.Id)] = q.Options[pick].Text;
                // The indexes are compared instead of asking right(i) again: with a single option
                // the "wrong" pick wraps back onto the truth and scores.
                if (pick == truth)
                {
                    if (guesser == _c) game.ScoreC++;
                    else game.ScoreP++;
                }
            }
            await CompleteAsync(id, guesser);
        }
        // With ten questions the partner is right on 0, 2, 4, 6 and 8 and the challenger on 0, 3,
        // 6 and 9, so the partner wins 5 to 4. With four questions both score 2 and no prize is
        // played for.
        await GuessAsync(_p, _c, 0, i => i % 2 == 0);
        await CompleteAsync(id, _c);
        await GuessAsync(_c, _p, -1, i => i % 3 == 0);
        await CompleteAsync(id, _p);

        if (game.ScoreC != game.ScoreP)
        {
            var winner = game.ScoreC > game.ScoreP ? _c : _p;
            game.Prize = $"dinner {pack}";
            await Write("select_prize", HttpMethod.Post, $"/games/{id}/select_prize", new { prize = game.Prize }, winner);
            await Write("redeem_prize", HttpMethod.Post, $"/games/{id}/redeem_prize", new { }, winner);
            // Set only after both writes have been confirmed, in this order: the prize is chosen
            // first, then redeemed, both by the winner.
            game.Redeemed = true;
        }
    }

    /// <summary>
    /// A conversation on one starter, three answers from each: an answer is not idempotent, so
    /// after an unanswered attempt the player first looks whether it arrived.
    /// </summary>
    public async Task ConverseAsync(string starter)
    {
        var r = await api.SendAsync("open_convo", HttpMethod.Post, "/conversations", new { user_id = _p.Id, conversation_starter_id = starter }, _c.Token);
        // After a lost answer the conflict means that the conversation exists but its id is
        // unknown. It is looked up by its starter in three state lists, because the lookup does
        // not assume which state it is in. Any other refusal goes to Expect and throws.
        if (r.Status == HttpStatusCode.Conflict && r.AfterUnknown)
        {
            Interlocked.Increment(ref tally.ResolvedOnRetry);
            foreach (var state in new[] { "available", "waiting", "both_answered" })
                foreach (var c in (await Read("convos", $"/conversations/by_type/{state}", _c)).GetProperty("items").EnumerateArray())
                    if (c.GetProperty("conversation_starter").GetProperty("id").GetString() == starter)
                        _convo = c.GetProperty("id").GetString();
        }
        else
        {
            Expect(r, "open_convo");
            _convo = r.Body.GetProperty("id").GetString();
        }
        // Catches a lookup that matched nothing, before a null id ends up in the paths below.
        if (_convo is null)
            throw new InvalidOperationException($"{Tag}: the conversation is not there");
        for (var k = 0; k < 3; k++)
            foreach (var player in new[] { _c, _p })
            {
                var text = $"{Tag} {player.Name} says {k} {Guid.NewGuid():N}";
                // The landed check runs only before a retry and goes through SendAsync itself, so
                // it has retries of its own. If the text is there, SendAsync returns an OK without
                // a body and does not post again; the body is not needed here.
                var posted = await api.SendAsync("convo_answer", HttpMethod.Post, $"/conversations/{_convo}/answers", new { message = text }, player.Token,
                    landed: async () => (await MessagesAsync(player)).Contains(text));
                Expect(posted, "convo_answer");
                _messages.Add((player.Id, text));
            }
    }

    /// <summary>
    /// Three chat messages from each partner. A message is not idempotent either: after an
    /// unanswered attempt the sender reads the chat to see whether it arrived.
    /// </summary>
    public async Task ChatAsync()
    {
        // The partners take turns within each round, so the messages go C, P, C, P, C, P, each
        // sent only after the one before it was confirmed.
        for (var k = 0; k < 3; k++)
            foreach (var (from, to) in new[] { (_c, _p), (_p, _c) })
            {
                var text = $"{Tag} {from.Name} chats {k} {Guid.NewGuid():N}";
                // The check reads the chat as the sender, using the private ChatAsync overload,
                // and looks for the exact text; its GUID keeps an earlier message from matching.
                var sent = await api.SendAsync("chat_message", HttpMethod.Post, "/chat", new { to = to.Id, message = text }, from.Token,
                    landed: async () => (await ChatAsync(from, to)).Contains(text));
                Expect(sent, "chat_message");
                _chat.Add(text);
            }
    }

    /// <summary>
    /// Each partner gives the other a coupon, which the other redeems. Giving is not idempotent:
    /// after an unanswered attempt the giver looks in the sent list for the coupon's own reason.
    /// A redeem heard as "already redeemed" after an unanswered attempt was done.
    /// </summary>
    public async Task CouponsAsync(string template)
    {
        // Meant to be called once per couple: the redeem loop below starts at the first coupon in
        // the list, so a second call would send the redeems of the first call again.
        foreach (var (from, to) in new[] { (_c, _p), (_p, _c) })
        {
            var reason = $"{Tag} {from.Name} gives {Guid.NewGuid():N}";
            // Shared with the landed check, which stores the id when it finds the coupon, because
            // the reply made up in that case has no body to read it from.
            string? id = null;
            var given = await api.SendAsync("give_coupon", HttpMethod.Post, "/coupons",
                new { coupon_template_id = template, recipient = to.Id, reason, valid_for = 30 }, from.Token,
                landed: async () => (id = await SentCouponAsync(from, reason)) is not null);
            Expect(given, "give_coupon");
            // The id comes from one of three places: the landed check, the answer's body, or, when
            // the service answered without a JSON object, a search by reason.
            id ??= given.Body.ValueKind == JsonValueKind.Object ? given.Body.GetProperty("id").GetString() : await SentCouponAsync(from, reason);
            if (id is null)
                throw new InvalidOperationException($"{Tag}: the coupon given is not there");
            _coupons.Add((id, to, false));
        }
        // Redeeming starts once both coupons have been given. The recipient sends it, not the
        // giver, and the tuple is replaced by index because a value tuple taken from the list is a
        // copy.
        for (var i = 0; i < _coupons.Count; i++)
        {
            var (id, to, _) = _coupons[i];
            await Write("redeem_coupon", HttpMethod.Post, $"/coupons/{id}/redeem", new { }, to, r => Says(r, "already redeemed"));
            _coupons[i] = (id, to, true);
        }
    }

    private async Task<string?> SentCouponAsync(Player from, string reason)
    {
        // Looks through the sent list first and then the redeemed one, page by page. The break
        // leaves only the page loop and moves on to the next list; with "pages" at 0 or 1 one page
        // is read. Null means that neither list has the coupon.
        foreach (var list in new[] { "sent", "redeemed" })
            for (var page = 1; ; page++)
            {
                var body = await Read("coupons", $"/coupons/by_type/{list}?page={page}", from);
                foreach (var c in body.GetProperty("items").EnumerateArray())
                    if (c.GetProperty("reason").GetString() == reason && c.GetProperty("sender").GetString() == from.Id)
                        return c.GetProperty("id").GetString();
                if (page >= body.GetProperty("pages").GetInt32())
                    break;
            }
        return null;
    }

    private async Task<List<string>> ChatAsync(Player who, Player partner) =>
        (await Read("chat", $"/chat/{partner.Id}", who)).GetProperty("items").EnumerateArray().Select(m => m.GetProperty("message").GetString()!).ToList();

    private async Task<List<string>> MessagesAsync(Player who)
    {
        // Needs _convo to be set. It returns the texts of both partners, whoever asks, which is
        // why the count-back needs just one of them to read.
        var view = await api.SendAsync("convo", HttpMethod.Get, $"/conversations/{_convo}", null, who.Token, write: false);
        Expect(view, "convo");
        return view.Body.GetProperty("answers").GetProperty("items").EnumerateArray().Select(a => a.GetProperty("message").GetString()!).ToList();
    }

    /// <summary>complete_turn out of turn answers the game as it is, except that a turn already ended may now be one with moves open (409): done as well.</summary>
    private Task CompleteAsync(string id, Player who) =>
        Write("complete_turn", HttpMethod.Post, $"/games/{id}/complete_turn", new { }, who, r => r.Status == HttpStatusCode.Conflict);

    /// <summary>Reads everything back; returns (confirmed writes checked, lost, duplicated).</summary>
    public async Task<(int Checked, int Lost, int Duplicated)> CountBackAsync()
    {
        // seen counts every check, passed or not, and lost the failed ones. dup is raised
        // separately, by the number of extra copies, and does not go into seen.
        int seen = 0, lost = 0, dup = 0;
        void Check(bool found, string what)
        {
            seen++;
            if (!found)
            {
                lost++;
                tally.Surprise($"{Tag}: lost {what}");
            }
        }

        foreach (var player in new[] { _c, _p })
        {
            // Logs in by id and PIN without a token, which tests the stored account itself. A
            // refusal is counted as a loss here and does not throw.
            var login = await api.SendAsync("login", HttpMethod.Post, "/users/email/login", new { pin = "1234", id = player.Id }, null, write: false);
            Check(login.Ok, $"the account of {player.Name}");
            var rows = (await Read("connections", "/connections", player)).EnumerateArray().ToList();
            Check(rows.Any(r => r.GetProperty("consent").GetBoolean()), $"the couple, seen by {player.Name}");
            if (rows.Count > 1)
            {
                dup++;
                tally.Surprise($"{Tag}: {rows.Count} connections");
            }
        }
        var games = (await Read("games", "/games", _c)).EnumerateArray().ToList();
        // Each pack is played once per couple, so every game beyond the first is an extra one:
        // three games of one pack add 2.
        foreach (var pack in games.GroupBy(g => g.GetProperty("pack_id").GetString()).Where(g => g.Count() > 1))
        {
            dup += pack.Count() - 1;
            tally.Surprise($"{Tag}: {pack.Count()} games of {pack.Key}");
        }
        foreach (var game in _games)
        {
            Check(games.Any(g => g.GetProperty("id").GetString() == game.Id), $"game {game.Pack}");
            foreach (var player in new[] { _c, _p })
            {
                // The questions are read once as each partner, and that partner's noted answers
                // are checked against the states in their own view.
                var answered = (await Read("questions", $"/games/{game.Id}/questions", player)).EnumerateArray()
                    .Where(q => q.GetProperty("state").GetString() == "answered").Select(q => q.GetProperty("id").GetString()!).ToHashSet();
                foreach (var (who, question) in game.Answers.Where(a => a.Item1 == player.Id))
                    Check(answered.Contains(question), $"answer {question} of {player.Name}");
            }
            // The rows hold the answerer's id, the question and the text guessed for it, the same
            // shape as the keys and values of game.Guesses. A guess may be null, which then
            // matches no noted text.
            var sets = (await Read("answers", $"/games/{game.Id}/answers", _c)).EnumerateArray()
                .Select(s => (User: s.GetProperty("user_id").GetString()!, Question: s.GetProperty("question_id").GetString()!,
                    Guess: s.GetProperty("guess").GetString())).ToList();
            foreach (var twice in sets.GroupBy(s => (s.User, s.Question)).Where(g => g.Count() > 1))
            {
                dup += twice.Count() - 1;
                tally.Surprise($"{Tag}: guess of {twice.Key} {twice.Count()} times");
            }
            foreach (var ((answerer, question), text) in game.Guesses)
                Check(sets.Any(s => s.User == answerer && s.Question == question && s.Guess == text), $"guess on {question}");
            // Read as the challenger, so score_self must equal ScoreC and score_opponent ScoreP;
            // reading it as the partner would need the two swapped.
            var view = await Read("game", $"/games/{game.Id}", _c);
            Check(view.GetProperty("state").GetString() == "completed", $"the end of game {game.Pack} ({view.GetProperty("state").GetString()})");
            Check(view.GetProperty("score_self").GetInt32() == game.ScoreC && view.GetProperty("score_opponent").GetInt32() == game.ScoreP,
                $"the scores of {game.Pack}");
            // Null after a draw. Otherwise both the text of the prize and its redeemed mark must
            // match what was confirmed.
            if (game.Prize is not null)
            {
                Check(view.GetProperty("winner_prize").GetString() == game.Prize, $"the prize of {game.Pack}");
                Check(view.GetProperty("winner_prize_redeemed").GetBoolean() == game.Redeemed, $"the redeemed prize of {game.Pack}");
            }
        }
        if (_convo is not null)
        {
            // One read as the partner covers the texts of both. Grouping equal texts finds
            // doubles, since no two messages were sent with the same text.
            var messages = await MessagesAsync(_p);
            foreach (var (_, text) in _messages)
                Check(messages.Contains(text), $"conversation answer {text}");
            foreach (var twice in messages.GroupBy(m => m).Where(g => g.Count() > 1))
            {
                dup += twice.Count() - 1;
                tally.Surprise($"{Tag}: answer {twice.Key} {twice.Count()} times");
            }
        }
        if (_chat.Count > 0)
        {
            var chat = await ChatAsync(_p, _c);
            foreach (var text in _chat)
                Check(chat.Contains(text), $"chat message {text}");
            foreach (var twice in chat.GroupBy(m => m).Where(g => g.Count() > 1))
            {
                dup += twice.Count() - 1;
                tally.Surprise($"{Tag}: chat message {twice.Key} {twice.Count()} times");
            }
        }
        if (_coupons.Count > 0)
        {
            // The pages are gathered first, because both checks below need the whole list. One
            // list, read as the challenger, serves for the coupons of both directions.
            var redeemed = new List<(string Id, string Reason)>();
            for (var page = 1; ; page++)
            {
                var body = await Read("coupons", $"/coupons/by_type/redeemed?page={page}", _c);
                redeemed.AddRange(body.GetProperty("items").EnumerateArray()
                    .Select(c => (c.GetProperty("id").GetString()!, c.GetProperty("reason").GetString() ?? "")));
                if (page >= body.GetProperty("pages").GetInt32())
                    break;
            }
            // A coupon whose redeem was not confirmed passes without a look at the list, but still
            // adds to seen.
            foreach (var (id, _, wasRedeemed) in _coupons)
                Check(!wasRedeemed || redeemed.Any(r => r.Id == id), $"redeemed coupon {id}");
            // Grouped by reason and not by id, because the reason belongs to one gift, while two
            // coupons made from it would have different ids.
            foreach (var twice in redeemed.GroupBy(r => r.Reason).Where(g => g.Count() > 1))
            {
                dup += twice.Count() - 1;
                tally.Surprise($"{Tag}: coupon {twice.Key} {twice.Count()} times");
            }
        }
        return (seen, lost, dup);
    }
}
