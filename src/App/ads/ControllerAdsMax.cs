using Toolkit;

namespace Duovel.Managers;

/// <summary>
/// The one component through which the ads manager reaches the mediation bridge. The first one
/// made stays for the run; a later one removes itself at once.
/// </summary>
public class ControllerAdsMax : Component
{
    public static ControllerAdsMax? instance;

    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.IsDestroyed && !instance.SceneObject.IsDestroyed)
        {
            SceneObject.Destroy();
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void Initialize()
    {
    }

    /// <summary>Asks the bridge to show its interstitial under the ad space of <paramref name="adPlacement"/>.</summary>
    public void ShowInterstitial(string adPlacement) => MediationAdsManager.Instance?.showInterstitialAd(adPlacement);
}
