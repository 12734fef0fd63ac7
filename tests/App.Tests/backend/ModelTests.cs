/*
 * Checks the values the model classes derive from raw backend strings: a test fills an object
 * through its initialiser and reads back enums, dates, colours, counts or the partner's id. Some
 * of these values also depend on static state, namely the signed-in profile in DataController and
 * the lookup delegates in ModelLinks. The constructor resets DataController before a test, and
 * Dispose resets it again and replaces the delegates, so a test may assign both freely. Tests in
 * the "session" collection do not run in parallel with one another, which this shared state needs.
 */
using System.Globalization;
using Duovel.Model;
using Toolkit;
using ConvosModel = Duovel.Model.Convos;

namespace Duovel.Tests.Backend;

[Collection("session")]
public class ModelTests : IDisposable
{
    /// <summary>
    /// Clears what a test of another class in the collection may have left signed in; Dispose
    /// covers just the tests of this class.
    /// </summary>
    public ModelTests() => DataController.ResetStatics();

    public void Dispose()
    {
        DataController.ResetStatics();
        // The delegates are static and outlive the test instance, so they go back to empty
        // answers: no game, no cached items, no category.
        ModelLinks.GameOfPack = _ => null;
        ModelLinks.CachedConvos = () => [];
        ModelLinks.CachedStarters = () => [];
        ModelLinks.AllConvosCategory = () => null;
    }

    /// <summary>
    /// The id is enough for the properties tested here, which compare it with the two ends of a
    /// connection or conversation.
    /// </summary>
    private static void SignIn(string id) => DataController.playerProfile.value = new UserProfile { id = id };

    /// <summary>
    /// Both halves are needed: "male" with an empty name fails on the name, and "Bo" with "unknown"
    /// fails on the sex. An empty gender reads as unknown and does not throw.
    /// </summary>
    [Theory]
    [InlineData("", "Ann", Sex.unknown, false)]
    [InlineData("female", "Ann", Sex.female, true)]
    [InlineData("male", "", Sex.male, false)]
    [InlineData("unknown", "Bo", Sex.unknown, false)]
    public void A_profile_is_complete_with_a_known_sex_and_a_name(string gender, string name, Sex sex, bool valid)
    {
        var u = new UserProfile { gender = gender, name = name };
        Assert.Equal(sex, u.sex);
        Assert.Equal(valid, u.isValid);
    }

    [Fact]
    public void Strict_states_refuse_other_spellings_and_lenient_ones_fall_back()
    {
        // Strict reading is case-sensitive: one capital letter is enough to throw.
        Assert.Throws<InvalidDataException>(() => new User { gender = "Female" }.sex);
        // A game state the app does not know (a newer backend's) is skipped, never a failure.
        Assert.Equal(GameState.unknown, new Game { state = "YOU_ANSWER" }.gameState);
        Assert.Equal(GameState.unknown, new Game { state = "0" }.gameState);
        Assert.Throws<InvalidDataException>(() => new Question { state = "" }.answerState);
        Assert.Equal(NotificationType.unknown, new Firebase { type = "Nudge" }.Type);
        Assert.Equal(NotificationType.nudge, new Firebase { type = "nudge" }.Type);
        Assert.Equal(CategoryType.diy, new Category { type = "DIY" }.Type);
        Assert.Equal(CategoryType.regular, new Category { type = "other" }.Type);
        // The fallback here is answering, so a state in an unexpected spelling counts as not yet
        // answered.
        Assert.Equal(ConvosModel.ConvosState.answering, new ConvosModel.Convo { from_state = "Answered" }.fromState);

        var q = new Question { state = "needs_answer" };
        // Assigning the enum writes its name back into the string property, so the two views of
        // the state agree.
        q.answerState = AnswerState.guessed;
        Assert.Equal("guessed", q.state);
    }

    [Fact]
    public void The_partner_of_a_connection_is_the_other_user()
    {
        // The partner is worked out against the signed-in id, so both directions below need a
        // profile first.
        SignIn("me");
        Assert.Equal("you", new Connection { from = "me", to = "you" }.partner);
        Assert.Equal("you", new Connection { from = "you", to = "me" }.partner);
    }

    /// <summary>
    /// For opponent_sees_guesses the challenger flag decides: the game is over for the challenger
    /// and still open for the other player.
    /// </summary>
    [Theory]
    [InlineData("opponent_sees_guesses", true, true)]
    [InlineData("opponent_sees_guesses", false, false)]
    [InlineData("completed", false, true)]
    [InlineData("you_pick_prize", false, true)]
    [InlineData("opponent_picking_prize", false, true)]
    [InlineData("you_see_guesses", true, false)]
    public void A_game_is_over_in_its_final_states(string state, bool challenger, bool over)
        => Assert.Equal(over, new Game { state = state, challenger = challenger }.isGameOver);

