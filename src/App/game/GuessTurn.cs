/*
 * Runs the guess turn as a chain of static steps over shared static state, which the pages read
 * when they draw themselves. GuessStart loads the lists, Progress picks the next step from the
 * game state, and OnGuess or Seen yields a result. ShowCompare, OnCompare and OnScore then carry
 * that result through the comparison and score pages until done leads to CompleteTurn. Order
 * matters: the current question or answer is chosen before a page draws, and an answer is marked
 * seen only after its comparison went to the view. ReviewCompare and ScoreReview stand outside
 * this loop and borrow its text, scaling and bar helpers.
 */
using System.Globalization;
using Duovel.Model;
using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// Drives both halves of the guess turn with one loop. Guessing: for each of the partner's
/// questions the player picks what the partner chose, the backend judges it, the two answers are
/// compared and the scores move. Seeing guesses: for each of the player's own questions the
/// partner's guess is compared with the player's answer. When the half is done the turn is
/// completed and the game's new state decides what comes next.
/// </summary>
public class GuessController : Component
{
    public YouGuess? YouGuess;
    public Compare? Compare;
    public Score? Score;

    /// <summary>
    /// The static steps reach their pages through this. While it is null they still change the
    /// shared state but show nothing.
    /// </summary>
    public static GuessController? _instance;

    /// <summary>Raised when a guess fails with any code but 409.</summary>
    public static UiEvent<long> onError { get; private set; } = new();

