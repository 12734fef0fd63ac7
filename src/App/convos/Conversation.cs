using Duovel.Model.Convos;
using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// The conversation screen: one starter not answered yet, or one conversation's thread with the
/// bubbles of both partners; the input, the nudge while the partner has not answered, and the
/// next starter after an answer.
/// </summary>
public class Conversation : View
{
    public enum State
    {
        active = 0,
        nudge = 1,
        next = 2,
    }

    public Label? Title;
    public Label? CategoryTitle;
    public SceneObject? Nudge;
    public SceneObject? Next;
    public SceneObject? Instructions;
    public MatchAspect? MatchAspect;
    public Image? Picture;
    public string PlaceholderEntry = "ConvosPlaceholderEntry";
    public string PlaceholderWaiting = "ConvosPlaceholderWaiting";
    public UiEvent OnError = new();
    public Button? NudgeButton;
    public Label? NudgeLabel;
    public string NudgePartner = "ConvosNudgePartner";
    public string NudgeSent = "ConvosNudgeSent";
    public string NudgedAlready = "ConvosNudgedAlready";
    public ConvosMessage? PlayerBubble;
    public ConvosMessage? PartnerBubble;
    public RectTransform? Content;
    public ScrollRect? Scroll;
    public TextInput? InputField;
    public Button? SendButton;

    public static Conversation? _instance;
    public static Convo? _convo;
    public static Starter? _starter;
    public static Action? _onNext;
    public static WebSprite _webSprite = new();
    public static State _state;
    private static bool _allowEntry = true;

    /// <summary>The status code of the last failed opening, for the error message.</summary>
    public static long lastError;

    // Frames left to hold the thread at its end: new bubbles size themselves to their texts in
    // their own late update, so the thread's height settles a frame or two after they come.
    private int _toEnd;
    private const int HoldEndFrames = 6;

    public static Convo? convo => _convo;
    public static Starter? starter => _starter;

    protected override void Awake()
    {
        _instance = this;
        ConvosController.conversation ??= this;
        _webSprite.AddListener(s =>
        {
            if (IsDestroyed || s == null) return;
            if (MatchAspect != null)
            {
                // The picture covers its window as the layout has made it, whatever it was before.
                if (Scene != null) Toolkit.Layout.LayoutSystem.Run(Scene.Root);
                if (MatchAspect.Transform.Parent is { } area) MatchAspect._size = area.LocalRect.Size;
                MatchAspect.SetSprite(s);
            }
            if (Picture != null)
            {
                Picture.Sprite = s;
                Picture.Alpha = 1f;
            }
        }, deferred: true);
        InputField?.OnSubmit.AddListener(_ => Send());
        LocalizationManager.OnLocalizeEvent += Relabel;
    }

    protected override void OnDestroy()
    {
        LocalizationManager.OnLocalizeEvent -= Relabel;
        if (_instance == this) _instance = null;
    }

    // ---------------------------------------------------------------- showing

    public void Show(Starter starter)
    {
        RemoveBubbles();
        ViewController.Show(this);
        SetWaiting(State.active, true);
        Instructions?.SetActive(true);
        InputField?.SetTextWithoutNotify("");
        if (Title != null) Title.Text = starter.question ?? "";
        if (CategoryTitle != null) CategoryTitle.Text = starter.conversation_category?.title ?? "";
        if (NudgeButton != null) NudgeButton.Interactable = true;
        SetNudgeLabel(NudgePartner);
        LocalizationManager.SetParameter("CONVO", starter.question ?? "");
        _convo = null;
        _starter = starter;
        if (Picture != null && !WebSprite._cache.ContainsKey("Cache:" + starter.image)) Picture.Alpha = 0f;
        _webSprite.GetSprite(starter.image);
        if (Scroll != null) Scroll.VerticalNormalizedPosition = 1f;
    }

    public void Show(Convo convo)
    {
        Show(convo.conversation_starter ?? new Starter());
        _convo = convo;
        Instructions?.SetActive(false);
        Refresh();
    }

