using Core;

namespace Duovel;

/// <summary>
/// Remote values pinned on the device: each remote key, once read, keeps its first value here
/// (one entry per key, the key text as slot), so the device stays in the variant it first saw.
/// Integers are kept as 32-bit values.
/// </summary>
public class SettingsRemoteConfig : SettingsBase
{
    public enum Key
    {
        Key = 0,
    }

    protected override void InitializeInherit()
    {
    }

    public bool IfContainsKey(string key) => IfHas(Key.Key, key);

    public string GetValueString(string key, string defaultValue) => GetPref(Key.Key, defaultValue, key);

    public long GetValueLong(string key, long defaultValue) => GetPref(Key.Key, unchecked((int)defaultValue), key);

    public float GetValueFloat(string key, float defaultValue) => GetPref(Key.Key, defaultValue, key);

    public bool GetValueBoolean(string key, bool defaultValue) => GetPref(Key.Key, defaultValue, key);

    public void SetValueString(string key, string value) => SetPref(Key.Key, value, key);

    public void SetValueLong(string key, long value) => SetPref(Key.Key, unchecked((int)value), key);

    public void SetValueFloat(string key, float value) => SetPref(Key.Key, value, key);

    public void SetValueBoolean(string key, bool value) => SetPref(Key.Key, value, key);
}