    [Fact]
    public void A_tie_is_neither_a_win_nor_a_loss()
    {
        var tie = new Game { score_self = 3, score_opponent = 3 };
        Assert.True(tie.isTie);
        Assert.False(tie.isWinner);
        Assert.True(new Game { score_self = 4, score_opponent = 3 }.isWinner);
    }

    [Fact]
    public void A_pack_state_follows_its_game_in_the_games_list()
    {
        var pack = new Pack { id = "k1" };
        // No lookup knows the pack yet, so the state falls back to unknown where a null game could
        // have failed.
        Assert.Equal(GameState.unknown, pack.state);
        var game = new Game { pack_id = "k1", state = "you_guess" };
        // The same pack object now gives another answer, which shows that the missing game was not
        // remembered from the first read.
        ModelLinks.GameOfPack = id => id == "k1" ? game : null;
        Assert.Same(game, pack.game);
        Assert.Equal(GameState.you_guess, pack.state);
    }

    [Fact]
    public void Universal_dates_without_a_zone_are_utc_and_bad_dates_give_the_fallbacks()
    {
        // The format writes no zone. Read as local time, the value would be off by the machine's
        // UTC offset and leave the range below, which allows a minute either way for the dropped
        // fraction and the running time.
        var future = DateTime.UtcNow.AddHours(2).ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture);
        var pack = new Pack { active_at = future };
        Assert.InRange(pack.activeIn.TotalMinutes, 119, 121);
        Assert.True(pack.isComingSoon);
        Assert.Equal(TimeSpan.Zero, new Pack { active_at = "soon" }.activeIn);
        Assert.False(new Pack { active_at = null }.isComingSoon);

        // The "o" format of a UTC time ends in Z, so this covers dates that do carry a zone.
        var past = DateTime.UtcNow.AddDays(-1).ToString("o", CultureInfo.InvariantCulture);
        Assert.InRange(new Game { created_at = past }.createdAt.TotalHours, 23.9, 24.1);
        // A day-first reading finds no month 24 and would give the zero fallback, which the lower
        // bound of 365 days rules out.
        Assert.InRange(new Game { created_at = "12/24/2020 10:00 PM" }.createdAt.TotalDays, 365, 100000); // US form
        Assert.Equal(TimeSpan.Zero, new Game { created_at = "" }.createdAt);