    public static Questions questions { get; private set; } = new();
    /// <summary>
    /// Null during the seeing half, which is how OnCompare and Compare.Setup know there is no
    /// comment to write.
    /// </summary>
    public static Model.Question? question { get; private set; }
    public static Answers answers { get; private set; } = new();
    public static AnswerSet? answer { get; private set; }
    /// <summary>
    /// A snapshot taken by EvalScore: the score page starts its bars at the pre values and moves
    /// them to the post values.
    /// </summary>
    public static int player_pre_score, player_post_score, partner_pre_score, partner_post_score;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        // Cleared only if it still points here, so destroying an older controller after a new one
        // awoke does not disconnect the new one.
        if (_instance == this) _instance = null;
    }

    /// <summary>
    /// Read afresh from the current game on each use, so count, index and done switch to the other
    /// half as soon as the game's state changes.
    /// </summary>
    private static GameState state => GameController.game.value?.gameState ?? GameState.unknown;
    private static bool seeing => state == GameState.you_see_guesses;

    public static int count => seeing ? answers.Count : questions.Count;

    /// <summary>
    /// The number of finished items, not a list position. With 5 questions and 2 guessed it is 2,
    /// so a page that shows an unfinished item adds 1.
    /// </summary>
    public static int index => seeing ? answers.Count(a => a.seen) : questions.Count(q => q.answerState == AnswerState.guessed);

    /// <summary>
    /// An empty list counts as done, because All is true when there is nothing to check. Outside
    /// the two halves it is false.
    /// </summary>
    public static bool done => state switch
    {
        GameState.you_see_guesses => answers.All(a => a.seen),
        GameState.you_guess => questions.All(q => q.answerState == AnswerState.guessed),
        _ => false,
    };

    private static string me => DataController.playerProfile.value?.id ?? "";
    private static string gamePath => "/games/" + GameController.game.value?.id;

    // ---------------------------------------------------------------- the loop

    /// <summary>Loads the half the current game is in and goes to its first open item.</summary>
    public static void GuessStart()
    {
        if (seeing)
        {
            question = null;
            WebController.Get<Answers>(gamePath + "/answers", list =>
            {
                // A null list leaves the turn where it was. An empty one goes on to CompleteTurn,
                // as there is nothing unseen.
                if (list == null) return;
                // Own questions only, the seen ones first (stable).
                answers = new Answers(list.Where(a => a.user_id == me).OrderBy(a => a.seen ? 0 : 1));
                if (answers.Any(a => !a.seen)) Progress();
                else CompleteTurn();
            });
            return;
        }
        WebController.Get<Questions>(gamePath + "/guesses", list =>
        {
            if (list == null) return;
            // Sorts by the numeric value of the state. The sort is stable, so questions in the
            // same state keep the order they were received in.
            questions = new Questions(list.OrderBy(q => q.answerState));
            // NextAnswer takes the first unseen entry, so results from an earlier half must go
            // before the first guess adds its own.
            answers = new Answers();
            if (questions.Any(q => q.answerState == AnswerState.needs_guess)) Progress();
            else CompleteTurn();
        });
    }

    /// <summary>The next step by the game's state.</summary>
    public static void Progress()
    {
        var g = GameController.game.value;
        switch (state)
        {
            case GameState.you_guess:
                if (_instance?.YouGuess is { } view)
                {
                    // A page already on screen is refilled in place. Otherwise Show brings it up
                    // and its OnShow calls Initialize.
                    if (view.SceneObject.ActiveInHierarchy && !view.isFadingOut) view.Initialize();
                    else ViewController.Show(view);
                }
                break;
            case GameState.you_see_guesses:
                Seen();
                break;
            case GameState.completed:
            case GameState.you_pick_prize:
                GameController.GameOver();
                break;
            // Applies only when the game is over; in the same state with the game still running,
            // control falls to the default case.
            case GameState.opponent_sees_guesses when g?.isGameOver == true:
                GameController.GameOver();
                break;
            default:
                GameController.GamePlay(null);
                break;
        }
    }

    public static void NextQuestion() => question = questions.FirstOrDefault(q => q.answerState == AnswerState.needs_guess);

    /// <summary>
    /// While guessing, earlier results were marked seen when shown, so the first unseen one is the
    /// result OnGuess has just added.
    /// </summary>
    public static void NextAnswer() => answer = answers.FirstOrDefault(a => !a.seen);

    /// <summary>Sends the chosen option as the guess of the current question.</summary>
    public static void OnGuess()
    {
        // Held in a local so that both callbacks change the question that was sent, even if the
        // shared field has moved on by then.
        var q = question;
        // Only an open question can be sent; one already marked guessed is ignored.
        if (q == null || q.answerState != AnswerState.needs_guess) return;
        q.answer = _instance?.YouGuess?.answerSelected;
        if (q.answer == null) return;
        var body = new Model.Answer { id = GameController.game.value?.id, question_id = q.id, answer_id = q.answer.id, comment = null };
        WebController.Post<Model.Answer, AnswerSet>(gamePath + "/guess", body, set =>
        {
            // Marked before ShowCompare, because the comparison's progress bar reads index and
            // must already count this question.
            q.answerState = AnswerState.guessed;
            if (set != null) answers.Add(set);
            ShowCompare();
        }, code =>
        {
            if (code != 409)
            {
                // The question stays in needs_guess, so the player can send it again once
                // YouGuess's listener has enabled Submit.
                onError.Invoke(code);
                return;
            }
            // Already guessed: it counts, and the loop goes on. After the last one the half is
            // over, so the turn is completed rather than showing an empty guess page.
            q.answerState = AnswerState.guessed;
            if (done)
            {
                CompleteTurn();
                return;
            }
            _instance?.YouGuess?.Initialize();
            Progress();
        }, delaySpinner: true);
    }

    /// <summary>Shows the comparison of the next result, then marks it seen.</summary>
    public static void ShowCompare()
    {
        // Must come first: Compare.Setup draws whatever answer points to.
        NextAnswer();
        if (_instance?.Compare is { } view)
        {
            if (view.SceneObject.ActiveInHierarchy && !view.isFadingOut) view.Setup();
            else ViewController.Show(view);
        }
        // Comes after the view call because seen feeds index. With 3 answers and 1 seen, a page
        // refilled in place draws 1 + 1 = 2; index then becomes 2, which the score page shows as
        // it is.
        if (answer != null) answer.seen = true;
    }

    /// <summary>Continue from the comparison: the comment goes out, the scores come in.</summary>
    public static void OnCompare()
    {
        // Without a connection nothing moves: the comparison stays up with the typed comment, and
        // the player can continue later.
        if (!WebController.IsInternetReachable()) return;
        var text = _instance?.Compare?.Input?.Text;
        // The question is null while seeing guesses, so a comment goes out only in the guessing
        // half.
        if (!string.IsNullOrEmpty(text) && question is { } q)
        {
            // Kept on the question too, so that Compare.Setup can fill the input from it again.
            // The loop does not wait for the request below.
            q.comment = text;
            WebController.Post<Comment, Null>(gamePath + "/comment", new Comment { question_id = q.id, comment = text }, null, showSpinner: false);
        }
        // Has to run before the score page is shown, since Score.OnShow reads the values set here.
        EvalScore();
        if (_instance?.Score is { } score)
        {
            ViewController.Show(score);
            score.animate = true;
        }
    }

    public static void EvalScore()
    {
        var g = GameController.game.value;
        var a = answer;
        // Without a game or a result the last snapshot stays as it was.
        if (g == null || a == null) return;
        // Only the guesser's score moves. While seeing, the partner guessed, so the player's pre
        // and post are equal; while guessing it is the partner's pair that is equal.
        if (seeing)
        {
            player_pre_score = player_post_score = g.score_self;
            partner_pre_score = a.score_before_guess;
            partner_post_score = a.score_after_guess;
        }
        else
        {
            player_pre_score = a.score_before_guess;
            player_post_score = a.score_after_guess;
            partner_pre_score = partner_post_score = g.score_opponent;
        }
    }

    /// <summary>Continue from the scores: the next item, or the end of the half.</summary>
    public static void OnScore()
    {
        // The item just shown is already marked seen or guessed, so done is true right after the
        // last one.
        if (done) CompleteTurn();
        else Progress();
    }

    public static void CompleteTurn()
    {
        // Stops the per-frame bar movement until OnCompare turns it on for the next result.
        if (_instance?.Score is { } score) score.animate = false;
        GameController.CompleteTurn(g =>
        {
            // A turn that moves on to guessing needs its questions loaded first. Progress alone
            // would work on the lists held from the half just finished.
            if (g?.gameState == GameState.you_guess) GuessStart();
            else Progress();
        });
    }

    /// <summary>Shows the next result of the player's own questions and tells the backend it was seen.</summary>
    public static void Seen()
    {
        ShowCompare();
        // ShowCompare has already chosen the answer and marked it seen locally; the backend is
        // told only in the seeing half and only if there was an answer to show.
        if (!seeing || answer == null) return;
        WebController.Post<Model.Seen, Null>(gamePath + "/answers/seen", new Model.Seen { question_id = answer.question_id }, null, showSpinner: false);
    }

    /// <summary>Position of a score on a bar: at least <paramref name="min"/>, full at <paramref name="total"/>.</summary>
    public static float SliderValue(int score, int total, float min)
    {
        // Avoids dividing by zero: with no questions, any positive score fills the bar and the
        // rest sit at the minimum.
        if (total <= 0) return score > 0 ? 1f : min;
        // The cast comes before the division, which would otherwise drop the fraction. Score 2 of
        // 5 with min 0.25 gives 0.25 + 0.4 * 0.75 = 0.55, and 6 of 5 gives 1.15, cut to 1.
        // Math.Clamp throws if min is above 1.
        return Math.Clamp(min + (float)score / total * (1f - min), min, 1f);
    }

    /// <summary>
    /// Puts the shared state back to its starting values. Replacing onError also drops its
    /// listeners, and YouGuess adds its own only in Awake, so a page that is already awake no
    /// longer hears guess errors.
    /// </summary>
    internal static void ResetStatics()
    {
        onError = new();
        questions = new();
        question = null;
        answers = new();
        answer = null;
        player_pre_score = player_post_score = partner_pre_score = partner_post_score = 0;
        _instance = null;
    }
}

