using System.Text.Json.Nodes;
using Core;
using Duovel.Types;

namespace Duovel.Managers;

/// <summary>
/// The remote switches. The values are fetched once when the manager is made, from the backend's
/// remote-configuration address; until they arrive, and for every key the service does not hold,
/// a read gives the caller's default.
/// <para>Every value is pinned on the device the first time it is read: from then on the same
/// value comes back, across restarts, even after the remote value changed, so a device stays in
/// the variant that it first saw.</para>
/// </summary>
public class ManagerRemoteConfig : ManagerGlobalBase
{
    /// <summary>Where the values come from, below the backend's base URL.</summary>
    public const string Path = "/remote-config";

    /// <summary>The ad decision for one place of the game.</summary>
    public sealed record Ads(TAds tAds, int needRequestCount)
    {
        public static readonly Ads None = new(TAds.None, 0);
    }

    /// <summary>Raised once, when the fetch has completed and the service holds at least one key.</summary>
    public event Action? OnActionReady;

    /// <summary>The local store that pins values; the registry's when none was given.</summary>
    public SettingsRemoteConfig? settingsRemoteConfig;

    /// <summary>Set when the fetch has completed, whatever its outcome.</summary>
    public bool isFirebaseReady;

    /// <summary>The remote-configuration client.</summary>
    public readonly RemoteConfigClient client = new();

    private SettingsRemoteConfig Pins => settingsRemoteConfig ??= GameEngineBase.GetSettings<SettingsRemoteConfig>();

    public override void Initialize()
    {
        settingsRemoteConfig = GameEngineBase.GetSettings<SettingsRemoteConfig>();
        if (WebController._instance == null)
        {
            Fetched(null);
            return;
        }
        // The install id lets the backend give this device its own, stable A/B variant.
        WebController.Get<Dictionary<string, string>>(Path + "?install_id=" + Uri.EscapeDataString(DeviceInfo.installId),
            Fetched, _ => Fetched(null), () => Fetched(null), showSpinner: false, suppressBugfender: true);
    }

    /// <summary>The fetch ended: <paramref name="values"/> are activated; a failure keeps the set an earlier start activated.</summary>
    internal void Fetched(Dictionary<string, string>? values)
    {
        if (values != null) client.Activate(values);
        else client.ActivateKept();
        isFirebaseReady = true;
        if (client.Keys.Count == 0) return;
        OnActionReady?.Invoke();
        var variant = GetValue(TRemoteConfig.Variant, "");
        if (variant.Length > 0)
            AnalyticsController.LogEvent(TAnalytics.Variant, new Dictionary<string, object?> { ["value"] = variant });
    }

    public bool IfReady() => isFirebaseReady;

    public T GetValue<T>(TRemoteConfig value, T defaultValue) => GetValue(value.GetKey(), defaultValue);

    /// <summary>The pinned value of <paramref name="key"/>; on its first read the remote value, which is pinned then.</summary>
    public T GetValue<T>(string key, T defaultValue)
    {
        if (!isFirebaseReady || string.IsNullOrEmpty(key) || !client.HasKey(key)) return defaultValue;
        if (typeof(T) != typeof(string) && typeof(T) != typeof(bool) && typeof(T) != typeof(int)) return defaultValue;
        var pins = Pins;
        try
        {
            if (typeof(T) == typeof(string))
            {
                if (pins.IfContainsKey(key)) return (T)(object)pins.GetValueString(key, (string)(object)defaultValue!);
                var text = client.GetString(key);
                pins.SetValueString(key, text);
                return (T)(object)text;
            }
            if (typeof(T) == typeof(bool))
            {
                if (pins.IfContainsKey(key)) return (T)(object)pins.GetValueBoolean(key, (bool)(object)defaultValue!);
                var on = client.GetBool(key);
                pins.SetValueBoolean(key, on);
                return (T)(object)on;
            }
            if (pins.IfContainsKey(key)) return (T)(object)unchecked((int)pins.GetValueLong(key, (int)(object)defaultValue!));
            var number = client.GetLong(key);
            pins.SetValueLong(key, number);
            return (T)(object)unchecked((int)number);
        }
        catch (Exception e) when (e is FormatException or OverflowException or KeyNotFoundException)
        {
            // A remote text that is not of the asked kind: the default, and nothing is pinned.
            return defaultValue;
        }
    }

    public void GetValueAsync<T>(TRemoteConfig value, T defaultValue, Action<T> callback) => GetValueAsync(value.GetKey(), defaultValue, callback);

    /// <summary>The value of <see cref="GetValue{T}(string, T)"/>, at once when the fetch is done, else when it completes with keys.</summary>
    public void GetValueAsync<T>(string key, T defaultValue, Action<T> callback)
    {
        if (isFirebaseReady)
        {
            callback(GetValue(key, defaultValue));
            return;
        }
        OnActionReady += () => callback(GetValue(key, defaultValue));
    }

    /// <summary>
    /// The ad decision for <paramref name="tAdsPlace"/>: "id_ads" names the key whose JSON holds one
    /// object per place with "isEnable", "tAds" and "needRequestCount". Anything missing or
    /// unreadable is no ad.
    /// </summary>
    public void GetValueAsyncAds(TAdsPlace tAdsPlace, Action<Ads> callback)
    {
        GetValueAsync(TRemoteConfig.AdsId, "", adsKey =>
        {
            if (string.IsNullOrEmpty(adsKey))
            {
                callback(Ads.None);
                return;
            }
            GetValueAsync(adsKey, "", text => callback(ParseAds(text, tAdsPlace)));
        });
    }

    /// <summary>The decision for one place from the ad configuration's JSON text.</summary>
    public static Ads ParseAds(string? text, TAdsPlace place)
    {
        if (string.IsNullOrWhiteSpace(text)) return Ads.None;
        JsonNode? root;
        try { root = JsonNode.Parse(text); }
        catch (System.Text.Json.JsonException) { return Ads.None; }
        if (root is not JsonObject all || !all.TryGetPropertyValue(place.ToString(), out var node) || node is not JsonObject entry) return Ads.None;
        var json = new SettingsBase.Json(entry);
        if (!json.HasField(Field.isEnable) || !json.GetField(Field.isEnable, false)) return Ads.None;
        var tAds = Kavrin_Helper.ParseEnum(json.GetField(Field.tAds, ""), TAds.None);
        return new Ads(tAds, json.GetField(Field.needRequestCount, 0));
    }

    // The members of one place's ad configuration.
    private enum Field
    {
        isEnable = 0,
        tAds = 1,
        needRequestCount = 2,
    }
}
