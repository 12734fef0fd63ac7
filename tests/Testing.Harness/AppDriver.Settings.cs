/*
 * Answers tests' questions about remote config by asking the engine's manager and settings objects
 * directly.
 */
using Core;
using Duovel.Managers;

namespace Duovel.Testing;

public sealed partial class AppDriver
{
    public bool RemoteConfigReady() => GameEngineBase.GetManager<ManagerRemoteConfig>().IfReady();

    public bool RemoteConfigPinned(string key) => GameEngineBase.GetSettings<SettingsRemoteConfig>().IfContainsKey(key);
}