    /// <summary>Loads page 1 of the open conversation and shows its answers; marks the partner's read.</summary>
    public void Refresh()
    {
        var open = _convo;
        if (open == null) return;
        ConvosController.GetConvo(open, 1, loaded =>
        {
            if (IsDestroyed || _convo?.id != loaded.id) return;
            _convo = loaded;
            var unsent = KeepUnsent();
            RemoveBubbles(except: unsent);
            var answers = (loaded.answers?.items ?? []).OrderBy(a => a.createdAt).ToList();
            foreach (var answer in answers)
            {
                var template = answer.isFromPlayer ? PlayerBubble : PartnerBubble;
                if (template == null || Content == null) continue;
                var bubble = NewBubble(template);
                bubble.Initialize(answer);
            }
            foreach (var b in unsent) b.SceneObject.SetAsLastSibling();
            if (loaded.unreadCount > 0) ConvosController.MarkRead(loaded, () => Convos.Refresh(false));
            if (loaded.state == FilterState.waiting) SetWaiting(State.nudge, false);
            else SetWaiting(State.active, true);
            _toEnd = HoldEndFrames;
        });
    }

    /// <summary>After a notification popup was dismissed: opens the conversation when this screen still shows its starter unanswered.</summary>
    public void Refresh(Convo convo)
    {
        if (!SceneObject.ActiveInHierarchy || isFadingOut || _convo != null) return;
        if (_starter?.id == null || convo.conversation_starter?.id != _starter.id) return;
        Show(convo);
    }

    public static void NotificationReceived(string? id)
    {
        var self = _instance;
        if (self != null && !self.IsDestroyed && self.SceneObject.ActiveInHierarchy && !self.isFadingOut && _convo?.id == id && id != null)
            self.Refresh();
        else
            ConvosController.RaiseNotification();
    }

    /// <summary>Whether the screen is up and shows the conversation <paramref name="id"/>.</summary>
    public static bool Shows(string? id) =>
        _instance is { IsDestroyed: false } self && self.SceneObject.ActiveInHierarchy && !self.isFadingOut && id != null && _convo?.id == id;

    // ---------------------------------------------------------------- waiting states

    public void SetWaiting(State state, bool allowEntry)
    {
        _state = state;
        _allowEntry = allowEntry;
        Nudge?.SetActive(state == State.nudge);
        Next?.SetActive(state == State.next && ConvosController.starters.Count > 0);
        Nudge?.SetAsLastSibling();
        Next?.SetAsLastSibling();
        if (SendButton != null) SendButton.Interactable = allowEntry;
        if (InputField != null)
        {
            InputField.Interactable = allowEntry;
            InputField.Placeholder.Text = GameText.T(allowEntry ? PlaceholderEntry : PlaceholderWaiting, allowEntry ? "Write your answer\u2026" : "Waiting for your partner\u2026");
        }
    }

    public static State waitingState => _state;
    public static bool entryAllowed => _allowEntry;

    private void SetNudgeLabel(string term)
    {
        if (NudgeLabel == null) return;
        NudgeLabel.Text = GameText.T(term, term == NudgeSent ? "Nudge sent" : term == NudgedAlready ? "Nudged within the hour" : "Nudge");
        _nudgeTerm = term;
    }

    private string _nudgeTerm = "";

    private void Relabel()
    {
        if (_nudgeTerm.Length > 0) SetNudgeLabel(_nudgeTerm);
        if (InputField != null) SetWaiting(_state, _allowEntry);
    }

    // ---------------------------------------------------------------- the player's actions

