using Core;

namespace Duovel;

/// <summary>
/// The one chat of the couple: loads it when a partner profile is set (and whenever asked),
/// takes in messages that arrive by push, posts the player's messages, and counts what is unread
/// from two stored counters: the messages the chat had when last seen and those the player read.
/// </summary>
public class ChatController : ControllerBase
{
    public const string MessageCountKey = "chat_message_count";
    public const string ReadCountKey = "chat_read_count";

    public static ChatController? _instance;

    /// <summary>The loaded chat; its Refresh reloads it.</summary>
    public static Observable<Model.Chat?> chat { get; private set; } = CreateChat();

    /// <summary>Messages not yet seen; its Refresh recomputes it from the stored counters.</summary>
    public static Observable<int> unreadCount { get; private set; } = CreateUnread();

    public static int messageCount
    {
        get => PlayerPrefs.GetInt(MessageCountKey, 0);
        set => PlayerPrefs.SetInt(MessageCountKey, value);
    }

    public static int readCount
    {
        get => PlayerPrefs.GetInt(ReadCountKey, 0);
        set => PlayerPrefs.SetInt(ReadCountKey, value);
    }

    private static Observable<Model.Chat?> CreateChat()
    {
        var o = new Observable<Model.Chat?>();
        o.Refresh = () =>
        {
            var partner = DataController.partnerProfile.value;
            if (partner?.id == null) return;
            WebController.Get<Model.Chat>("/chat/" + partner.id, c =>
            {
                // An answer for a partner who is no longer the partner is not this couple's chat.
                if (c != null && DataController.partnerProfile.value?.id == partner.id) o.value = c;
            }, showSpinner: false);
        };
        return o;
    }

    private static Observable<int> CreateUnread()
    {
        var o = new Observable<int>(0);
        o.Refresh = () => o.value = Math.Max(0, messageCount - readCount);
        return o;
    }

    protected override void Awake()
    {
        _instance = this;
        // Registered before any screen's listener, so the counters are current when a screen reads them.
        chat.AddListener(OnChat, deferred: true);
        DataController.partnerProfile.AddListener(OnPartner);
        unreadCount.Refresh();
    }

    protected override void OnDestroy()
    {
        chat.RemoveListener(OnChat);
        DataController.partnerProfile.RemoveListener(OnPartner);
        if (_instance == this) _instance = null;
    }

    private static void OnChat(Model.Chat? c)
    {
        if (c == null) return;
        messageCount = c.total_items;
        unreadCount.Refresh();
    }

    private static void OnPartner(Model.UserProfile? partner)
    {
        if (partner?.id != null) chat.Refresh();
    }

    /// <summary>The player has seen every message.</summary>
    public static void Read()
    {
        readCount = messageCount;
        unreadCount.Refresh();
    }

    /// <summary>Appends a message that arrived (by push, or the answer to a post) and tells the chat's listeners.</summary>
    public static void AddMessage(Model.Message? message)
    {
        var c = chat.value;
        if (message == null || c == null) return;
        c.items ??= new();
        // A message can come twice: by push and again with a reload that already held it.
        if (message.id != null && c.items.Exists(m => m.id == message.id)) return;
        message.animate = true;
        c.items.Add(message);
        c.total_items++;
        chat.value = c;
    }

    /// <summary>
    /// Sends <paramref name="text"/> to the partner; the stored message is appended when the
    /// backend answers. <paramref name="onFailed"/> gets the text back when it could not be sent,
    /// so the words are never lost.
    /// </summary>
    public static void Post(string text, Action<string>? onFailed = null)
    {
        var partner = DataController.partnerProfile.value;
        if (partner?.id == null) return;
        var body = new Model.Message { to = partner.id, message = text };
        WebController.Post<Model.Message, Model.Message>("/chat", body, AddMessage,
            onError: onFailed == null ? null : _ => onFailed(text), showSpinner: false);
    }

    /// <summary>Forgets the loaded chat (a new account on this device; tests). The stored counters stay with the device's values.</summary>
    internal static void ResetStatics()
    {
        chat = CreateChat();
        unreadCount = CreateUnread();
        _instance = null;
    }
}
