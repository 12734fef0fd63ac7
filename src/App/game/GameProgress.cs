using System.Collections;
using Duovel.Model;
using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// The game's progress while the partner has to act: six steps, the first n of them done.
/// One instance stands for games the player started, one for games the partner started.
/// While it is shown it follows its game: a push about the game, a games list that brings a new
/// state, or the slow poll moves the steps on, and once it is the player's move again the game
/// goes on to that screen. It also lets the player nudge the partner.
/// </summary>
public class GameProgress : View
{
    public enum ChallengerState { player = 0, partner = 1 }

    public ChallengerState Challenger;
    public List<Step> Steps = new();
    public Color Complete = Theme.Text;
    public Color Incomplete = Theme.TextMuted;
    public List<SceneObject> CompleteObjs = new();
    public List<SceneObject> IncompleteObjs = new();
    public Label? Title;

    /// <summary>The nudge button, shown while there is a partner and a game still running.</summary>
    public Button? Nudge;

    /// <summary>The hint under the steps; it says so once the nudge went out.</summary>
    public Label? Hint;
    public string HintTerm = "ProgressHint";
    public string NudgeSentTerm = "NudgeSent";

    /// <summary>Seconds between two looks at the game while shown: some moves of the partner send no push.</summary>
    public float PollSeconds = 20f;

    private string? _id;
    private string? _state;
    private Routine? _poll;
    private Action<Game?>? _onGame;
    private Action<Games?>? _onGames;

    /// <summary>
    /// How many of the six steps are behind the game, in the order the backend plays them: the
    /// starter answers, the partner answers and guesses, the starter sees and guesses, the partner
    /// sees, the winner names a prize. The starter's partner guessing is step 3 of the starter's
    /// list, not step 6: counting it as 5 ticked off "You guess" before the player had guessed.
    /// </summary>
    public static int CompletedSteps(GameState s, ChallengerState challenger) => (s, challenger) switch
    {
        (GameState.opponent_answering, _) => 1,
        (GameState.opponent_guessing, ChallengerState.player) => 2,
        (GameState.opponent_sees_guesses, ChallengerState.player) => 5,
        (GameState.opponent_picking_prize, ChallengerState.player) => 6,
        (GameState.opponent_guessing or GameState.opponent_sees_guesses, ChallengerState.partner) => 3,
        (GameState.opponent_picking_prize, ChallengerState.partner) => 5,
        (GameState.completed, _) => 6,
        _ => 0,
    };

    /// <summary>The states in which the partner has to act, which this screen stands for.</summary>
    public static bool IsWaiting(GameState s) =>
        s is GameState.opponent_answering or GameState.opponent_guessing or GameState.opponent_sees_guesses or GameState.opponent_picking_prize;

    protected override void OnShow()
    {
        base.OnShow();
        var g = GameController.game.value;
        _id = g?.id;
        Render(g);
        if (Hint != null) Hint.Text = UI.Format(GameText.T(HintTerm, "We let you know as soon as it is your turn again."), false, null, null, null);
        if (Nudge != null) Nudge.Interactable = true;

        FirebaseController.OnMessage += OnMessage;
        _onGame = OnGame;
        _onGames = OnGames;
        GameController.game.AddListener(_onGame, deferred: true);
        GameController.games.AddListener(_onGames, deferred: true);
        _poll = StartRoutine(Poll());
    }

    protected override void OnHide()
    {
        base.OnHide();
        Detach();
    }

    private void Detach()
    {
        FirebaseController.OnMessage -= OnMessage;
        if (_onGame != null) GameController.game.RemoveListener(_onGame);
        if (_onGames != null) GameController.games.RemoveListener(_onGames);
        _onGame = null;
        _onGames = null;
        StopRoutine(_poll);
        _poll = null;
    }

    private void Render(Game? g)
    {
        var s = g?.gameState ?? GameState.unknown;
        _state = g?.state;
        int n = CompletedSteps(s, Challenger);
        for (int i = 0; i < Steps.Count; i++) Steps[i].Set(i < n, Complete, Incomplete);
        foreach (var o in CompleteObjs) o.SetActive(s == GameState.completed);
        foreach (var o in IncompleteObjs) o.SetActive(s != GameState.completed);
        if (Title != null) Title.Text = (PackCatalog.GetPack(g) ?? DataController.pack)?.title ?? "";
        Nudge?.SceneObject.SetActive(IsWaiting(s) && DataController.partnerProfile.value != null);
    }

    // The current game changed: a new state of the shown game moves the screen on.
    private void OnGame(Game? g)
    {
        if (!IsShown || isFadingOut || g == null || g.id != _id || g.state == _state) return;
        if (IsWaiting(g.gameState))
        {
            Render(g);
            return;
        }
        // Moving on: this screen no longer follows the game (the next one shows it).
        Detach();
        _state = g.state;
        GameController.GamePlay(g);
    }

    // A games list (a push's refresh elsewhere, pull to refresh) may carry the shown game's new state.
    private void OnGames(Games? list)
    {
        if (!IsShown || list == null || _id == null) return;
        var g = list.FirstOrDefault(x => x.id == _id);
        if (g != null && g.state != _state) GameController.game.value = g;
    }

    // A push about the shown game: this screen answers it by moving on, so the notice is not kept
    // for later (it would announce a turn the player has already taken).
    private void OnMessage(Firebase message)
    {
        if (!IsShown || _id == null || message.game_id != _id) return;
        if (message.Type is not (NotificationType.you_answer or NotificationType.you_guess or NotificationType.you_see_guesses
            or NotificationType.pack_completed or NotificationType.nudge)) return;
        if (ReferenceEquals(FirebaseController._notification, message)) FirebaseController._notification = null;
        Reload();
    }

    private void Reload()
    {
        var id = _id;
        if (id == null) return;
        WebController.Get<Game>("/games/" + id, g =>
        {
            if (g != null && IsShown && g.id == _id) GameController.game.value = g;
        }, showSpinner: false);
    }

    private IEnumerator Poll()
    {
        while (true)
        {
            yield return new WaitForSeconds(PollSeconds);
            Reload();
        }
    }

    /// <summary>The nudge button: the partner gets a push about this game.</summary>
    public void OnNudge()
    {
        var firebase = FirebaseController._instance;
        if (firebase == null) return;
        if (Nudge != null) Nudge.Interactable = false;
        firebase.Nudge(() =>
        {
            if (!IsShown) return;
            if (Hint != null) Hint.Text = UI.Format(GameText.T(NudgeSentTerm, "{1} got your nudge."), false, null, null, null);
        });
    }
}
