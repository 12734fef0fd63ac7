using Core;
using Duovel.Model;
using Toolkit;

namespace Duovel;

/// <summary>
/// Push notifications: registers the device's messaging token with the backend (or unregisters it
/// when the user switched notifications off), subscribes the device to its language topic, takes
/// the partner's messages while the app runs, refreshes what a message is about and then raises
/// the matching in-app notifications (<see cref="NotificationEvent"/> components under this
/// object) - but only while the shown screen permits interruptions. It also nudges the partner.
/// </summary>
public class FirebaseController : ControllerBase
{
    public const string Blacklisted = "BLACKLISTED";

    public static FirebaseController? _instance;

    /// <summary>The last message received and not yet shown.</summary>
    public static Firebase? _notification;

    /// <summary>The device's messaging token, for this run.</summary>
    public static RegistrationToken? _token;

    /// <summary>True once <see cref="Initialize"/> has run its set-up.</summary>
    public static Observable<bool> initialized { get; private set; } = new(false);

    /// <summary>The pack title of the game the pending message is about (the texts of the notices insert it).</summary>
    public static string gameTitle = "";

    /// <summary>The coupon fetched for a coupon message.</summary>
    public static Coupon? coupon;

    /// <summary>The messaging client in use; made for the backend's address when the app set none.</summary>
    public static MessagingClient? messaging { get; private set; }

    /// <summary>Raised after a message was taken in (before any action), for diagnostics and tests.</summary>
    public static event Action<Firebase>? OnMessage;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    // ---------------------------------------------------------------- set-up

    /// <summary>Sets messaging up, once per run of the app.</summary>
    public static void Initialize()
    {
        if (initialized.value) return;
        var client = MessagingClient.Current is { IsDisposed: false } current ? current : MessagingClient.Connect(WebController.url);
        messaging = client;

        // 1. The token and message handlers.
        client.TokenReceived += OnTokenReceived;
        client.MessageReceived += OnMessageReceived;

        // 2. The switch posts the token; it holds a value already, so this runs at once (and does
        // nothing while no token is known).
        DataController.notifications.AddListener(OnNotificationsSwitch);

        // 3. The dependency check completes on a worker thread; the observables are the UI
        // thread's, so what it installs is handed over to the UI thread's queue.
        var queue = UiScene.Current?.MainThread;
        client.CheckAndFixDependenciesAsync().ContinueWith(check =>
        {
            if (check.IsCompletedSuccessfully && check.Result == DependencyStatus.Available && queue != null)
                queue.Post(InstallListeners);
            else
                DataController.Log("Push notifications are not available: " + (check.IsCompletedSuccessfully ? check.Result.ToString() : "failed"), true);
        }, TaskScheduler.Default);

        // 4.
        initialized.value = true;
    }

    private static void InstallListeners()
    {
        GameController.connection.AddListener(_ => ExecuteNotifications());
        GameController.games.AddListener(_ => ExecuteNotifications());
        DataController.playerProfile.AddListener(profile =>
        {
            if (!string.IsNullOrEmpty(profile?.id)) CrashReporter.SetUserId(profile.id);
        });
        Subscribe();
    }

    private static string Topic => LocalizationManager.CurrentLanguageCode + "-all";

    /// <summary>Subscribes the device to the topic of the current language ("en-all").</summary>
    public static void Subscribe() => messaging?.SubscribeAsync(Topic);

    /// <summary>Unsubscribes the device from the topic of the current language.</summary>
    public static void Unsubscribe() => messaging?.UnsubscribeAsync(Topic);

    // ---------------------------------------------------------------- the token

    internal static void OnTokenReceived(string token)
    {
        if (string.IsNullOrEmpty(token) || token.Contains(Blacklisted, StringComparison.Ordinal)) return;
        _token = new RegistrationToken { registration_token = token };
        DataController.notifications.value = DataController.notifications.value;
    }

    private static void OnNotificationsSwitch(bool on)
    {
        var token = _token;
        if (token == null || string.IsNullOrEmpty(token.registration_token)) return;
        WebController.Post<RegistrationToken, Null>(on ? "/notifications/register" : "/notifications/unregister", token, null, showSpinner: false);
    }

    // ---------------------------------------------------------------- messages

    private static void OnMessageReceived(RemoteMessage message)
    {
        if (!message.Data.TryGetValue("extra", out var extra)) return;
        Firebase? record;
        try
        {
            record = JsonMapper.FromJson<Firebase>(extra);
        }
        catch (System.Text.Json.JsonException e)
        {
            DataController.Log("Push message with unreadable data: " + e.Message, true);
            return;
        }
        if (record == null) return;
        Receive(record);
    }

