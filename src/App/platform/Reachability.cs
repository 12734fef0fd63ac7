using System.Net.NetworkInformation;

namespace Duovel;

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>
/// Whether the device can reach a network: some interface other than loopback is up and has an
/// address. When the backend itself lives on this machine (loopback), the loopback interface
/// counts too, so an in-process backend works without any network at all.
/// <para>Tests switch it with <see cref="Override"/>.</para>
/// </summary>
public static class Reachability
{
    /// <summary>When set, the answer to every question; none asks the system.</summary>
    public static bool? Override;

    /// <summary>The backend's base URL, so that a loopback backend counts as reachable.</summary>
    public static string? BackendUrl;

    private static long _checkedAt = long.MinValue;
    private static bool _lastAnswer;

    // Asking the system walks every interface; a request burst shares one answer per second.
    private const long CacheMilliseconds = 1000;

    public static NetworkReachability internetReachability => IsReachable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

    public static bool IsReachable()
    {
        if (Override is { } forced) return forced;
        if (IsLoopback(BackendUrl)) return true;
        long now = Environment.TickCount64;
        if (now - _checkedAt < CacheMilliseconds) return _lastAnswer;
        _lastAnswer = HasUsableInterface();
        _checkedAt = now;
        return _lastAnswer;
    }

    private static bool IsLoopback(string? url)
        => Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsLoopback;

    private static bool HasUsableInterface()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up && nic.OperationalStatus != OperationalStatus.Unknown) continue;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                foreach (var address in nic.GetIPProperties().UnicastAddresses)
                    if (!System.Net.IPAddress.IsLoopback(address.Address)) return true;
            }
        }
        catch (NetworkInformationException)
        {
            return true; // the system cannot tell: try, and let the request fail on its own
        }
        return false;
    }
}
