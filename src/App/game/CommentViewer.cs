using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// A comment read in full: the comparison and the review show a comment in a line or two, and a
/// tap on it opens this popup with the whole text and who wrote it.
/// </summary>
public class CommentViewer : Popup
{
    public Label? Title;
    public Label? Text;

    public static CommentViewer? _instance;

    protected override void Awake()
    {
        base.Awake();
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public static void Open(string who, string text)
    {
        var self = _instance;
        if (self == null || string.IsNullOrWhiteSpace(text)) return;
        if (self.Title != null) self.Title.Text = who;
        if (self.Text != null) self.Text.Text = text;
        self.Show();
    }
}

/// <summary>Makes a comment block tappable: the block's text opens in the <see cref="CommentViewer"/>.</summary>
public class CommentOpener : Component
{
    /// <summary>The label naming who wrote it (the side's name).</summary>
    public Label? Who;

    // Wired here rather than by the builder, so each clone of a template row opens its own text.
    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(Open);

    /// <summary>The term the name label shows for the player.</summary>
    public string Me = "CompareMe";

    public void Open()
    {
        var text = SceneObject.GetComponentInChildren<Label>(includeInactive: true)?.Text ?? "";
        CommentViewer.Open(Heading(Who?.Text ?? "", GameText.Term(Me)), text);
    }

    /// <summary>"Your comment" for the player's own, "Ben's comment" for the partner's.</summary>
    internal static string Heading(string who, string me) =>
        who == me || who.Length == 0
            ? GameText.T("CommentYours", "Your comment")
            : AccountText.T("CommentOf", ("NAME", who)) is var t && t != "CommentOf" ? t : who + "'s comment";
}
