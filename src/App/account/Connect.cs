using Duovel.Model;
using Toolkit;

namespace Duovel;

/// <summary>Shows the code entry while the player has no request out, and the pending panel while one waits.</summary>
public class Connect : Fade
{
    public SceneObject? PartnerConnect;
    public SceneObject? PartnerPending;

    public float FadeIn = 0.5f;
    public float FadeOut = 0.5f;

    private Action<Connection?>? _listener;

    protected override void Awake()
    {
        base.Awake();
        _listener = OnPending;
        GameController.connectionPending.AddListener(_listener);
        if (!GameController.connectionPending.IfInitialised()) OnPending(null);
    }

    protected override void OnDestroy()
    {
        if (_listener != null) GameController.connectionPending.RemoveListener(_listener);
        base.OnDestroy();
    }

    // The first state is set at once; a later change fades one panel out and the other in, in
    // the same place. While the screen is not shown there is nothing to fade.
    private bool _set;

    private void OnPending(Connection? pending)
    {
        bool fade = _set && IsShown;
        _set = true;
        Switch(PartnerConnect, pending == null, fade);
        Switch(PartnerPending, pending != null, fade);
    }

    private void Switch(SceneObject? panel, bool on, bool fade)
    {
        if (panel == null) return;
        var f = panel.GetComponent<Fade>() ?? panel.AddComponent<Fade>();
        if (!fade)
        {
            f.StopFade();
            panel.SetActive(on);
            return;
        }
        f.SetActive(on, on ? FadeIn : FadeOut);
    }
}
