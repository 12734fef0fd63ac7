using Toolkit;

namespace Core;

/// <summary>The base of UI controller components: a cached rectangle transform and self-destruction.</summary>
public abstract class ControllerBase : Component
{
    public bool isRectTransformChecked;
    public RectTransform? hashRectTransform;

    /// <summary>The rectangle transform of this component's object, looked up once and then cached.</summary>
    public new RectTransform? rectTransform
    {
        get
        {
            if (!isRectTransformChecked)
            {
                hashRectTransform = SceneObject?.Transform;
                isRectTransformChecked = true;
            }
            return hashRectTransform;
        }
    }

    /// <summary>Destroys the whole scene object this controller sits on.</summary>
    public void Destroy() => SceneObject?.Destroy();
}
