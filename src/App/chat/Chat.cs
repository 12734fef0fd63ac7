using System.Collections;
using System.Globalization;
using Toolkit;
using Toolkit.Widgets;

namespace Duovel.Chats;

/// <summary>
/// The chat screen: the couple's messages as bubbles, oldest first, the player's on the right.
/// While shown it polls the chat every <see cref="PollInterval"/> seconds and marks everything
/// read. The list stays at the newest message unless the user scrolled up to read older ones.
/// Enter sends, Shift+Enter starts a new line; a message that could not be sent comes back
/// into the field, so no words are lost.
/// </summary>
public class Chat : View
{
    public float PollInterval = 60f;

    public Message? PlayerTemplate;
    public Message? PartnerTemplate;
    public TextInput? InputField;
    public RectTransform? Content;
    public ScrollRect? Scroll;

    /// <summary>Says a message was not sent; shown until the next send.</summary>
    public Label? NotSent;

    /// <summary>The header's title: the partner's name.</summary>
    public Label? Title;

    /// <summary>Shown while there are no messages.</summary>
    public SceneObject? Empty;

    /// <summary>How close to the bottom (in units) still counts as reading the newest message.</summary>
    public float StickDistance = 80f;

    /// <summary>The input bar, which grows with the text typed, and the list above it.</summary>
    public RectTransform? Bar;
    public RectTransform? List;

    /// <summary>The bar's height with one line of text, and how much taller it may grow before the field scrolls.</summary>
    public float BarHeight = 230f;
    public float MaxBarGrowth = 190f;

    /// <summary>The list's distance from the top of the body.</summary>
    public float ListTop = 40f;

    private float _growth;

    private readonly Dictionary<string, Message> _bubbles = new(StringComparer.Ordinal);
    private readonly List<Message> _order = new();
    private readonly HashSet<string> _ids = new(StringComparer.Ordinal);
    // Messages whose time could not be read keep the time they first arrived.
    private readonly Dictionary<string, DateTime> _arrived = new(StringComparer.Ordinal);
    private Routine? _poll;
    private bool _listening;
    private bool _scrollToEnd;
    // The player's own message brings the list to the newest, also when they had scrolled up.
    private bool _ownSent;

    private static readonly Comparison<Message> ByTime = (a, b) =>
    {
        int c = a.dateTime.CompareTo(b.dateTime);
        return c != 0 ? c : a.order.CompareTo(b.order);
    };

    protected override void Awake()
    {
        base.Awake();
        if (_listening) return;
        _listening = true;
        ChatController.chat.AddListener(Rebuild, deferred: true);
        InputField?.OnSubmit.AddListener(_ => Post());
        if (GameController._instance != null) GameController._instance.OnResume.AddListener(OnResume);
    }

    protected override void OnDestroy()
    {
        ChatController.chat.RemoveListener(Rebuild);
        base.OnDestroy();
    }

    protected override void OnShow()
    {
        base.OnShow();
        LocalizationManager.OnLocalizeEvent += Relabel;
        Relabel();
        if (ChatController.chat.value is { } c) Rebuild(c);
        ChatController.Read();
        _scrollToEnd = true;
        _poll = StartRoutine(PollRoutine());
        InputField?.Focus();
    }

    // The partner's name, or the screen's name in the current language; time labels follow the language.
    private void Relabel()
    {
        if (Title != null) Title.Text = DataController.partnerProfile.value?.name is { Length: > 0 } name ? name : GameText.T("ChatTitle", "Chat");
        foreach (var b in _order)
            if (b.Timestamp != null) b.Timestamp.Text = UI.Format(b.dateTime);
    }

    protected override void OnHide()
    {
        LocalizationManager.OnLocalizeEvent -= Relabel;
        if (_poll != null) StopRoutine(_poll);
        _poll = null;
        base.OnHide();
    }

    private void OnResume()
    {
        if (DataController.partnerProfile.value != null) ChatController.chat.Refresh();
    }

    private IEnumerator PollRoutine()
    {
        while (true)
        {
            yield return new WaitUntil(() => DataController.partnerProfile.value != null);
            ChatController.chat.Refresh();
            yield return new WaitForSeconds(PollInterval);
        }
    }

    protected override void Update()
    {
        base.Update();
        FitBar();
        RefocusAfterPopup();
        if (!_scrollToEnd || Scroll == null) return;
        _scrollToEnd = false;
        Scroll.StopMovement();
        Scroll.SetNormalizedPosition(0, 1);
    }

