/*
 * Fills a list item from a starter or a conversation and passes taps to the stored handler. Both
 * Initialize overloads run the same steps: texts, picture, then RefreshMarks, which picks the
 * marks from _convo. Awake hooks the button, so initialising again only swaps the handler.
 * Pictures arrive by callback, and _sprite identifies the load whose result still counts.
 */
using System.Globalization;
using Duovel.Model.Convos;
using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// A list item of the convos screen: a starter, or a conversation with the mark of its state
/// (tap to answer, waiting, unread, completed) and its picture.
/// </summary>
public class ConvosQuestion : Component
{
    public Label? Question;
    public Label? Category;
    public MatchAspect? MatchAspect;
    public Image? Picture;
    public Button? Button;
    public SceneObject? TapToAnswer, Available, Waiting, Unread, Completed;
    /// <summary>The unread mark's text; its "{[UNREAD]}" is the conversation's unread count.</summary>
    public Label? UnreadLocalization;
    public string UnreadTerm = "ConvosUnread";

    public Starter? _starter;
    public Convo? _convo;
    private Action<Starter>? _onClick;
    private WebSprite? _sprite;
    private string? _url;

    public Starter? starter => _starter;
    public Convo? convo => _convo;

    protected override void Awake() => Button?.OnClick.AddListener(OnClick);

    public void Initialize(Starter starter, Action<Starter>? onClick)
    {
        if (Question != null) Question.Text = starter.question ?? "";
        if (Category != null) Category.Text = starter.conversation_category?.title ?? "";
        LoadPicture(starter.image);
        _starter = starter;
        _onClick = onClick;
        // A handler means a plain starter, so an earlier conversation is dropped; the Convo
        // overload passes null to keep the _convo it has just set for RefreshMarks.
        if (onClick != null) _convo = null;
        RefreshMarks();
    }

    public void Initialize(Convo convo)
    {
        _convo = convo;
        // The empty Starter keeps the item tappable, as OnClick ignores a null _starter. The
        // handler is set afterwards because this call overwrites _onClick with null.
        Initialize(convo.conversation_starter ?? new Starter(), null);
        _onClick = _ => ConvosController.Show(convo);
    }

    public void OnClick()
    {
        if (_starter != null) _onClick?.Invoke(_starter);
    }

    /// <summary>Shows the mark of the item's state.</summary>
    public void RefreshMarks()
    {
        var state = _convo?.state;
        var unread = _convo?.unreadCount ?? 0;
        // An available conversation shows both this mark and Available; a plain starter shows only
        // this one.
        TapToAnswer?.SetActive(_convo == null || state == FilterState.available);
        Available?.SetActive(_convo != null && state == FilterState.available);
        Waiting?.SetActive(_convo != null && state == FilterState.waiting);
        Unread?.SetActive(_convo != null && state == FilterState.both_answered && unread > 0);
        Completed?.SetActive(_convo != null && state == FilterState.both_answered && unread <= 0);
        if (UnreadLocalization != null)
            UnreadLocalization.Text = _convo == null ? "" : ConvosText.Fill(GameText.T(UnreadTerm, "{[UNREAD]} new"), ("UNREAD", unread.ToString(CultureInfo.CurrentCulture)));
    }

    private void LoadPicture(string? url)
    {
        if (string.IsNullOrEmpty(url) || url == _url) return;
        _url = url;
        var cached = WebSprite._cache.ContainsKey("Cache:" + url);
        var sprite = new WebSprite();
        _sprite = sprite;
        if (Picture != null && !cached) Picture.Alpha = 0f;
        sprite.AddListener(s =>
        {
            // If the item gets picture B while A is still loading, _sprite already holds B's
            // sprite, so A's late result stops here.
            if (sprite != _sprite || Picture == null || s == null || IsDestroyed) return;
            MatchAspect?.SetSprite(s);
            Picture.Sprite = s;
            Picture.Alpha = 1f;
        });
        sprite.GetSprite(url);
    }
}
