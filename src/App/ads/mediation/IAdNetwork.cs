namespace Duovel;

/// <summary>
/// The ad network behind the mediation bridge. Its reports (start, loads, shows, rewards) may come
/// on its own threads; the bridge moves them to the UI thread before it acts on them.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Starts the network; <paramref name="done"/> gets null on success, else the error.</summary>
    void Start(AdNetworkStart settings, Action<string?> done);

    /// <summary>The consent changed: the next requests follow it.</summary>
    void UpdateConsent(bool personalised, bool measurement);

    /// <summary>The events of <paramref name="format"/>.</summary>
    AdFormatEvents EventsOf(AdFormat format);

    /// <summary>Asks for an ad of <paramref name="format"/> for <paramref name="placementId"/>; one load at a time per format.</summary>
    void Load(AdFormat format, string placementId);

    bool IsReady(AdFormat format, string placementId);

    /// <summary>Shows the loaded ad of <paramref name="format"/> under <paramref name="adSpace"/>.</summary>
    void Show(AdFormat format, string placementId, string adSpace);

    /// <summary>Where a banner goes: true at the top of the window, false at the bottom.</summary>
    void PlaceBanner(bool top);

    void HideBanner();
}