        // The fallback of these two is the current time, so it must lie between a clock reading
        // taken before and one taken after.
        var before = DateTime.Now;
        Assert.InRange(new Coupon { expires_at = "not a date" }.ExpiresAt, before, DateTime.Now);
        Assert.InRange(new ConvosModel.Answer { timestamp = "x" }.createdAt, before, DateTime.Now);
        Assert.Throws<InvalidDataException>(() => new Message { timestamp = "x" }.Timestamp);
    }

    [Fact]
    public void Local_dates_read_in_the_device_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Danish dates put the day first; a month-first culture would find no month 24. The
            // finally block restores the culture so that later code on this thread does not
            // inherit it.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("da-DK");
            var c = new Coupon { created_at = "24-12-2021 18:30:00" };
            Assert.Equal(new DateTime(2021, 12, 24, 18, 30, 0), c.CreatedAt);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Short forms double each digit: "#123" gives 0x11, 0x22, 0x33, so 17, 34, 51, and the 8 in
    /// "#0f08" gives an alpha of 0x88, or 136. Without alpha digits the colour is opaque. Five
    /// digits, a non-hex digit or a name that is not known give white.
    /// </summary>
    [Theory]
    [InlineData("#FF000080", 255, 0, 0, 128)]
    [InlineData("#0f08", 0, 255, 0, 136)]
    [InlineData("#123", 17, 34, 51, 255)]
    [InlineData("#a1B2c3", 161, 178, 195, 255)]
    [InlineData("navy", 0, 0, 128, 255)]
    [InlineData("", 255, 255, 255, 255)]
    [InlineData("#12345", 255, 255, 255, 255)]
    [InlineData("#GG0000", 255, 255, 255, 255)]
    [InlineData("chartreuse", 255, 255, 255, 255)]
    public void Colours_are_html_colours_and_anything_else_is_white(string text, int r, int g, int b, int a)
        => Assert.Equal(new Color((byte)r, (byte)g, (byte)b, (byte)a), new Category { background_color = text }.Color);

    [Fact]
    public void Coupons_from_a_sequence_sort_by_order_stably_and_compare_by_id()
    {
        // "a" and "b" tie on order 1 and keep the sequence they came in, while "c" moves from
        // first to last.
        var list = new Model.Coupons([new Coupon { id = "c", order = 2 }, new Coupon { id = "a", order = 1 }, new Coupon { id = "b", order = 1 }]);
        Assert.Equal(["a", "b", "c"], list.Select(c => c.id));
        // The order differs from the stored coupon's, so the match rests on the id.
        Assert.True(list.Contains(new Coupon { id = "b", order = 99 }));
        Assert.False(list.Contains(new Coupon { id = "z" }));
        // Objects that compare equal must hash equally, or hash-based collections would miss them.
        Assert.Equal(CouponEqualityComparer.Instance.GetHashCode(new Coupon { id = "b" }), CouponEqualityComparer.Instance.GetHashCode(list[1]));
    }

    [Fact]
    public void A_conversation_waits_for_the_partner_only_when_the_player_has_answered()
    {
        SignIn("me");
        // The player may stand on either side, so the first and last cases mirror each other:
        // answered by "me", not yet by "p".
        Assert.Equal(ConvosModel.FilterState.waiting, new ConvosModel.Convo { from = "me", from_state = "answered", to = "p", to_state = "answering" }.state);
        Assert.Equal(ConvosModel.FilterState.available, new ConvosModel.Convo { from = "p", from_state = "answered", to = "me", to_state = "answering" }.state);
        // With both sides answered it does not matter who is who, so from and to stay unset.
        Assert.Equal(ConvosModel.FilterState.both_answered, new ConvosModel.Convo { from_state = "answered", to_state = "answered" }.state);
        Assert.Equal(ConvosModel.FilterState.waiting, new ConvosModel.Convo { from = "p", from_state = "answering", to = "me", to_state = "answered" }.state);
    }

    [Fact]
    public void Unread_count_comes_from_loaded_messages_when_there_are_some()
    {
        var convo = new ConvosModel.Convo { unread_count = 5 };
        Assert.Equal(5, convo.unreadCount);
        // Once answers are loaded, the two unread ones count and the backend's 5 is ignored.
        convo.answers = new ConvosModel.Answers { items = [new() { read = false }, new() { read = true }, new() { read = false }] };
        Assert.Equal(2, convo.unreadCount);
    }

    [Fact]
    public void Paging_is_not_at_its_last_page_before_the_first_and_reset_forgets_the_position()
    {
        // Nothing is loaded yet. Comparing page with pages alone could mistake two zeros for the
        // end and stop paging before it began.
        var c = new ConvosModel.Category { position = 0.3f };
        Assert.False(c.isLastPage);
        c.page = 2;
        c.pages = 2;
        Assert.True(c.isLastPage);
        c.Reset();
        Assert.Equal(0, c.page);
        Assert.Null(c.position);
    }

    [Fact]
    public void Category_starters_and_tab_convos_read_the_caches()
    {
        var s1 = new ConvosModel.Starter { id = "1", conversation_category = new ConvosModel.Category { id = "love" } };
        var s2 = new ConvosModel.Starter { id = "2", conversation_category = new ConvosModel.Category { id = "fun" } };
        ModelLinks.CachedStarters = () => [s1, s2];
        // The id given here marks the category that takes in every starter; other ids filter by
        // the starter's own category.
        ModelLinks.AllConvosCategory = () => "all";
        Assert.Equal([s2], new ConvosModel.Category { id = "fun" }.starters);
        Assert.Equal([s1, s2], new ConvosModel.Category { id = "all" }.starters);

        var done = new ConvosModel.Convo { from_state = "answered", to_state = "answered" };
        // The empty conversation has no answered side, so the filter must drop it.
        ModelLinks.CachedConvos = () => [done, new ConvosModel.Convo()];
        Assert.Equal([done], new ConvosModel.State { filterState = ConvosModel.FilterState.both_answered }.convos);
    }

    [Fact]
    public void User_colour_and_initial_follow_the_profile()
    {
        Assert.Equal("", new UserProfile { name = "" }.initial);
        Assert.Equal("Å", new UserProfile { name = "åse" }.initial);
        Assert.NotEqual(new UserProfile { gender = "male" }.color, new UserProfile { gender = "female" }.color);
        // An unknown gender shares the female colour, so the colour cannot tell these two apart.
        Assert.Equal(new UserProfile { gender = "unknown" }.color, new UserProfile { gender = "female" }.color);
    }
}