/// <summary>The guess page: the partner's question, the options, and Submit once one is chosen.</summary>
public class YouGuess : View
{
    public Preturn? Preturn;
    public Quiz.Question? Page;
    public Label? Header;
    public Label? Caption;
    public Button? Submit;
    public ProgressBar? ProgressBar;
    public string HeaderTerm = "GuessHeader";
    public string CaptionTerm = "GuessCaption";

    public AnswerOption? answerSelected => Page?.SelectedAnswer();

    protected override void Awake()
    {
        base.Awake();
        // Gives Submit back after a failed guess, which OnSubmit had disabled.
        GuessController.onError.AddListener(_ => { if (Submit != null) Submit.Interactable = true; });
    }

    // A guess is on its way; a server error (which reaches no callback) gives Submit back.
    private bool _sending;
    /// <summary>
    /// Kept in a field so that OnHide removes the same delegate that OnShow added.
    /// </summary>
    private Action? _serverError;

    protected override void OnShow()
    {
        base.OnShow();
        _serverError ??= OnServerError;
        WebController.onServerError?.AddListener(_serverError);
        Initialize();
    }

    protected override void OnHide()
    {
        if (_serverError != null) WebController.onServerError?.RemoveListener(_serverError);
        base.OnHide();
    }

    // After the error popup the page is as it was before the tap.
    private void OnServerError()
    {
        // Errors that arrive while no guess is on its way leave the button alone.
        if (!_sending) return;
        _sending = false;
        if (Submit != null) Submit.Interactable = answerSelected != null;
    }

