using Toolkit;

namespace Duovel;

/// <summary>Shows one of two sets of objects, by whether ads are allowed in views.</summary>
public class ConditionalAds : Component
{
    public List<SceneObject> WithoutAds = new();
    public List<SceneObject> WithAds = new();

    protected override void Awake()
    {
        bool allowed = DataController.allowAds;
        foreach (var o in WithoutAds) o.SetActive(!allowed);
        foreach (var o in WithAds) o.SetActive(allowed);
    }
}
