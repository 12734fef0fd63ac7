namespace Duovel.Tests.Ads;

/// <summary>
/// An ad network that answers when the test says so: loads stay pending until <see cref="Fill"/>
/// (or at once with <see cref="FillAtOnce"/>), and its reports come from the calling thread the way
/// a vendor's come from theirs, for the bridge to move onto the UI thread.
/// </summary>
internal sealed class FakeAdNetwork : IAdNetwork
{
    private readonly Dictionary<AdFormat, AdFormatEvents> _events = Enum.GetValues<AdFormat>().ToDictionary(f => f, _ => new AdFormatEvents());
    private readonly HashSet<AdFormat> _ready = new();
    private readonly HashSet<AdFormat> _pending = new();

    public string? StartError;
    /// <summary>Holds the start's answer until <see cref="FinishStart"/>.</summary>
    public bool DeferStart;
    private Action<string?>? _startDone;
    public bool FillAtOnce;
    public AdNetworkStart? Started;
    public readonly List<AdFormat> Loads = new();
    public readonly List<(AdFormat Format, string AdSpace)> Shows = new();
    public bool BannerTop;

    public void Start(AdNetworkStart settings, Action<string?> done)
    {
        Started = settings;
        if (DeferStart) _startDone = done;
        else done(StartError);
    }

    public void FinishStart() => _startDone?.Invoke(StartError);

    public void UpdateConsent(bool personalised, bool measurement) => Started = Started! with { Personalised = personalised, Measurement = measurement };

    public AdFormatEvents EventsOf(AdFormat format) => _events[format];

    public void Load(AdFormat format, string placementId)
    {
        Loads.Add(format);
        if (FillAtOnce) Fill(format);
        else _pending.Add(format);
    }

    /// <summary>The pending load of <paramref name="format"/> comes in.</summary>
    public void Fill(AdFormat format)
    {
        _pending.Remove(format);
        _ready.Add(format);
        Raise(format, AdEventKind.Loaded);
    }

    public bool IsReady(AdFormat format, string placementId) => _ready.Contains(format);

    public void Show(AdFormat format, string placementId, string adSpace)
    {
        if (format != AdFormat.Banner) _ready.Remove(format);
        Shows.Add((format, adSpace));
        Raise(format, AdEventKind.Showing, adSpace);
    }

    public void Raise(AdFormat format, AdEventKind kind, string? detail = null) => _events[format].Raise(new AdNetworkEvent(format, kind, detail));

    public void PlaceBanner(bool top) => BannerTop = top;

    public void HideBanner()
    {
    }

    public int ShowsOf(AdFormat format) => Shows.Count(s => s.Format == format);
}
