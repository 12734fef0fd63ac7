using System.Collections;
using System.Globalization;
using Core;
using Duovel.Managers;
using Duovel.Model;
using Duovel.Types;
using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// The app's main controller. At start it picks the first screen, owns the shared state of the
/// couple (categories, the connection and the pending request, the games, the current game, two
/// counters), asks the backend for connection requests while the user has no partner, shows an
/// incoming request, and sends every game to the screen its server state asks for.
/// </summary>
public partial class GameController : ControllerBase
{
    // ---------------------------------------------------------------- settings

    /// <summary>First screen for a user who is not signed in.</summary>
    public View? NewUser;

    /// <summary>First screen for a returning user (the PIN screen).</summary>
    public View? ReturningUser;

    public Popup? Inconsistency;
    public Popup? NotificationPrompt;
    public PartnerRequest? PartnerRequest;

    /// <summary>Seconds between two polls of "/connections".</summary>
    public float PollInterval = 60f;

    public int TargetFrameRate = 60;

    public UiEvent OnStart = new();
    public UiEvent OnStartFail = new();
    public UiEvent OnResume = new();
    public UiEvent OnPartner = new();
    public UiEvent OnNoPartner = new();
    public UiEvent OnYouAnswer = new();
    public UiEvent OnYouGuess = new();
    public UiEvent OnSeeGuesses = new();
    public UiEvent OnPlayerChallenge = new();
    public UiEvent OnPartnerChallenge = new();
    public UiEvent OnCompleted = new();
    public UiEvent OnWin = new();
    public UiEvent OnLoss = new();
    public UiEvent OnTie = new();

    // ---------------------------------------------------------------- shared state

    public static GameController? _instance;

    public static Observable<Categories?> categories { get; private set; } = new();
    public static Observable<Connection?> connection { get; private set; } = new();
    public static Observable<Connection?> connectionPending { get; private set; } = new();
    public static Observable<int> receivedCount { get; private set; } = new();
    public static Observable<Games?> games { get; private set; } = new();
    public static Observable<Game?> game { get; private set; } = new();
    public static Observable<int> waitingCount { get; private set; } = new();

    /// <summary>The frame rate asked of the device; the window host reads it.</summary>
    public static int targetFrameRate { get; private set; } = 60;

    private const string KeyFirstLaunch = "first_launch";

    /// <summary>True until the push start-up has run once on this device.</summary>
    public static bool firstLaunch
    {
        get => PlayerPrefs.GetInt(KeyFirstLaunch, 1) > 0;
        set => PlayerPrefs.SetInt(KeyFirstLaunch, value ? 1 : 0);
    }

    // The listeners this controller put on the class-wide observables: a controller made anew
    // (the screen set loaded again) swaps them instead of stacking a second set.
    private static Action<Connection?>? _connectionListener;
    private static Action<UserProfile?>? _partnerListener;

    private static GameController Instance => _instance ?? throw new InvalidOperationException("There is no game controller.");

    private Routine? _poll;

    // ---------------------------------------------------------------- start-up

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void Start()
    {
        // 1. The framework's managers and the device settings.
        _instance = this;
        GameEngineBase.GetManager<ManagerRemoteConfig>();
        GameEngineBase.GetManager<ManagerAds>();
        GameEngineBase.GetSettings<SettingsUsers>();
        targetFrameRate = TargetFrameRate;
        ModelLinks.GameOfPack = packId => TryGetGame(new Pack { id = packId }, out var g) ? g : null;

        // 2.
        OnStart.Invoke();

        // 3. The first screen.
        var first = IsNewUser() ? NewUser : ReturningUser;
        if (first != null) ViewController.Show(first);

        // 4. Reloads.
        receivedCount.Refresh = static () =>
            WebController.Get<Count>("/coupons", c => { if (c != null) receivedCount.value = c.received_count; }, showSpinner: false);
        categories.Refresh = static () =>
            WebController.Get<Categories>("/categories", c => { if (c != null) categories.value = c; }, showSpinner: false);
        connection.Refresh = ReloadConnection;

        // 5. The partner follows the connection.
        if (_connectionListener != null) connection.RemoveListener(_connectionListener);
        _connectionListener = OnConnection;
        connection.AddListener(_connectionListener);

        // 6. The counters follow the partner.
        if (_partnerListener != null) DataController.partnerProfile.RemoveListener(_partnerListener);
        _partnerListener = OnPartnerProfile;
        DataController.partnerProfile.AddListener(_partnerListener);

        // 7.
        categories.Refresh();

        // 8.
        _poll = StartRoutine(Poll());
    }