    public void Initialize()
    {
        _sending = false;
        // Checked before anything is guessed, so the pre-turn page appears only ahead of the first
        // question of the half.
        if (GuessController.index == 0 && Preturn != null) Preturn.Show();
        // Picks the question that the rest of this method draws.
        GuessController.NextQuestion();
        // Locked until the option callback passed to Populate unlocks it, so a choice made for the
        // previous question cannot be submitted for this one.
        if (Submit != null) Submit.Interactable = false;
        if (ProgressBar != null)
        {
            ProgressBar.maxValue = GuessController.count;
            // The open question is not counted in index yet: with 2 of 5 guessed the bar stands at
            // 3.
            ProgressBar.value = GuessController.index + 1;
        }
        if (Header != null) Header.Text = UI.Format(GameText.Term(HeaderTerm), false, null, null, null);
        if (Caption != null) Caption.Text = UI.Format(GameText.Term(CaptionTerm), false, null, null, null);
        var q = GuessController.question;
        if (q != null && Page != null)
            Page.Populate(q, _ => { if (Submit != null) Submit.Interactable = true; }, reverse: true);
    }

    public void OnSubmit()
    {
        // Disabled before sending, so a second tap cannot send the same guess again while the
        // first is on its way.
        if (Submit != null && answerSelected != null) Submit.Interactable = false;
        // Set before OnGuess, so that a server error during the request finds the flag and
        // restores the button.
        _sending = answerSelected != null;
        GuessController.OnGuess();
    }
}

/// <summary>The two answers of a question side by side: what the answerer chose and what the guesser guessed.</summary>
public class Compare : View
{
    public Preturn? Preturn;
    public Label? Question;
    public Label? AnswerText;
    public Label? AnswerName;
    public PlayerPicture? AnswerPicture;
    public SceneObject? AnswerComment;
    public Image? Guess;
    public Label? GuessText;
    public Label? GuessName;
    public PlayerPicture? GuessPicture;
    public SceneObject? GuessComment;
    public SceneObject? Correct;
    public SceneObject? Incorrect;
    public Color CorrectColor = Theme.Success;
    public Color IncorrectColor = Theme.Error;
    public Button? CommentButton;
    public ProgressBar? ProgressBar;
    public Popup? Comment;
    public TextInput? Input;
    public ClipPlayer? Anim;
    public string Me = "Me";

    public const string AnimationName = "Compare Animation";

    protected override void OnShow()
    {
        base.OnShow();
        Setup();
    }

