using Toolkit;
using Toolkit.Text;

namespace Duovel.Desktop.Content;

/// <summary>
/// Covers the window while the backend that starts beside it is not answering yet, for a user
/// whose first screen talks to it (a returning user). A new user's first screen needs no backend,
/// so for them the splash goes before its first frame is drawn. It fades out once the backend answers.
/// </summary>
public sealed class StartSplash : Component
{
    private const float FadeSeconds = 0.25f;

    private CanvasGroup? _group;
    private float _fade = -1;

    /// <summary>Whether the user needs the backend on the first screen; asked on the first frame, once the app has started.</summary>
    public Func<bool> Needed = static () => true;

    /// <summary>Whether the backend answers.</summary>
    public Func<bool> Ready = static () => true;

    public static StartSplash Build(SceneObject parent)
    {
        var o = new SceneObject("StartSplash", parent);
        o.Transform.Stretch();
        o.Add<Image>(i => i.Color = Theme.Background); // takes the pointer: nothing below is live yet
        var group = o.Add<CanvasGroup>();
        var brand = ThemeKit.Text(o, "Brand", "Duovel", Theme.Display, Theme.Primary, FontWeight.Bold, TextAlign.Center);
        brand.Transform.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(900, 120));
        return o.Add<StartSplash>(s => s._group = group);
    }

    protected override void Start()
    {
        if (!Needed() || Ready()) SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (_fade < 0)
        {
            if (Ready()) _fade = FadeSeconds;
            return;
        }
        _fade -= Time.unscaledDeltaTime;
        if (_group != null) _group.Alpha = Math.Clamp(_fade / FadeSeconds, 0, 1);
        if (_fade <= 0) SceneObject.SetActive(false);
    }
}