    /// <summary>No user id is stored, or the stored login type is unknown.</summary>
    public static bool IsNewUser() =>
        string.IsNullOrEmpty(DataController.playerProfile.value?.id) || DataController.loginType == DataController.LoginType.unknown;

    private static void ReloadConnection()
    {
        WebController.Get<Connections>("/connections", list =>
        {
            if (list == null) return;
            var me = DataController.playerProfile.value?.id;
            connectionPending.value = list.FirstOrDefault(c => c.from == me && !c.consent);
            connection.value = list.FirstOrDefault(c => c.consent);
        }, showSpinner: false);
    }

    private static void OnConnection(Connection? c)
    {
        if (c == null)
        {
            DataController.partnerProfile.value = null;
            return;
        }
        var partner = c.partner;
        if (string.IsNullOrEmpty(partner)) return;
        WebController.Get<UserProfile>("/users/" + partner, p => DataController.partnerProfile.value = p, showSpinner: false);
    }

    private static void OnPartnerProfile(UserProfile? partner)
    {
        if (partner != null)
        {
            receivedCount.Refresh();
            return;
        }
        game.value = null;
        waitingCount.value = 0;
        receivedCount.value = 0;
    }

    // ---------------------------------------------------------------- the partner poll

    private IEnumerator Poll()
    {
        yield return new WaitUntil(static () => DataController.loginType != DataController.LoginType.unknown && DataController.validJWT);
        while (true)
        {
            yield return new WaitUntil(static () => DataController.partnerProfile.value == null && DataController.validJWT);
            RefreshConnections();
            yield return new WaitForSeconds(PollInterval);
        }
    }

    /// <summary>Looks for an incoming request and for a partner who accepted the player's own.</summary>
    public static void RefreshConnections()
    {
        var me = DataController.playerProfile.value?.id;
        if (string.IsNullOrEmpty(me) || string.IsNullOrEmpty(DataController.accessToken) || DataController.partnerProfile.value != null) return;
        WebController.Get<Connections>("/connections", list =>
        {
            if (list == null) return;
            var request = list.FirstOrDefault(c => c.to == me && !c.consent);
            if (request != null && !string.IsNullOrEmpty(request.from)) OfferRequest(request.from);

            if (DataController.connectionState == DataController.ConnectionState.unconnected && list.Any(c => c.consent))
            {
                connection.AddListener(_ => Navigate(), single: true);
                connectionPending.value = null;
                connection.value = list.First(c => c.consent);
            }
        }, showSpinner: false);
    }

    private static void OfferRequest(string from)
    {
        WebController.Get<UserProfile>("/users/" + from, requester =>
        {
            var popup = _instance?.PartnerRequest;
            if (popup == null || requester == null) return;
            popup.FormatHeader(requester.name ?? "");
            popup.Accept!.OnClick.RemoveAllListeners();
            popup.Accept.OnClick.AddListener(() => AcceptRequest(from));
            popup.Decline!.OnClick.RemoveAllListeners();
            popup.Decline.OnClick.AddListener(() => DeclineRequest(from));
            popup.Show();
        }, showSpinner: false);
    }

