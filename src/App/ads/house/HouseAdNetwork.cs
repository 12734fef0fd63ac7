using System.Globalization;
using System.Text.Json;
using Toolkit;
using Toolkit.Imaging;

namespace Duovel;

/// <summary>
/// Our ad network: house ads served by the backend ("/ads/{format}"), promoting the app's own
/// packs and features. A load fetches a creative and its picture on a worker thread and reports
/// from there, as a vendor's network would; showing puts the ad's view on <see cref="Layer"/>.
/// Each request says whether the ad may be personalised; a non-personalised one carries no user id.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    public const string Path = "/ads/";

    private static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromSeconds(20) };
    private static readonly JsonSerializerOptions s_json = new() { PropertyNameCaseInsensitive = true };

    private string _baseUrl;
    private readonly Dictionary<AdFormat, AdFormatEvents> _events = new();
    private readonly object _gate = new();
    private readonly Dictionary<AdFormat, HouseAdCreative> _ready = new();
    private readonly HashSet<AdFormat> _loading = new();
    private int _consentGeneration;
    private volatile bool _personalised;
    private volatile bool _measurement;
    private string _userId = "";
    private string _language = "en";
    private bool _bannerTop;
    private HouseAdBanner? _banner;

    public HouseAdNetwork(string baseUrl)
    {
        _baseUrl = baseUrl.TrimEnd('/');
        foreach (var f in Enum.GetValues<AdFormat>()) _events[f] = new AdFormatEvents();
    }

    /// <summary>The ad server's base address; a move applies to the next load.</summary>
    public string BaseUrl
    {
        get => _baseUrl;
        set => _baseUrl = value.TrimEnd('/');
    }

    /// <summary>Where ads are shown: the app's topmost layer.</summary>
    public SceneObject? Layer { get; set; }

    /// <summary>Opens the screen an ad promotes (set by the app; the link is one of ours).</summary>
    public Action<string>? OpenLink { get; set; }

    /// <summary>The ad shown full-window now, if any.</summary>
    public HouseAdView? Shown { get; private set; }

    /// <summary>The banner, while it is up.</summary>
    public HouseAdBanner? Banner => _banner is { IsDestroyed: false } ? _banner : null;

    public bool Personalised => _personalised;

    public void Start(AdNetworkStart settings, Action<string?> done)
    {
        _personalised = settings.Personalised;
        _measurement = settings.Measurement;
        _userId = settings.UserId;
        _language = LocalizationManager.CurrentLanguageCode;
        var ok = Uri.TryCreate(_baseUrl, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
        // Reported from another thread, the way a vendor's network does.
        Task.Run(() => done(ok ? null : "the ad server's address is not an http address: " + _baseUrl));
    }

    public void UpdateConsent(bool personalised, bool measurement)
    {
        _personalised = personalised;
        _measurement = measurement;
        // Ads fetched under the old answer are not shown under the new one, nor are those still
        // on their way: they are asked for again when they arrive.
        lock (_gate)
        {
            _ready.Clear();
            _consentGeneration++;
        }
    }

    public AdFormatEvents EventsOf(AdFormat format) => _events[format];

    public void Load(AdFormat format, string placementId)
    {
        int generation;
        lock (_gate)
        {
            if (_ready.ContainsKey(format) || !_loading.Add(format)) return;
            generation = _consentGeneration;
        }
        _language = LocalizationManager.CurrentLanguageCode;
        var address = RequestAddress(format, placementId);
        _ = Task.Run(async () =>
        {
            try
            {
                var creative = await Fetch(address);
                bool current;
                lock (_gate)
                {
                    current = generation == _consentGeneration;
                    if (current) _ready[format] = creative;
                    _loading.Remove(format);
                }
                if (current) Raise(format, AdEventKind.Loaded);
                else Load(format, placementId);
            }
            catch (Exception e)
            {
                // Whatever went wrong (the server, the answer, the picture), the format reports a
                // failed load, which the bridge tries again later; a load never stays pending.
                lock (_gate) _loading.Remove(format);
                Raise(format, AdEventKind.LoadFailed, e.Message);
            }
        });
    }

    /// <summary>The request for one ad: the format, the placement, the language, and whether it may be personalised.</summary>
    public string RequestAddress(AdFormat format, string placementId)
    {
        var query = "?placement=" + Uri.EscapeDataString(placementId)
                    + "&language=" + Uri.EscapeDataString(_language)
                    + "&personalised=" + (_personalised ? "true" : "false");
        // Only a personalised request names the user; a non-personalised one is the same for everybody.
        if (_personalised && _userId.Length > 0) query += "&user_id=" + Uri.EscapeDataString(_userId);
        return _baseUrl + Path + FormatName(format) + query;
    }

    public static string FormatName(AdFormat format) => format switch
    {
        AdFormat.Interstitial => "interstitial",
        AdFormat.Rewarded => "rewarded",
        AdFormat.AppOpen => "app_open",
        _ => "banner",
    };

    private async Task<HouseAdCreative> Fetch(string address)
    {
        var text = await s_http.GetStringAsync(address);
        var creative = JsonSerializer.Deserialize<HouseAdCreative>(text, s_json) ?? throw new JsonException("an empty ad");
        if (string.IsNullOrEmpty(creative.picture) || !creative.picture.StartsWith('/'))
            throw new InvalidDataException("the ad has no picture of the ad server's own");
        var bytes = await s_http.GetByteArrayAsync(_baseUrl + creative.picture);
        creative.Picture = PictureCodec.Decode(bytes);
        return creative;
    }

    public bool IsReady(AdFormat format, string placementId)
    {
        lock (_gate) return _ready.ContainsKey(format);
    }

    public void Show(AdFormat format, string placementId, string adSpace)
    {
        HouseAdCreative? creative;
        lock (_gate)
        {
            // A banner stays loaded: hidden and shown again, it is the same one.
            if (format == AdFormat.Banner) _ready.TryGetValue(format, out creative);
            else _ready.Remove(format, out creative);
        }
        if (creative == null || Layer == null || Layer.IsDestroyed)
        {
            Raise(format, AdEventKind.ShowFailed, creative == null ? "no ad loaded" : "nowhere to show it");
            return;
        }
        if (format == AdFormat.Banner)
        {
            _banner?.SceneObject.Destroy();
            _banner = HouseAdBanner.Build(Layer, creative, _bannerTop, adSpace, this);
        }
        else
        {
            // One full-window ad at a time: a new one replaces one still up.
            Shown?.Dismiss();
            Shown = HouseAdView.Build(Layer, creative, format, adSpace, this);
        }
        Raise(format, AdEventKind.Showing, adSpace);
        Raise(format, AdEventKind.Impression, creative.id);
    }

    public void PlaceBanner(bool top)
    {
        _bannerTop = top;
        _banner?.Place(top);
    }

    public void HideBanner()
    {
        _banner?.SceneObject.Destroy();
        _banner = null;
    }

    // ---------------------------------------------------------------- reports of the views

    internal void Rewarded(HouseAdView view) => Raise(view.Format, AdEventKind.Rewarded, view.Creative.id);

    internal void Closed(HouseAdView view)
    {
        if (Shown == view) Shown = null;
        Raise(view.Format, AdEventKind.Dismissed, view.Creative.id);
    }

    internal void Clicked(AdFormat format, HouseAdCreative creative)
    {
        Raise(format, AdEventKind.Clicked, creative.id);
        OpenLink?.Invoke(creative.link);
    }

    private void Raise(AdFormat format, AdEventKind kind, string? detail = null) =>
        _events[format].Raise(new AdNetworkEvent(format, kind, detail));

    internal static string Seconds(double s) => Math.Max(0, (int)Math.Ceiling(s)).ToString(CultureInfo.InvariantCulture);

    public override string ToString() => "house ads at " + _baseUrl + (_measurement ? "" : " (no measurement)");
}