    /// <summary>
    /// Fills the page from GuessController.answer. It runs from OnShow, or directly from
    /// ShowCompare when the page is already up.
    /// </summary>
    public void Setup()
    {
        var a = GuessController.answer;
        bool seeingGuesses = GameController.game.value?.gameState == GameState.you_see_guesses;
        if (seeingGuesses && GuessController.index == 0 && Preturn != null) Preturn.Show();
        if (a == null) return;
        // True when the player wrote the answer and the partner guessed. It decides which side
        // gets which name, picture and comment, and the partner's texts are formatted with the
        // flag set to true.
        bool own = a.user_id == DataController.playerProfile.value?.id;
        Set(Question, UI.Format(a.question, !own, null, null, null));
        Set(AnswerText, UI.Format(a.answer, !own, null, null, null));
        Set(GuessText, UI.Format(a.guess, !own, null, null, null));
        Correct?.SetActive(a.correct);
        Incorrect?.SetActive(!a.correct);
        if (Guess != null) Guess.Color = a.correct ? CorrectColor : IncorrectColor;
        if (ProgressBar != null)
        {
            ProgressBar.maxValue = GuessController.count;
            // While seeing, the answer on show is not marked seen yet, so 1 is added. While
            // guessing, the question was marked guessed before this page came up, so index already
            // includes it.
            ProgressBar.value = seeingGuesses ? GuessController.index + 1 : GuessController.index;
        }
        if (Input != null) Input.Text = GuessController.question?.comment ?? "";
        // Reads the input, so it must follow the line that fills it.
        RefreshCommentCaption();
        CommentButton?.SceneObject.SetActive(!seeingGuesses);
        var me = GameText.Term(Me);
        var partner = DataController.partnerProfile.value?.name ?? GameText.T("Partner", "Partner");
        Set(AnswerName, own ? me : partner);
        Set(GuessName, own ? partner : me);
        GameLook.SetPerson(AnswerPicture, own ? PlayerPicture.PersonType.Player : PlayerPicture.PersonType.Partner);
        GameLook.SetPerson(GuessPicture, own ? PlayerPicture.PersonType.Partner : PlayerPicture.PersonType.Player);
        // The two comments are relative to the player: comment_self goes to the player's side,
        // whether that is the answer or the guess.
        ShowComment(AnswerComment, own ? a.comment_self : a.comment_opponent);
        ShowComment(GuessComment, own ? a.comment_opponent : a.comment_self);
        // Started explicitly because a page refilled in place would otherwise not play it for the
        // next result.
        Replay();
    }

    /// <summary>Plays the comparison's animation from its start.</summary>
    public void Replay() => Anim?.Play(AnimationName);

    public void OpenComment()
    {
        if (Comment == null) return;
        YouAnswer.TitleComment(Comment, Input);
        Comment.Show();
    }

    /// <summary>The comment link says what it does: add one, or change the one written.</summary>
    public void RefreshCommentCaption()
    {
        bool has = !string.IsNullOrWhiteSpace(Input?.Text);
        YouAnswer.SetCaption(CommentButton, has ? "EditComment" : "AddComment", has ? "\u270E Edit your comment" : "\u270E Add a comment");
    }

    private static void ShowComment(SceneObject? block, string? text)
    {
        if (block == null) return;
        block.SetActive(!string.IsNullOrEmpty(text));
        // The active state has to be set first, since it is passed on here to fit the parent with
        // or without a comment.
        if (block.Parent != null) CompareBuilder.FitAnswer(block.Parent, block.ActiveSelf);
        // The block may just have been hidden, so inactive labels are searched too; this way an
        // old comment's text is cleared as well.
        var l = block.GetComponentInChildren<Label>(includeInactive: true);
        if (l != null) l.Text = text ?? "";
    }

    internal static void Set(Label? l, string text)
    {
        if (l != null) l.Text = text;
    }
}

/// <summary>The running scores of both partners, each bar climbing to its new value.</summary>
public class Score : View
{
    public Label? NamePartner;
    public Label? ScorePlayer;
    public Label? ScorePartner;
    public Slider? BarPlayer;
    public Slider? BarPartner;
    public Button? Continue;
    public SceneObject? PlayerProgress;
    public SceneObject? PlayerIncomplete;
    public SceneObject? PartnerProgress;
    public SceneObject? PartnerIncomplete;
    public ProgressBar? ProgressBar;
    public float MinSliderValue = 0.25f;

