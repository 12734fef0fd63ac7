using System.Globalization;
using Core;
using Duovel.Types;

namespace Duovel.Managers;

/// <summary>
/// The remote switches. The values are fetched once when the manager is made, from the backend's
/// remote-configuration address; until they arrive, and for every key the service does not hold,
/// a read gives the caller's default.
/// </summary>
public class ManagerRemoteConfig : ManagerGlobalBase
{
    /// <summary>Where the values come from, below the backend's base URL.</summary>
    public const string Path = "/remote-config";

    public event Action? OnActionReady;

    public bool isFirebaseReady;

    private Dictionary<string, string> _values = new();

    public override void Initialize()
    {
        if (WebController._instance == null)
        {
            isFirebaseReady = true;
            return;
        }
        WebController.Get<Dictionary<string, string>>(Path, Fetched, _ => Fetched(null), () => { }, showSpinner: false, suppressBugfender: true);
    }

    /// <summary>The fetch ended (a failure counts as an answer without keys).</summary>
    internal void Fetched(Dictionary<string, string>? values)
    {
        isFirebaseReady = true;
        _values = values ?? new Dictionary<string, string>();
        if (_values.Count == 0) return;
        OnActionReady?.Invoke();
        var variant = GetValue(TRemoteConfig.Variant, "");
        if (variant.Length > 0)
            AnalyticsController.LogEvent(TAnalytics.Variant, new Dictionary<string, object?> { ["value"] = variant });
    }

    public bool IfReady() => isFirebaseReady;

    public T GetValue<T>(TRemoteConfig value, T defaultValue) => GetValue(value.GetKey(), defaultValue);

    public T GetValue<T>(string key, T defaultValue)
    {
        if (!isFirebaseReady || string.IsNullOrEmpty(key) || !_values.TryGetValue(key, out var raw)) return defaultValue;
        object? result = defaultValue switch
        {
            string => raw,
            bool => ParseBool(raw),
            int => long.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? unchecked((int)l) : null,
            _ => null,
        };
        if (typeof(T) == typeof(string)) result = raw;
        return result is T typed ? typed : defaultValue;
    }

    public void GetValueAsync<T>(TRemoteConfig value, T defaultValue, Action<T> callback) => GetValueAsync(value.GetKey(), defaultValue, callback);

    public void GetValueAsync<T>(string key, T defaultValue, Action<T> callback)
    {
        if (isFirebaseReady)
        {
            callback(GetValue(key, defaultValue));
            return;
        }
        OnActionReady += () => callback(GetValue(key, defaultValue));
    }

    // The service's own reading of a text as a switch.
    private static bool? ParseBool(string raw) => raw.Trim().ToLowerInvariant() switch
    {
        "true" or "1" or "yes" or "on" => true,
        "false" or "0" or "no" or "off" or "" => false,
        _ => null,
    };
}