    // The bar grows with the lines typed, up to a limit past which the field scrolls, and the list
    // gives it the room; someone reading the newest message keeps reading it.
    private void FitBar()
    {
        if (Bar == null || InputField?.TextArea == null || InputField.TextLabel == null) return;
        float area = InputField.TextArea.LocalRect.Height - _growth;
        if (area <= 0) return;
        float text = InputField.Text.Length == 0 ? 0 : InputField.TextLabel.CurrentLayout.PreferredHeight;
        float growth = MathF.Round(Math.Clamp(text - area, 0, MaxBarGrowth));
        if (growth == _growth) return;
        bool stick = AtEnd;
        _growth = growth;
        Bar.BottomStretch(BarHeight + growth);
        List?.Stretch(0, ListTop, 0, BarHeight + growth);
        if (stick) _scrollToEnd = true;
    }

    private bool _popupWasShown;

    // A popup took the keys (a connection notice, the share sheet); when it goes, the field has them again.
    private void RefocusAfterPopup()
    {
        bool popup = PopupController.shown != null;
        if (_popupWasShown && !popup && InputField != null && Scene?.Events.Selected == null && !isFadingOut) InputField.Focus();
        _popupWasShown = popup;
    }

    /// <summary>The send button and Enter: sends the text when there is any; the field is cleared either way.</summary>
    public void Post()
    {
        if (InputField == null) return;
        var text = InputField.Text;
        InputField.Text = "";
        NotSent?.SceneObject.SetActive(false);
        if (string.IsNullOrWhiteSpace(text)) return;
        _ownSent = true;
        ChatController.Post(text.Trim(), Unsent);
    }

    // The words come back into the field (before anything typed meanwhile) with a note.
    private void Unsent(string text)
    {
        if (IsDestroyed || InputField == null) return;
        var now = InputField.Text;
        InputField.Text = now.Length == 0 ? text : text + "\n" + now;
        InputField.CaretPosition = InputField.Text.Length;
        NotSent?.SceneObject.SetActive(true);
    }

    /// <summary>Whether the list shows its newest message (or has nothing to scroll).</summary>
    public bool AtEnd
    {
        get
        {
            if (Scroll?.Content == null || Scroll.Viewport == null) return true;
            float hidden = Scroll.Content.LocalRect.Height - Scroll.Viewport.LocalRect.Height;
            if (hidden <= 0) return true;
            return (1 - Scroll.VerticalNormalizedPosition) * hidden >= hidden - StickDistance;
        }
    }

    // ---------------------------------------------------------------- bubbles

    private void Rebuild(Model.Chat? chat)
    {
        if (chat == null || Content == null || IsDestroyed) return;
        bool visible = SceneObject.ActiveInHierarchy && !isFadingOut;
        bool stick = AtEnd;
        var items = chat.items ?? new();

        _ids.Clear();
        foreach (var m in items) if (m?.id != null) _ids.Add(m.id);
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            var b = _order[i];
            if (_ids.Contains(b.id)) continue;
            _bubbles.Remove(b.id);
            _order.RemoveAt(i);
            b.SceneObject.Destroy();
        }

        var player = DataController.playerProfile.value?.id;
        bool added = false;
        for (int i = 0; i < items.Count; i++)
        {
            var m = items[i];
            if (m?.id == null) continue;
            if (_bubbles.TryGetValue(m.id, out var known))
            {
                known.order = i;
                continue;
            }
            var template = m.from == player ? PlayerTemplate : PartnerTemplate;
            if (template == null) continue;
            var bubble = template.SceneObject.Clone(Content.SceneObject).GetComponent<Message>()!;
            bubble.SceneObject.Name = "Message " + m.id;
            bubble.SceneObject.SetActive(true);
            var time = TimeOf(m);
            bubble.Set(m.id, m.message ?? "", time, UI.Format(time));
            bubble.order = i;
            _bubbles[m.id] = bubble;
            _order.Add(bubble);
            if (m.animate && visible) bubble.Play();
            added = true;
        }

        _order.Sort(ByTime);
        for (int i = 0; i < _order.Count; i++) _order[i].SceneObject.SetSiblingIndex(i);
        Empty?.SetActive(_order.Count == 0);
        if (added && (stick || _ownSent)) _scrollToEnd = true;
        if (added) _ownSent = false;
        if (visible) ChatController.Read();
    }

    /// <summary>The message's time; one that cannot be read shows when it arrived on this device.</summary>
    private DateTime TimeOf(Model.Message m)
    {
        if (TryParseTime(m.timestamp, out var t)) return t;
        var key = m.id ?? "";
        if (!_arrived.TryGetValue(key, out var at)) _arrived[key] = at = DateTime.Now;
        DataController.Log("Chat message " + key + " has an unreadable time: " + m.timestamp, true);
        return at;
    }

    internal static bool TryParseTime(string? text, out DateTime local)
    {
        local = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var utc))
            return false;
        local = utc.ToLocalTime();
        return true;
    }

    /// <summary>The bubbles in the order shown (tests and the benchmark read them).</summary>
    public IReadOnlyList<Message> Bubbles => _order;
}
