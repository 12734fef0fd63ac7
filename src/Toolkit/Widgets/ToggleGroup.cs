namespace Toolkit.Widgets;

/// <summary>
/// Makes its toggles exclusive: at most one is on, and unless <see cref="AllowSwitchOff"/> is
/// set, exactly one is on (the first one is turned on when none is, and the one that is on
/// cannot be clicked off). Toggles take part while they are shown.
/// </summary>
public sealed class ToggleGroup : Component
{
    private List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    private bool _validatePending;

    protected override void Start() => EnsureValidState();

    // Shown again: the toggles below register after this hook, so the check waits for the end of the frame.
    protected override void OnShow() => _validatePending = IsStarted;

    protected override void LateUpdate()
    {
        if (!_validatePending) return;
        _validatePending = false;
        EnsureValidState();
    }

    protected override void OnCloned(Component source) => _toggles = new List<Toggle>();

    /// <summary>Turns the others off because <paramref name="toggle"/> went on.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        for (int i = 0; i < _toggles.Count; i++)
        {
            var t = _toggles[i];
            if (t == toggle || !t.IsOn) continue;
            if (sendCallback) ForceOff(t, true); else ForceOff(t, false);
        }
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < _toggles.Count; i++) if (_toggles[i].IsOn) return true;
        return false;
    }

    /// <summary>The toggles that are on (at most one, unless they were set without the group).</summary>
    public List<Toggle> ActiveToggles()
    {
        var list = new List<Toggle>();
        foreach (var t in _toggles) if (t.IsOn) list.Add(t);
        return list;
    }

    public Toggle? GetFirstActiveToggle()
    {
        foreach (var t in _toggles) if (t.IsOn) return t;
        return null;
    }

    /// <summary>Turns every toggle off, even when the group does not allow it (a reset).</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            for (int i = 0; i < _toggles.Count; i++) ForceOff(_toggles[i], sendCallback);
        }
        finally { AllowSwitchOff = old; }
    }

    /// <summary>Turns the first toggle on when none is and the group needs one.</summary>
    public void EnsureValidState()
    {
        if (AllowSwitchOff || AnyTogglesOn() || _toggles.Count == 0) return;
        _toggles[0].IsOn = true;
    }

    private static void ForceOff(Toggle t, bool notify)
    {
        if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
    }
}