    /// <summary>The per-frame bar animation is on.</summary>
    public bool animate;

    /// <summary>
    /// Scales by the item count of the current half, so a score equal to that count fills the bar.
    /// </summary>
    public float Slider(int value) => GuessController.SliderValue(value, GuessController.count, MinSliderValue);

    protected override void OnShow()
    {
        base.OnShow();
        var g = GameController.game.value;
        var s = g?.gameState ?? GameState.unknown;
        Compare.Set(NamePartner, DataController.partnerProfile.value?.name ?? GameText.T("Partner", "Partner"));
        Compare.Set(ScorePlayer, GuessController.player_post_score.ToString(CultureInfo.CurrentCulture));
        Compare.Set(ScorePartner, GuessController.partner_post_score.ToString(CultureInfo.CurrentCulture));
        // The bars start at the old scores while the labels above already show the new ones;
        // Update then closes the gap.
        BarPlayer?.SetValueWithoutNotify(Slider(GuessController.player_pre_score));
        BarPartner?.SetValueWithoutNotify(Slider(GuessController.partner_pre_score));
        // Whoever has not guessed yet is shown as incomplete.
        bool playerIncomplete = s == GameState.you_see_guesses && g?.challenger == true;
        // With no game loaded both flags are false, since a null challenger equals neither true
        // nor false.
        bool partnerIncomplete = s == GameState.you_guess && g?.challenger == false;
        PlayerIncomplete?.SetActive(playerIncomplete);
        PlayerProgress?.SetActive(!playerIncomplete);
        PartnerIncomplete?.SetActive(partnerIncomplete);
        PartnerProgress?.SetActive(!partnerIncomplete);
        if (ProgressBar != null)
        {
            ProgressBar.maxValue = GuessController.count;
            // No 1 is added here: the item just compared is already counted as guessed or seen.
            ProgressBar.value = GuessController.index;
        }
        if (Continue != null) Continue.Interactable = true;
    }

    protected override void Update()
    {
        if (!animate) return;
        int n = Math.Max(1, GuessController.count);
        // Each second a bar climbs 5/n of its length. One point is worth (1 - 0.25)/n at the
        // default minimum, so it takes 0.75/5 = 0.15 seconds whatever the count. The Max above
        // keeps n from being zero.
        float up = 5f * Time.deltaTime / n;
        Step(BarPlayer, Slider(GuessController.player_post_score), up);
        Step(BarPartner, Slider(GuessController.partner_post_score), up);
    }

    /// <summary>Upwards by at most <paramref name="up"/>, downwards at once.</summary>
    internal static void Step(Slider? bar, float target, float up)
    {
        if (bar == null) return;
        float v = bar.Value;
        // An exact comparison is enough, because the last step lands on the target itself: from
        // 0.98 with a step of 0.05 and target 1, Min gives exactly 1.
        if (v == target) return;
        bar.SetValueWithoutNotify(v > target ? target : MathF.Min(target, v + up));
    }
}

/// <summary>One question of the review: the answer and the guess with names, pictures and comments.</summary>
public class ReviewCompare : Component
{
    public Label? Question;
    public Label? Answer;
    public Label? Guess;
    public Label? NameAnswer;
    public Label? NameGuess;
    public PlayerPicture? PictureAnswer;
    public PlayerPicture? PictureGuess;
    public SceneObject? CommentAnswer;
    public SceneObject? CommentGuess;
    public SceneObject? Correct;
    public SceneObject? Incorrect;
    public Image? GuessObject;
    public Color CorrectColor = Theme.Success;
    public Color IncorrectColor = Theme.Error;
    public string Me = "Me";

