using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Duovel.Testing;

namespace Duovel.EndToEnd.Tests;

/// <summary>
/// Two connected partners play a whole pack on two app instances against the real backend,
/// through the game's screens: answers, guesses, comparisons, scores, the prize and the review.
/// </summary>
public sealed class GameJourneyTests : Journey, IClassFixture<BackendServer>
{
    private readonly BackendServer _server;
    private static readonly HttpClient Http = new();

    public GameJourneyTests(BackendServer server) : base(server.Url, "game") => _server = server;

    private sealed record Account(string Id, string Token, string Secret, string Email, string Name);

    // The couple is set up at the backend directly: the account screens have their own journey.
    private Account Register(string name, string gender)
    {
        var email = name.ToLowerInvariant() + "-" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        var r = Http.PostAsJsonAsync(_server.Url + "/users/email", new { pin = "1234", european_citizen = false, email, gender, name }).GetAwaiter().GetResult();
        r.EnsureSuccessStatusCode();
        var json = JsonNode.Parse(r.Content.ReadAsStringAsync().GetAwaiter().GetResult())!;
        return new Account((string)json["user"]!["id"]!, (string)json["access_token"]!, (string)json["user"]!["secret_id"]!, email, name);
    }

    private JsonNode Send(HttpMethod method, string path, Account who, object? body = null)
    {
        using var request = new HttpRequestMessage(method, _server.Url + path);
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + who.Token);
        if (body != null) request.Content = JsonContent.Create(body);
        using var response = Http.Send(request);
        var text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        Assert.True(response.IsSuccessStatusCode, $"{method} {path}: {(int)response.StatusCode} {text}");
        return string.IsNullOrEmpty(text) ? new JsonObject() : JsonNode.Parse(text)!;
    }

    private (Account ann, Account ben) Couple()
    {
        var ann = Register("Ann", "female");
        var ben = Register("Ben", "male");
        Send(HttpMethod.Post, "/connections", ann, new { secret_id = ben.Secret });
        Send(HttpMethod.Post, "/connections/" + ann.Id + "/consent", ben, new { });
        return (ann, ben);
    }

    private IAppDriver Launch(string name, Account who)
    {
        var d = Create(name);
        d.StartGame(Path.Combine(Root, name), _server.Url, who.Id, who.Token, who.Email, who.Name);
        return d;
    }

    private string FirstPack() =>
        (string)JsonNode.Parse(Http.GetStringAsync(_server.Url + "/games/packs").GetAwaiter().GetResult())!.AsArray().First(p => (bool)p!["active"]!)!["id"]!;

    private JsonNode GameOf(Account who, string pack) =>
        Send(HttpMethod.Get, "/games", who).AsArray().Single(g => (string)g!["pack_id"]! == pack)!;

    private static void Expect(IAppDriver app, string name, string value, double seconds = 20) =>
        Assert.True(app.WaitForGame(name, value, seconds), $"{name} should be {value}, is {app.Game(name)}");

    /// <summary>Answers the open pages of the answer turn with the option, commenting on the page given.</summary>
    private static void AnswerAll(IAppDriver app, int option, int commentOn = -1, int stopAfter = int.MaxValue)
    {
        Expect(app, "view", "YouAnswer");
        if (app.Game("popup") != null) app.GameAction("dismiss");
        int answered = 0;
        while (app.Game("view") == "YouAnswer" && answered < stopAfter)
        {
            int page = int.Parse(app.Game("page")!);
            app.GameAction("answer:" + option);
            if (page == commentOn) app.GameAction("comment:Always, and gladly");
            app.GameAction("submit");
            answered++;
        }
    }

    /// <summary>Guesses every open question with the option, going through each comparison and score.</summary>
    private static void GuessAll(IAppDriver app, int option)
    {
        Expect(app, "view", "YouGuess");
        while (app.Game("view") == "YouGuess")
        {
            if (app.Game("popup") != null) app.GameAction("dismiss");
            app.GameAction("answer:" + option);
            app.GameAction("submit");
            Expect(app, "view", "Compare");
            app.GameAction("continue");
            Expect(app, "view", "Score");
            app.GameAction("continue");
        }
    }

    /// <summary>Looks at every result of the player's own questions.</summary>
    private static void SeeAll(IAppDriver app)
    {
        Expect(app, "view", "Compare");
        while (app.Game("view") == "Compare")
        {
            if (app.Game("popup") != null) app.GameAction("dismiss");
            app.GameAction("continue");
            Expect(app, "view", "Score");
            app.GameAction("continue");
        }
    }

    [Fact]
    public void A_couple_plays_a_whole_pack_and_the_winner_names_and_redeems_the_prize()
    {
        var (annAccount, benAccount) = Couple();
        var pack = FirstPack();
        var ann = Launch("ann", annAccount);
        var ben = Launch("ben", benAccount);

        // Ann starts the pack from the launchpad and answers three questions, then leaves.
        ann.GameAction("pack:" + pack);
        Expect(ann, "popup", "PackInfo");
        ann.GameAction("play");
        AnswerAll(ann, 0, commentOn: 1, stopAfter: 3);
        Quit(ann);

        // Back in the app, the pack goes straight on at the first open question.
        ann = Launch("ann", annAccount);
        Assert.True(ann.WaitForGame("badge:" + pack, "Resume"), "Ann's badge is " + ann.Game("badge:" + pack));
        ann.GameAction("pack:" + pack);
        Expect(ann, "view", "YouAnswer");
        Assert.Equal("3", ann.Game("page"));
        Assert.StartsWith("4/", ann.Game("progress"));
        AnswerAll(ann, 0);
        Expect(ann, "view", "PlayerChallenge");
        // Ann leaves the waiting screen for the packs (staying, it would carry her on by itself).
        ann.GameAction("back");

        // Ben's launchpad, once refreshed, has the game to play.
        ben.GameAction("refresh");
        Assert.True(ben.WaitForGame("badge:" + pack, "Play"), "Ben's badge is " + ben.Game("badge:" + pack));
        ben.GameAction("pack:" + pack);
        AnswerAll(ben, 0);
        // Ben answered; he guesses Ann's answers right away, all wrong.
        GuessAll(ben, 1);
        Expect(ben, "view", "PartnerChallenge");
        ben.GameAction("back");

        // Ann sees Ben's guesses, then guesses Ben's answers, all right: the game is over for her.
        ann.GameAction("refresh");
        Assert.True(ann.WaitForGame("badge:" + pack, "Play"));
        ann.GameAction("pack:" + pack);
        SeeAll(ann);
        GuessAll(ann, 0);
        Expect(ann, "view", "Win");
        var annGame = GameOf(annAccount, pack);
        Assert.Equal((string)annGame["state"]!, ann.Game("state"));
        Assert.Equal(((int)annGame["score_self"]!).ToString(), ann.Game("score_self"));
        Assert.Equal(((int)annGame["score_opponent"]!).ToString(), ann.Game("score_opponent"));
        Assert.NotEqual(ann.Game("score_self"), ann.Game("score_opponent"));

        // Ann names the prize.
        ann.GameAction("prize:A massage, tonight");
        ann.GameAction("submit");
        Expect(ann, "view", "GameReview");
        Expect(ann, "prize", "A massage, tonight");

        // Ben sees Ann's guesses and ends on the loss screen with the prize.
        ben.GameAction("refresh");
        Assert.True(ben.WaitForGame("badge:" + pack, "Play"));
        ben.GameAction("pack:" + pack);
        SeeAll(ben);
        Expect(ben, "view", "Loss");
        Assert.Contains("A massage, tonight", ben.VisibleTexts());
        var benGame = GameOf(benAccount, pack);
        Assert.Equal(((int)benGame["score_self"]!).ToString(), ben.Game("score_self"));
        Assert.Equal(ann.Game("score_self"), ben.Game("score_opponent"));
        Assert.Equal(ann.Game("score_opponent"), ben.Game("score_self"));

        // The loser's launchpad lists it under prizes.
        ben.GameAction("back");
        ben.GameAction("filter:prizes");
        Expect(ben, "prizes", "A massage, tonight");

        // The winner marks it redeemed; it moves to the redeemed prizes.
        ann.GameAction("refresh");
        ann.GameAction("filter:prizes");
        Expect(ann, "prizes", "A massage, tonight");
        ann.GameAction("redeem");
        Expect(ann, "prizes", "");
        Assert.True((bool)GameOf(annAccount, pack)["winner_prize_redeemed"]!);
        ann.GameAction("filter:redeemed");
        Expect(ann, "prizes", "A massage, tonight");

        // Both open the review of the finished game, question by question (both partners' answers).
        int questions = Send(HttpMethod.Get, "/games/" + (string)annGame["id"]! + "/questions", annAccount).AsArray().Count;
        foreach (var app in new[] { ann, ben })
        {
            app.GameAction("filter:completed");
            app.GameAction("pack:" + pack);
            Expect(app, "view", "GameReview");
            Expect(app, "rows", (2 * questions).ToString());
            // Ann's comment on her second answer, sent with it from the comment popup.
            Assert.Equal("Always, and gladly", app.Game("comments"));
            Assert.Equal("0", app.Game("errors"));
        }
    }

    [Fact]
    public void Equal_scores_end_on_the_tie_screen_for_both()
    {
        var (annAccount, benAccount) = Couple();
        var pack = FirstPack();
        var ann = Launch("ann-tie", annAccount);
        var ben = Launch("ben-tie", benAccount);

        ann.GameAction("pack:" + pack);
        ann.GameAction("play");
        AnswerAll(ann, 1);
        ben.GameAction("refresh");
        Assert.True(ben.WaitForGame("badge:" + pack, "Play"));
        ben.GameAction("pack:" + pack);
        AnswerAll(ben, 2);
        GuessAll(ben, 1);
        // Both stay on their waiting screens, which carry them on once the other has played.
        Expect(ann, "view", "PlayerChallenge");
        SeeAll(ann);
        GuessAll(ann, 2);
        Expect(ann, "view", "Tie");
        Expect(ben, "view", "PartnerChallenge");
        SeeAll(ben);
        Expect(ben, "view", "Tie");
        Assert.Equal(ben.Game("score_self"), ben.Game("score_opponent"));
        Assert.Equal("completed", (string)GameOf(benAccount, pack)["state"]!);

        // A tie has no prize.
        ben.GameAction("filter:prizes");
        Expect(ben, "prizes", "");
        Assert.Equal("0", ann.Game("errors"));
        Assert.Equal("0", ben.Game("errors"));
    }
}
