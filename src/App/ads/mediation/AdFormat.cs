namespace Duovel;

/// <summary>The four formats of the ad network.</summary>
public enum AdFormat
{
    Interstitial = 0,
    Rewarded = 1,
    AppOpen = 2,
    Banner = 3,
}