    public void Populate(AnswerSet a)
    {
        // Compares with the partner's id, the reverse of Compare's test, so an answer that is not
        // the partner's is shown as the player's own.
        bool partner = a.user_id == DataController.partnerProfile.value?.id;
        Compare.Set(Question, UI.Format(a.question, partner, null, null, null));
        Compare.Set(Answer, UI.Format(a.answer, partner, null, null, null));
        Compare.Set(Guess, UI.Format(a.guess, partner, null, null, null));
        var me = GameText.Term(Me);
        var them = DataController.partnerProfile.value?.name ?? GameText.T("Partner", "Partner");
        Compare.Set(NameAnswer, partner ? them : me);
        Compare.Set(NameGuess, partner ? me : them);
        GameLook.SetPerson(PictureAnswer, partner ? PlayerPicture.PersonType.Partner : PlayerPicture.PersonType.Player);
        GameLook.SetPerson(PictureGuess, partner ? PlayerPicture.PersonType.Player : PlayerPicture.PersonType.Partner);
        // Here too comment_self belongs to the player, so the two comments swap sides with the
        // answerer.
        Block(CommentAnswer, partner ? a.comment_opponent : a.comment_self);
        Block(CommentGuess, partner ? a.comment_self : a.comment_opponent);
        Correct?.SetActive(a.correct);
        Incorrect?.SetActive(!a.correct);
        if (GuessObject != null) GuessObject.Color = a.correct ? CorrectColor : IncorrectColor;
    }

    private static void Block(SceneObject? block, string? text)
    {
        if (block == null) return;
        block.SetActive(!string.IsNullOrEmpty(text));
        // Needs the active state set just above, so the parent is fitted to whether a comment is
        // shown.
        if (block.Parent != null) CompareBuilder.FitAnswer(block.Parent, block.ActiveSelf);
        var l = block.GetComponentInChildren<Label>(includeInactive: true);
        if (l != null) l.Text = text ?? "";
    }
}

/// <summary>The final scores of a game in the review, bars climbing to their values.</summary>
public class ScoreReview : Component
{
    /// <summary>
    /// Lists, because the same name, score or bar value is written to several places.
    /// </summary>
    public List<Label> NamesPartner = new();
    public List<Label> ScoresPlayer = new();
    public List<Label> ScoresPartner = new();
    public List<Slider> BarsPlayer = new();
    public List<Slider> BarsPartner = new();
    public float MinSliderValue = 0.25f;

    public float targetPlayer { get; private set; }
    public float targetPartner { get; private set; }

    protected override void OnShow()
    {
        var name = DataController.partnerProfile.value?.name ?? GameText.T("Partner", "Partner");
        foreach (var l in NamesPartner) l.Text = name;
        // Reset on each show, so the bars climb from the minimum again when the review is
        // reopened.
        foreach (var b in BarsPlayer.Concat(BarsPartner)) b.SetValueWithoutNotify(MinSliderValue);
        foreach (var l in ScoresPlayer.Concat(ScoresPartner)) l.Text = "";
        // With targets equal to the starting value, Update leaves the bars still until the
        // response sets new ones.
        targetPlayer = targetPartner = MinSliderValue;
        var g = GameController.game.value;
        if (g == null) return;
        // The scores come from the game already held; the list is fetched only for its length, the
        // total the bars are scaled to. If it comes back null, the labels stay blank and the bars
        // stay at the minimum.
        WebController.Get<Questions>("/games/" + g.id + "/questions", list =>
        {
            if (list == null) return;
            foreach (var l in ScoresPlayer) l.Text = g.score_self.ToString(CultureInfo.CurrentCulture);
            foreach (var l in ScoresPartner) l.Text = g.score_opponent.ToString(CultureInfo.CurrentCulture);
            targetPlayer = GuessController.SliderValue(g.score_self, list.Count, MinSliderValue);
            targetPartner = GuessController.SliderValue(g.score_opponent, list.Count, MinSliderValue);
        }, showSpinner: false);
    }

    protected override void Update()
    {
        // One full bar length per second, so climbing from the default 0.25 to the top takes 0.75
        // seconds. Unlike on the score page, the speed does not depend on the question count.
        float up = Time.deltaTime;
        foreach (var b in BarsPlayer) Score.Step(b, targetPlayer, up);
        foreach (var b in BarsPartner) Score.Step(b, targetPartner, up);
    }
}
