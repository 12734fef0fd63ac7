using Toolkit;

namespace Duovel.Desktop.Backend;

/// <summary>
/// Tells the user plainly when the backend another window ran went away, and when it is back
/// (this window took it over, or the other one answers again). It sits above the app's screens.
/// </summary>
public sealed class BackendNotice : Component
{
    /// <summary>Seconds the "connected again" notice stays.</summary>
    public float BackSeconds = 4f;

    public ThemeKit.NoticeParts? Parts;

    private float _hideIn = -1;
    private bool _wasAway;

    public static BackendNotice Build(UiScene scene, EmbeddedBackend backend)
    {
        var layer = new SceneObject("BackendNotice", scene.Root);
        layer.Transform.Stretch();
        layer.Add<Toolkit.Layout.ContentColumn>(c => c.MaxWidth = UiScene.ReferenceResolution.X);
        var parts = ThemeKit.NoticeBanner(layer, "Banner", 230);
        parts.Action.SceneObject.SetActive(false);
        var notice = layer.Add<BackendNotice>(n => n.Parts = parts);
        parts.Close.OnClick.AddListener(() => parts.Root.SetActive(false));
        // The backend reports from its watcher thread; the screen changes on the UI thread.
        backend.StatusChanged += status => scene.MainThread.Post(() => notice.Show(status));
        return notice;
    }

    public void Show(BackendStatus status)
    {
        if (Parts is not { } p) return;
        switch (status)
        {
            case BackendStatus.Away:
                _wasAway = true;
                Fill(p, "!", Theme.Warning, Term("BackendAwayTitle", "The backend went away"),
                    Term("BackendAwayText", "The window that ran it was closed. Reconnecting\u2026"));
                _hideIn = -1;
                break;
            case BackendStatus.TookOver when _wasAway:
                Fill(p, "\u2713", Theme.Success, Term("BackendBackTitle", "Connected again"), Term("BackendTookOverText", "This window runs the backend now."));
                _hideIn = BackSeconds;
                _wasAway = false;
                break;
            case BackendStatus.Joined when _wasAway:
                Fill(p, "\u2713", Theme.Success, Term("BackendBackTitle", "Connected again"), Term("BackendJoinedText", "The backend answers again."));
                _hideIn = BackSeconds;
                _wasAway = false;
                break;
            default:
                return;
        }
        p.Root.SetActive(true);
        p.Root.SetAsLastSibling();
        SceneObject.SetAsLastSibling();
    }

    // The window's language, English where a table lacks the term.
    private static string Term(string term, string fallback) =>
        LocalizationManager.TryGetTranslation(term, out var text) && text.Length > 0 ? text : fallback;

    private static void Fill(ThemeKit.NoticeParts p, string glyph, Color tone, string title, string body)
    {
        p.Glyph.Text = glyph;
        p.Glyph.Color = tone;
        p.Disc.Color = tone.WithAlpha((byte)36);
        p.Title.Text = title;
        p.Body.Text = body;
    }

    protected override void Update()
    {
        if (_hideIn < 0) return;
        _hideIn -= Time.unscaledDeltaTime;
        if (_hideIn < 0) Parts?.Root.SetActive(false);
    }
}
