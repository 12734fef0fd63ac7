using Duovel.Model;
using Toolkit;

namespace Duovel;

/// <summary>
/// The in-app notice of a push message: a banner across the top naming the partner and the pack,
/// with an action that opens the right screen. It hides itself after <see cref="ShowSeconds"/>
/// (the time does not run while the pointer rests on it, so it can be read and pressed), when
/// its action runs, or when it is closed.
/// </summary>
public class PushNotice : Component
{
    public ThemeKit.NoticeParts? Parts;

    /// <summary>Seconds a notice stays when nobody touches it.</summary>
    public float ShowSeconds = 12f;

    private float _hideIn = -1;
    private Action? _action;
    private string _title = "", _text = "";
    private string? _caption;

    public bool IsNoticeShown => Parts?.Root.ActiveSelf == true;

    protected override void Awake()
    {
        // The texts are terms with parameters: the partner's name may arrive after the notice
        // (a new partner's profile loads once the connection is known), and then it is filled in.
        LocalizationManager.OnParametersChanged += Render;
        LocalizationManager.OnLocalizeEvent += Render;
        if (Parts is not { } p) return;
        p.Action.OnClick.AddListener(() =>
        {
            var action = _action;
            Hide();
            action?.Invoke();
        });
        p.Close.OnClick.AddListener(Hide);
    }

    protected override void OnDestroy()
    {
        LocalizationManager.OnParametersChanged -= Render;
        LocalizationManager.OnLocalizeEvent -= Render;
    }

    /// <summary>Shows a notice; <paramref name="title"/>, <paramref name="text"/> and <paramref name="caption"/> are localisation terms.</summary>
    public void Show(string glyph, Color tone, string title, string text, string? caption = null, Action? action = null)
    {
        if (Parts is not { } p) return;
        p.Glyph.Text = glyph;
        p.Glyph.Color = tone;
        p.Disc.Color = tone.WithAlpha((byte)36);
        _title = title;
        _text = text;
        _caption = caption;
        _action = action;
        p.Action.SceneObject.SetActive(caption != null);
        Render();
        p.Root.SetActive(true);
        SceneObject.SetAsLastSibling();
        _hideIn = ShowSeconds;
    }

    private void Render()
    {
        if (Parts is not { } p || _title.Length == 0) return;
        p.Title.Text = Term(_title);
        p.Body.Text = Term(_text);
        if (_caption != null && p.Action.SceneObject.Find("Label")?.GetComponent<Label>() is { } label) label.Text = Term(_caption);
    }

    private static string Term(string term) => LocalizationManager.GetTranslation(term) ?? term;

    public void Hide()
    {
        _hideIn = -1;
        _action = null;
        Parts?.Root.SetActive(false);
    }

    /// <summary>The pointer rests on the banner.</summary>
    public bool isHovered =>
        Parts?.Root is { ActiveInHierarchy: true } root && Scene is { } scene && root.Transform.WorldRect.Contains(scene.Events.Current.PointerPosition);

    protected override void Update()
    {
        if (_hideIn < 0 || isHovered) return;
        _hideIn -= Time.unscaledDeltaTime;
        if (_hideIn < 0) Hide();
    }
}

/// <summary>Marks the screens that in-app notices may interrupt, once every screen of the app exists.</summary>
public class InterruptibleScreens : Component
{
    protected override void Awake()
    {
        var root = SceneObject.Parent;
        if (root == null) return;
        foreach (var view in root.GetComponentsInChildren<View>(includeInactive: true))
            if (Permits(view)) view.PermitInterrupts = true;
    }

    public static bool Permits(View view) => view is PartnerConnect or GameLaunchpad;
}

/// <summary>
/// Puts push notifications into the main screen: the <see cref="FirebaseController"/>, one
/// <see cref="NotificationEvent"/> per message type that has something to show, and the notice
/// banner above the screens. The composition root calls <see cref="Install"/> once.
/// </summary>
public static class PushNotices
{
    /// <summary>The parameter of the notices' texts that holds the pack title.</summary>
    public const string PackParameter = "PACK";

    public static PushNotice? notice { get; private set; }

