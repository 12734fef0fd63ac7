using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// Pull-to-refresh for a list: pulled down past <see cref="Threshold"/> and let go, it raises
/// <see cref="OnRefresh"/> once, holds the list open under the spinner and closes when every
/// request has finished.
/// </summary>
public class PullRefresh : Component
{
    public enum RefreshState { pull = 0, refreshing = 1, pending = 2, release = 3 }

    /// <summary>How far the list is pulled down before letting go refreshes it.</summary>
    public const float Threshold = 350f;

    public RectTransform? Content;
    public RectTransform? Viewport;
    public ScrollRect? ScrollArea;
    public SceneObject? Pull;
    public SceneObject? Release;
    public SceneObject? Refreshing;

    public readonly UiEvent OnRefresh = new();
    public readonly UiEvent OnComplete = new();

    private RefreshState _state;
    private UiEvent? _requests;

    public RefreshState refreshState
    {
        get => _state;
        set
        {
            _state = value;
            Pull?.SetActive(value == RefreshState.pull);
            Release?.SetActive(value == RefreshState.release);
            Refreshing?.SetActive(value is RefreshState.refreshing or RefreshState.pending);
        }
    }

    protected override void Awake()
    {
        refreshState = RefreshState.pull;
        if (WebController._instance == null) return;
        _requests = WebController.onComplete;
        _requests.AddListener(RefreshComplete);
    }

    protected override void OnDestroy() => _requests?.RemoveListener(RefreshComplete);

    // Canvas y grows downwards; a list pulled down has its content below the top: "y" is the
    // height above rest, negative while pulled.
    private float Y => -Content!.AnchoredPosition.Y;

    protected override void Update()
    {
        if (Content == null || !Content.SceneObject.ActiveInHierarchy) return;
        bool pointerUp = !Input.GetMouseButton(0);
        float y = Y;
        switch (_state)
        {
            case RefreshState.pull:
                if (y < -Threshold) refreshState = RefreshState.release;
                break;
            case RefreshState.release:
                if (y > 0) refreshState = RefreshState.pull;
                else if (pointerUp)
                {
                    refreshState = RefreshState.refreshing;
                    OnRefresh.Invoke();
                }
                break;
            case RefreshState.refreshing:
                if (y > -Threshold && pointerUp)
                {
                    Content.AnchoredPosition = new System.Numerics.Vector2(Content.AnchoredPosition.X, Threshold);
                    if (ScrollArea != null)
                    {
                        ScrollArea.StopMovement();
                        ScrollArea.Enabled = false;
                    }
                    refreshState = RefreshState.pending;
                }
                break;
            case RefreshState.pending:
                if (!pointerUp && ScrollArea != null) ScrollArea.Enabled = true;
                break;
        }
    }

    /// <summary>Every request has finished: the list closes and <see cref="OnComplete"/> follows.</summary>
    public void RefreshComplete()
    {
        refreshState = RefreshState.pull;
        if (ScrollArea != null) ScrollArea.Enabled = true;
        if (Content != null && Content.SceneObject.ActiveInHierarchy) OnComplete.Invoke();
    }
}
