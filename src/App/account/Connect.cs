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

    private void OnPending(Connection? pending)
    {
        PartnerConnect?.SetActive(pending == null);
        PartnerPending?.SetActive(pending != null);
    }
}