    /// <summary>Takes in one message's data (what "extra" held): it becomes the pending message and its action runs when the screen permits.</summary>
    public static void Receive(Firebase record)
    {
        _notification = record;
        OnMessage?.Invoke(record);
        // A chat message is the partner's words, not a notice: it joins the chat on any screen.
        if (record.Type == NotificationType.chat_message_received) ChatController.AddMessage(record.chat_item);
        if (!ViewController.permitInterrupts) return;

        switch (record.Type)
        {
            case NotificationType.new_connection:
            case NotificationType.pack_activated:
                ExecuteNotifications();
                break;
            case NotificationType.connection_consented:
                GameController.connection.Refresh();
                AnalyticsController.LogConnection();
                break;
            case NotificationType.connection_rejected:
                GameController.connection.Refresh();
                break;
            // The couple is over: the refresh finds no connection, and the notice takes the
            // player to the partner connection.
            case NotificationType.connection_ended:
            case NotificationType.partner_deleted:
                GameController.connection.Refresh();
                break;
            case NotificationType.nudge:
            case NotificationType.you_answer:
            case NotificationType.you_guess:
            case NotificationType.you_see_guesses:
            case NotificationType.pack_completed:
                GameController.games.Refresh();
                break;
            case NotificationType.profile_changed:
                if (DataController.partnerProfile.value != null) DataController.partnerProfile.Refresh();
                break;
            case NotificationType.coupon_received:
                GameController.receivedCount.Refresh();
                _instance?.FetchCoupon();
                break;
            case NotificationType.coupon_redeemed:
                _instance?.FetchCoupon();
                break;
            case NotificationType.conversation_nudge:
            case NotificationType.conversation_answer:
                ConvosScreens.Receive(record);
                break;
            // The chat message joined the chat above, whatever the screen.
            case NotificationType.chat_message_received:
            default:
                break;
        }
    }

    /// <summary>Shows the pending message: raises every active notice of its type, then forgets it.</summary>
    public static void ExecuteNotifications()
    {
        var pending = _notification;
        if (!ViewController.permitInterrupts || pending == null) return;

        if (GameController.TryGetGame(pending.game_id, out var game))
        {
            // A message held back (a turn screen was up) or overtaken by quick turns: once the game
            // has moved past the turn it announced, the player has played or seen that turn, and
            // the notice would only tell old news. A game only moves forward, so either copy of it
            // (the list, or the game just played, whose turn answer may be the newer) can tell.
            var played = GameController.game.value;
            bool past = (game != null && MovedPast(game, pending.Type))
                        || (played != null && played.id == pending.game_id && MovedPast(played, pending.Type));
            if (past)
            {
                if (ReferenceEquals(_notification, pending)) _notification = null;
                return;
            }
            gameTitle = PackTitle(game?.pack_id);
            // The catalogue does not know the pack yet: wait for a later arrival.
            if (gameTitle.Length == 0) return;
        }
        else
        {
            gameTitle = "";
        }

        var self = _instance;
        if (self != null)
        {
            var type = pending.Type;
            foreach (var e in self.GetComponentsInChildren<NotificationEvent>())
                if (e.Type == type && e.IsActiveAndEnabled) e.Action.Invoke();
        }
        if (ReferenceEquals(_notification, pending)) _notification = null;
    }

    // The states of a game in the order a player goes through them, as the challenger and as the
    // partner; the two prize states share a place, as only one of them is ever reached.
    private static readonly GameState[] ChallengerOrder =
    [
        GameState.you_answer, GameState.opponent_answering, GameState.opponent_guessing, GameState.you_see_guesses,
        GameState.you_guess, GameState.opponent_sees_guesses, GameState.you_pick_prize, GameState.completed,
    ];

    private static readonly GameState[] PartnerOrder =
    [
        GameState.opponent_answering, GameState.you_answer, GameState.you_guess, GameState.opponent_sees_guesses,
        GameState.opponent_guessing, GameState.you_see_guesses, GameState.you_pick_prize, GameState.completed,
    ];

    /// <summary>
    /// Whether <paramref name="game"/> is already past the turn a message of <paramref name="type"/>
    /// announced. Only the turn messages announce a state; the others (a nudge, the end of a game)
    /// and a state this app does not know never count as past.
    /// </summary>
    public static bool MovedPast(Game game, NotificationType type)
    {
        GameState announced;
        switch (type)
        {
            case NotificationType.you_answer: announced = GameState.you_answer; break;
            case NotificationType.you_guess: announced = GameState.you_guess; break;
            case NotificationType.you_see_guesses: announced = GameState.you_see_guesses; break;
            default: return false;
        }
        var order = game.challenger ? ChallengerOrder : PartnerOrder;
        var now = game.gameState == GameState.opponent_picking_prize ? GameState.you_pick_prize : game.gameState;
        int at = Array.IndexOf(order, now);
        return at >= 0 && at > Array.IndexOf(order, announced);
    }

    private static string PackTitle(string? packId)
    {
        if (string.IsNullOrEmpty(packId)) return "";
        var packs = PackCatalog.packs.value;
        return packs?.FirstOrDefault(p => p.id == packId)?.title ?? "";
    }

    /// <summary>Loads the coupon of the pending message, then shows the message.</summary>
    public void FetchCoupon()
    {
        var id = _notification?.coupon_id;
        WebController.Get<Coupon>("/coupons/" + id, c =>
        {
            coupon = c;
            ExecuteNotifications();
        }, showSpinner: false);
    }

    /// <summary>Nudges the partner about the current game.</summary>
    public void Nudge() => Nudge(null);

    /// <summary>Sends the nudge; <paramref name="sent"/> runs once the backend took it.</summary>
    public void Nudge(Action? sent)
    {
        var partner = DataController.partnerProfile.value;
        var current = GameController.game.value;
        if (partner == null || current == null) return;
        WebController.Post<Nudge, Null>("/notifications/nudge", new Nudge { user_id = partner.id, game_id = current.id }, _ => sent?.Invoke());
    }

    /// <summary>Fresh class-wide state, as at the start of a process.</summary>
    internal static void ResetStatics()
    {
        if (messaging != null)
        {
            messaging.TokenReceived -= OnTokenReceived;
            messaging.MessageReceived -= OnMessageReceived;
        }
        messaging = null;
        initialized = new(false);
        _notification = null;
        _token = null;
        _instance = null;
        gameTitle = "";
        coupon = null;
        OnMessage = null;
    }
}