    public static FirebaseController Install(AppRoot app)
    {
        var root = app.Root;
        var host = new SceneObject("Firebase", root);
        var firebase = host.Add<FirebaseController>();

        var layer = new SceneObject("PushNotice", root);
        layer.Transform.Stretch();
        var parts = ThemeKit.NoticeBanner(layer, "Banner");
        notice = layer.Add<PushNotice>(n => n.Parts = parts);

        // A request to connect: the request itself, with the requester's name and Accept/Decline.
        On(host, NotificationType.new_connection, GameController.RefreshConnections);
        // The partner accepted: on to the launchpad (as the poll would have found it), and say so.
        On(host, NotificationType.connection_consented, () =>
        {
            GameController.Navigate();
            Show("\u2665", Theme.Primary, "PushConsentedTitle", "PushConsentedText", null, null);
        });
        On(host, NotificationType.connection_rejected, () => Show("!", Theme.Warning, "PushRejectedTitle", "PushRejectedText", null, null));
        // The partner left: whatever screen of the couple is up goes, once the connection is known to be gone.
        On(host, NotificationType.connection_ended, () => PartnerGone("PushPartnerLeftTitle", "PushPartnerLeftText"));
        On(host, NotificationType.partner_deleted, () => PartnerGone("PushPartnerDeletedTitle", "PushPartnerDeletedText"));
        OnGame(host, NotificationType.nudge, "\u263A", Theme.Accent, "PushNudgeTitle", "PushNudgeText", "PushPlay");
        OnGame(host, NotificationType.you_answer, "\u270E", Theme.Primary, "PushYouAnswerTitle", "PushYouAnswerText", "PushPlay");
        OnGame(host, NotificationType.you_guess, "?", Theme.Secondary, "PushYouGuessTitle", "PushYouGuessText", "PushPlay");
        OnGame(host, NotificationType.you_see_guesses, "\u2605", Theme.Secondary, "PushSeeGuessesTitle", "PushSeeGuessesText", "PushSee");
        OnGame(host, NotificationType.pack_completed, "\u2605", Theme.Success, "PushCompletedTitle", "PushCompletedText", "PushSee");
        On(host, NotificationType.pack_activated, () => Show("\u2605", Theme.Accent, "PushActivatedTitle", "PushActivatedText", "PushOpen", GameController.Navigate));

        // The screens a notice may interrupt: the launchpads and the partner connection. Turns,
        // results and the account forms keep the message until one of these shows. They are
        // looked up when the app wakes, so screens installed after this call count too.
        host.Add<InterruptibleScreens>();

        CrashReporter.Install();
        return firebase;
    }

    private static void On(SceneObject host, NotificationType type, Action action)
    {
        var o = new SceneObject("Notification " + type, host);
        o.Add<NotificationEvent>(e =>
        {
            e.Type = type;
            e.Action.AddListener(action);
        });
    }

    // The game is the pending message's: it is read while the notice is raised, before the message is cleared.
    private static void OnGame(SceneObject host, NotificationType type, string glyph, Color tone, string title, string text, string action) =>
        On(host, type, () =>
        {
            var id = FirebaseController._notification?.game_id;
            Show(glyph, tone, title, text, action, () =>
            {
                if (GameController.TryGetGame(id, out var game)) GameController.GamePlay(game);
                else GameController.Navigate();
            });
        });

    private static void PartnerGone(string title, string text)
    {
        GameController.connection.AddListener(c =>
        {
            if (c == null) GameController.Navigate();
        }, single: true, deferred: true);
        GameController.connection.Refresh();
        Show("\u2665", Theme.Warning, title, text, null, null);
    }

    private static void Show(string glyph, Color tone, string title, string text, string? action, Action? run)
    {
        var pack = FirebaseController.gameTitle;
        LocalizationManager.SetParameter(PackParameter, pack.Length > 0 ? pack : Term("PushYourGame"));
        notice?.Show(glyph, tone, title, text, action, run);
    }

    private static string Term(string term) => LocalizationManager.GetTranslation(term) ?? term;

    internal static void ResetStatics() => notice = null;
}
