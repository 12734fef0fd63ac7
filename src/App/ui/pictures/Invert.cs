using Toolkit;

/// <summary>An event relay: its object is active exactly when the value passed is false.</summary>
public class Invert : Component
{
    public void SetInactive(bool inactive) => SceneObject.SetActive(!inactive);
}
