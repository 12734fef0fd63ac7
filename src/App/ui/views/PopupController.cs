using Toolkit;

namespace Duovel;

/// <summary>
/// Shows one popup at a time on the popup layer, which lies above every view. Swapping popups
/// is immediate; the layer itself fades in when the first popup comes and out when it goes.
/// </summary>
public class PopupController : Component
{
    /// <summary>The popup layer: one full-screen object holding every popup.</summary>
    public Fade? Root;

    internal static PopupController? _instance;
    internal Popup[] _popups = [];

    protected override void Awake()
    {
        _instance = this;
        if (Root == null) return;
        _popups = Root.SceneObject.GetComponentsInChildren<Popup>(includeInactive: true).ToArray();
        var layer = Root.SceneObject;
        if (!layer.ActiveSelf) return;
        if (layer.ActiveInHierarchy && layer.GetComponentInChildren<Popup>() != null) Hide();
        // An empty layer, or one still waking up with its parent, has never been drawn: it goes
        // away at once, so no scrim is left lying over the first screen.
        else layer.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>The popup layer is shown (also while it fades out).</summary>
    public static bool isActive => _instance?.Root is { isActive: true };

    /// <summary>The popup on the layer that is shown, if any.</summary>
    public static Popup? shown
    {
        get
        {
            var root = _instance?.Root;
            return root == null || !root.isActive ? null : root.SceneObject.GetComponentInChildren<Popup>();
        }
    }

    /// <summary>Shows <paramref name="popup"/> alone on the layer.</summary>
    public static void Show(Popup popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        var self = _instance ?? throw new InvalidOperationException("There is no popup controller.");
        foreach (var p in self._popups)
            if (p != popup && !p.IsDestroyed) p.SceneObject.SetActive(false);
        popup.SceneObject.SetActive(true);
        AnalyticsController.LogView(popup);
        self.Root?.SetActive(true, popup.FadeDuration);
    }

    /// <summary>Hides the layer with whichever popup is showing; nothing when none is.</summary>
    public static void Hide()
    {
        var root = _instance?.Root;
        if (root == null) return;
        var popup = root.SceneObject.GetComponentInChildren<Popup>();
        if (popup == null) return;
        root.SetActive(false, popup.FadeDuration);
    }
}
