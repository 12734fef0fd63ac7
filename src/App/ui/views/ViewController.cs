using Toolkit;

namespace Duovel;

/// <summary>
/// Switches between the screens. There is no history: an action names the screen it goes to.
/// The screens are the <see cref="View"/>s under <see cref="Root"/> when the controller is made.
/// </summary>
public class ViewController : Component
{
    /// <summary>Carries the view just shown.</summary>
    public sealed class ViewEvent : ListenerEvent<View>
    {
    }

    /// <summary>The object under which every view lies; this object when not set.</summary>
    public SceneObject? Root;

    internal static ViewController? _instance;
    internal static View[] _views = [];

    /// <summary>Raised after every switch with the new view (the bottom menu follows it).</summary>
    public static ViewEvent onSwitch = new();

    protected override void Awake()
    {
        _instance = this;
        _views = (Root ?? SceneObject).GetComponentsInChildren<View>(includeInactive: true).ToArray();
        onSwitch = new ViewEvent();
    }

    protected override void OnDestroy()
    {
        if (_instance != this) return;
        _instance = null;
        _views = [];
    }

    /// <summary>The first known view that is shown (during a switch, whichever comes first).</summary>
    public static View? active
    {
        get
        {
            foreach (var v in _views)
                if (!v.IsDestroyed && v.SceneObject.ActiveInHierarchy) return v;
            return null;
        }
    }

    /// <summary>There is a shown view and it lets notifications interrupt it.</summary>
    public static bool permitInterrupts => active is { PermitInterrupts: true };

    /// <summary>Every view the controller knows, in tree order.</summary>
    public static IReadOnlyList<View> views => _views;

    /// <summary>
    /// Shows <paramref name="view"/> at once beneath the view it replaces, which fades out over the
    /// shorter of the new view's fade-in and its own fade-out and is hidden after that.
    /// </summary>
    public static void Show(View view)
    {
        ArgumentNullException.ThrowIfNull(view);
        var obj = view.SceneObject;
        // A view on its way out counts as gone: going back to it keeps it instead of losing it
        // at the end of its fade.
        if (obj.ActiveInHierarchy && !view.isFadingOut) return;

        var current = Current(except: view);
        if (current != null) current.SetActive(false, MathF.Min(view.FadeIn, current.FadeOut));

        obj.SetAsFirstSibling();
        view.StopFade();
        obj.SetActive(true);

        AnalyticsController.LogView(view);
        onSwitch.Invoke(view);
    }

    // The view that is shown and staying: the one a switch replaces.
    private static View? Current(View except)
    {
        foreach (var v in _views)
            if (v != except && !v.IsDestroyed && v.SceneObject.ActiveInHierarchy && !v.isFadingOut) return v;
        return null;
    }
}