    private static void AcceptRequest(string from)
    {
        WebController.Post<Null, Null>("/connections/" + from + "/consent", new Null(), _ =>
        {
            connection.AddListener(_ => Navigate(), single: true, deferred: true);
            connection.Refresh();
        }, showSpinner: false);
        PopupController.Hide();
        AnalyticsController.LogConnection();
    }

    private static void DeclineRequest(string from)
    {
        WebController.Post<Null, Null>("/connections/" + from + "/reject", new Null(), null, showSpinner: false);
        PopupController.Hide();
    }

    /// <summary>Withdraws the pending request and removes the partner.</summary>
    public static void ClearConnections()
    {
        var pending = connectionPending.value;
        if (pending != null && !string.IsNullOrEmpty(pending.to))
            WebController.Delete<Null>("/connections/" + pending.to, _ => connection.Refresh());
        var current = connection.value;
        if (current != null && !string.IsNullOrEmpty(current.partner))
            WebController.Delete<Null>("/connections/" + current.partner, _ => connection.Refresh());
        connectionPending.value = null;
        connection.value = null;
        ForgetGames();
        game.value = null;
        waitingCount.value = 0;
        receivedCount.value = 0;
    }

    // ---------------------------------------------------------------- signed in

    /// <summary>Starts the signed-in part of the app: after a new account (true) or a log-in (false).</summary>
    public static void Launch(bool isRegistration)
    {
        var self = Instance;
        games.Refresh = RefreshGames;
        game.Refresh = static () =>
        {
            var id = game.value?.id;
            if (string.IsNullOrEmpty(id)) return;
            WebController.Get<Game>("/games/" + id, g => game.value = g);
        };
        self.StartRoutine(ReloadPacksSoon());
        connection.AddListener(_ => Navigate(), single: true);
        connection.Refresh();
        if (!isRegistration) FirebaseInitialize();
        else PackCatalog.GetPacks(_ => FirebaseInitialize());
    }

    // Reads of the games overlap (a push, the launchpad coming on, the end of a game each ask for
    // one) and their answers may come back in any order: an answer older than the one shown
    // would put a game back to a state it has left, so only a read asked for later than the
    // shown one replaces it.
    private static int _gamesAsked, _gamesShown;

    // The games are gone with the couple or the session: a read still on its way is older than that.
    private static void ForgetGames()
    {
        _gamesShown = ++_gamesAsked;
        games.value = null;
    }

    private static void RefreshGames()
    {
        var asked = ++_gamesAsked;
        WebController.Get<Games>("/games", g =>
        {
            if (asked < _gamesShown) return;
            _gamesShown = asked;
            games.value = g;
        }, showSpinner: false);
    }

    private static IEnumerator ReloadPacksSoon()
    {
        yield return new WaitForSeconds(0.5);
        PackCatalog.packs.Refresh();
    }

    /// <summary>To the launchpad with a partner, to the partner connection without one.</summary>
    public static void Navigate()
    {
        var self = Instance;
        if (connection.value != null) self.OnPartner.Invoke();
        else self.OnNoPartner.Invoke();
    }

    // ---------------------------------------------------------------- games

    public static void GameCreate(Pack pack)
    {
        DataController.pack = pack;
        var body = new GameCreate { user_id = connection.value?.partner, pack_id = pack.id };
        WebController.Post<GameCreate, Game>("/games", body, g => GamePlay(g), _ => _instance?.OnStartFail.Invoke());
    }

    public static void GamePlay(Game? played)
    {
        if (played != null) game.value = played;
        AnalyticsController.LogPackPlay(game.value);
        AudienceTags.SendTag("last_pack_played", DataController.timestamp.ToString(CultureInfo.InvariantCulture));
        var self = Instance;
        switch (StateOf(game.value))
        {
            case GameState.you_answer: self.OnYouAnswer.Invoke(); break;
            case GameState.you_guess: self.OnYouGuess.Invoke(); break;
            case GameState.you_see_guesses: self.OnSeeGuesses.Invoke(); break;
            case GameState.completed: self.OnCompleted.Invoke(); break;
            case GameState.you_pick_prize: self.OnWin.Invoke(); break;
            case GameState.opponent_answering:
            case GameState.opponent_guessing:
            case GameState.opponent_sees_guesses:
            case GameState.opponent_picking_prize:
                GameProgress();
                break;
        }
    }