    /// <summary>The send button (and Enter): posts the answer, or opens the conversation with it.</summary>
    public void Send()
    {
        var text = InputField?.Text.Trim() ?? "";
        if (text.Length == 0 || PlayerBubble == null || !_allowEntry) return;
        var bubble = NewBubble(PlayerBubble);
        bubble.Initialize(text);
        var open = _convo;
        if (open != null)
            Post(open, text, bubble);
        else if (_starter is { } starter)
        {
            ConvosController.SendMessage(starter, text, c =>
            {
                if (_starter != starter) return;
                _convo = c;
                // The opening is in: entry opens again once the partner answers (the screen reloads then).
                SetWaiting(_state, false);
            }, code =>
            {
                lastError = code;
                if (IsDestroyed || _starter != starter) return;
                // Nothing was opened: the typed answer goes back into the input, to send again.
                bubble.SceneObject.Destroy();
                InputField?.SetTextWithoutNotify(text);
                SetWaiting(State.active, true);
                Instructions?.SetActive(true);
                OnError.Invoke();
            });
        }

        var category = _starter?.conversation_category?.id;
        var next = ConvosController.starters.Values.FirstOrDefault(s => s.conversation_category?.id == category && s.id != _starter?.id)
                   ?? ConvosController.starters.Values.FirstOrDefault(s => s.id != _starter?.id);
        _onNext = next == null ? null : () => Show(next);
        InputField?.SetTextWithoutNotify("");
        SetWaiting(State.next, open != null && open.state != FilterState.waiting);
        if (next == null) Next?.SetActive(false);
        Instructions?.SetActive(false);
        AnalyticsController.LogSendConvo(_starter);
        _toEnd = HoldEndFrames;
    }

    /// <summary>Posts a further answer; a failure marks its bubble as not sent, with the text kept to send again.</summary>
    private void Post(Convo convo, string text, ConvosMessage bubble)
    {
        bubble.SetNotSent(null);
        ConvosController.SendMessage(convo, text, () => Convos.Refresh(false), _ =>
        {
            if (!bubble.IsDestroyed) bubble.SetNotSent(() => Post(convo, text, bubble));
        });
    }

    public void OnNudge()
    {
        var open = _convo;
        if (open == null) return;
        if (NudgeButton != null) NudgeButton.Interactable = false;
        SetNudgeLabel(NudgeSent);
        ConvosController.Nudge(open, code =>
        {
            if (IsDestroyed || _convo?.id != open.id) return;
            switch (code)
            {
                // The partner was nudged within the hour already (from this screen before, or the other device).
                case 429:
                    SetNudgeLabel(NudgedAlready);
                    break;
                // The partner has answered meanwhile: the thread shows it, and entry opens.
                case 409:
                    Refresh();
                    break;
                // Not sent (no network, the backend away): the button is there to try again.
                default:
                    SetNudgeLabel(NudgePartner);
                    if (NudgeButton != null) NudgeButton.Interactable = true;
                    break;
            }
        });
    }

    public void OnNext() => _onNext?.Invoke();

    /// <summary>The close button: new statistics for the screens behind.</summary>
    public void OnClose() => DataController.overview.Refresh();

    // ---------------------------------------------------------------- bubbles

    private ConvosMessage NewBubble(ConvosMessage template)
    {
        var o = template.SceneObject.Clone(Content!.SceneObject);
        o.Tag = "";
        o.SetActive(true);
        o.SetAsLastSibling();
        Nudge?.SetAsLastSibling();
        Next?.SetAsLastSibling();
        return o.GetComponent<ConvosMessage>()!;
    }

    /// <summary>The bubbles on screen, in order.</summary>
    public List<ConvosMessage> Bubbles()
    {
        var list = new List<ConvosMessage>();
        if (Content == null) return list;
        for (int i = 0; i < Content.SceneObject.ChildCount; i++)
            if (Content.SceneObject.GetChild(i) is { IsDestroyed: false } c && c.GetComponent<ConvosMessage>() is { } m) list.Add(m);
        return list;
    }

    private List<ConvosMessage> KeepUnsent() => Bubbles().Where(b => b.notSent).ToList();

    private void RemoveBubbles(List<ConvosMessage>? except = null)
    {
        foreach (var b in Bubbles())
            if (except == null || !except.Contains(b)) b.SceneObject.Destroy();
    }

    protected override void LateUpdate()
    {
        if (_toEnd <= 0 || Scroll == null) return;
        _toEnd--;
        Scroll.StopMovement();
        Scroll.VerticalNormalizedPosition = 0f;
    }

    internal static void ResetStatics()
    {
        _instance = null;
        _convo = null;
        _starter = null;
        _onNext = null;
        _webSprite = new WebSprite();
        _state = State.active;
        _allowEntry = true;
        lastError = 0;
    }
}
