namespace Duovel.Testing;

public partial interface IAppDriver
{
    /// <summary>Whether the start-up fetch of the remote values has completed.</summary>
    bool RemoteConfigReady();

    /// <summary>Whether the device has pinned a value for the remote key <paramref name="key"/>.</summary>
    bool RemoteConfigPinned(string key);
}