    // A state this app does not know (a newer backend) shows nothing rather than failing.
    private static GameState StateOf(Game? g) => ModelParse.Lenient(g?.state, GameState.unknown);

    public static void GameProgress()
    {
        var self = Instance;
        if (game.value?.challenger == true) self.OnPlayerChallenge.Invoke();
        else self.OnPartnerChallenge.Invoke();
    }

    public static void CompleteTurn(Action<Game?> onSuccess)
    {
        var id = game.value?.id;
        WebController.Post<Null, Game>("/games/" + id + "/complete_turn", new Null(), answer =>
        {
            var before = StateOf(game.value);
            game.value = answer;
            onSuccess(answer);
            var place = before switch
            {
                GameState.you_answer => TAdsPlace.you_answer,
                GameState.you_guess => TAdsPlace.you_guess,
                GameState.you_see_guesses => TAdsPlace.you_see_guesses,
                _ => TAdsPlace.None,
            };
            if (place != TAdsPlace.None) GameEngineBase.GetManager<ManagerAds>().ShowAdsRemoteConfig(place);
        }, _ => OnInconsistency());
    }

    public static void GameOver()
    {
        games.Refresh();
        var self = Instance;
        var current = game.value;
        int mine = current?.score_self ?? 0, theirs = current?.score_opponent ?? 0;
        if (mine > theirs) self.OnWin.Invoke();
        else if (mine < theirs) self.OnLoss.Invoke();
        else self.OnTie.Invoke();
        DataController.gamesCompleted++;
        AnalyticsController.LogPackCompleted(current);
    }

    public static void OnInconsistency()
    {
        var popup = _instance?.Inconsistency;
        if (popup != null) popup.Show();
        var current = game.value;
        throw new InvalidOperationException("Inconsistency at state \"" + current?.state + "\" in game " + current?.pack_id);
    }

    public static bool TryGetGame(string? id, out Game? found)
    {
        found = null;
        var list = games.value;
        if (string.IsNullOrEmpty(id) || list == null) return false;
        found = list.FirstOrDefault(g => g.id == id);
        return found != null;
    }

    public static bool TryGetGame(Pack? pack, out Game? found)
    {
        found = null;
        var list = games.value;
        if (string.IsNullOrEmpty(pack?.id) || list == null) return false;
        found = list.FirstOrDefault(g => g.pack_id == pack.id);
        return found != null;
    }

    // ---------------------------------------------------------------- foreground

    /// <summary>The window got or lost the focus: regaining it is the desktop's return to the foreground.</summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        MediationAdsManager.Instance?.OnApplicationFocus(hasFocus);
        if (hasFocus) OnApplicationPause(false);
    }

    /// <summary>Paused: nothing. Back in the foreground with a valid session: re-read the connections.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (paused || !DataController.validJWT) return;
        RefreshConnections();
        OnResume.Invoke();
    }

    /// <summary>Fresh class-wide state, as at the start of a process.</summary>
    internal static void ResetStatics()
    {
        categories = new();
        connection = new();
        connectionPending = new();
        receivedCount = new();
        games = new();
        game = new();
        waitingCount = new();
        _connectionListener = null;
        _partnerListener = null;
        _gamesAsked = 0;
        _gamesShown = 0;
        _signedOut = false;
        _instance = null;
        ModelLinks.GameOfPack = _ => null;
        PackCatalog.ResetStatics();
        CardController.ResetStatics();
        ChatController.ResetStatics();
    }
}
