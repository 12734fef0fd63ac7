using System.Numerics;
using Core;
using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>Shows its object only on screens narrower than <see cref="AspectRatio"/> (width / height).</summary>
public class ConditionalActive : Component
{
    public float AspectRatio = 0.5f;

    protected override void Awake()
    {
        var s = Screen.Size(this);
        SceneObject.SetActive(AspectRatio * s.Y > s.X);
    }
}

/// <summary>Whether Sign in with Apple is offered on this device.</summary>
public static class AppleAuthSupport
{
    /// <summary>Never on the desktop.</summary>
    public static bool isSupported => false;
}

public enum AppleAuth { Supported = 0, Unsupported = 1 }

/// <summary>Shows its object when Sign in with Apple is (or is not) available.</summary>
public class ConditionalApple : Component
{
    public AppleAuth AppleAuth = AppleAuth.Supported;

    protected override void Awake() =>
        SceneObject.SetActive(AppleAuth == AppleAuth.Supported ? AppleAuthSupport.isSupported : !AppleAuthSupport.isSupported);
}

/// <summary>Shows its object only on the listed platforms.</summary>
public class ConditionalDisplay : Component
{
    public List<Kavrin_Helper.OsType> Platforms = new();

    protected override void Awake() => SceneObject.SetActive(Platforms.Contains(Kavrin_Helper.GetOsType()));
}

/// <summary>Hides its object, each time it is shown, in the listed languages.</summary>
public class ConditionalLanguage : Component
{
    public List<string> DisabledLanguages = new();

    protected override void OnShow()
    {
        if (DisabledLanguages.Contains(LocalizationManager.CurrentLanguageCode)) SceneObject.SetActive(false);
    }
}

/// <summary>On narrow screens, moves and resizes its rectangle by the given offsets.</summary>
public class ConditionalRect : Component
{
    public float AspectRatio = 0.5f;
    public Vector2 PositionOffset;
    public Vector2 SizeOffset;

    internal Vector2 _position;
    internal Vector2 _size;

    protected override void Awake()
    {
        _position = Transform.AnchoredPosition;
        _size = Transform.SizeDelta;
        Refresh();
    }

    public void Refresh()
    {
        var s = Screen.Size(this);
        bool narrow = s.X < AspectRatio * s.Y;
        Transform.AnchoredPosition = narrow ? _position + PositionOffset : _position;
        Transform.SizeDelta = narrow ? _size + SizeOffset : _size;
    }
}

/// <summary>
/// Enables its button only in the listed partner-connection states, and follows the profiles:
/// when the partner disconnects, the button turns off at once.
/// </summary>
public class ConditionalInteractable : Component
{
    public List<DataController.ConnectionState> ActiveStates = new();
    public List<Graphic> Targets = new();

    private Action<Model.UserProfile?>? _listener;

    protected override void Awake()
    {
        _listener = _ => Refresh();
        DataController.playerProfile.AddListener(_listener);
        DataController.partnerProfile.AddListener(_listener);
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (_listener == null) return;
        DataController.playerProfile.RemoveListener(_listener);
        DataController.partnerProfile.RemoveListener(_listener);
    }

    public void Refresh()
    {
        if (SceneObject == null || SceneObject.IsDestroyed) return;
        bool enabled = ActiveStates.Contains(DataController.connectionState);
        var button = GetComponent<Selectable>();
        if (button != null) button.Interactable = enabled;
        var down = GetComponent<PointerDownHandler>();
        if (down != null) down.Enabled = enabled;
        var colors = button?.Colors ?? ColorBlock.Default;
        foreach (var t in Targets)
        {
            if (t == null) continue;
            var c = enabled ? colors.Normal : colors.Disabled;
            if (t is Label l) l.Color = c; else t.Color = c;
        }
    }
}
