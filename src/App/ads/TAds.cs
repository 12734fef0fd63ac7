namespace Duovel.Types;

/// <summary>The kind of ad the remote ad configuration names for a place.</summary>
public enum TAds
{
    None = 0,
    RewardedVideoDefault = 1,
    InterstitialDefault = 2,
}
