namespace Duovel;

/// <summary>What an ad network reports about one format.</summary>
public enum AdEventKind
{
    Loaded,
    LoadFailed,
    Showing,
    ShowFailed,
    Dismissed,
    Rewarded,
    Impression,
    Clicked,
}

/// <summary>One report of the ad network; <paramref name="Detail"/> says why for failures.</summary>
public sealed record AdNetworkEvent(AdFormat Format, AdEventKind Kind, string? Detail = null);

/// <summary>The events of one format. A network may raise them on any thread.</summary>
public sealed class AdFormatEvents
{
    public event Action<AdNetworkEvent>? Raised;

    /// <summary>How many handlers are subscribed (a bridge subscribes once per format).</summary>
    public int Listeners => Raised?.GetInvocationList().Length ?? 0;

    public void Raise(AdNetworkEvent e) => Raised?.Invoke(e);
}
