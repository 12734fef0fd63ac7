using Toolkit.Imaging;

namespace Duovel;

/// <summary>
/// One house ad as the backend serves it: what it promotes (a pack or one of the app's features),
/// its texts, its picture and the link that opens the promoted screen.
/// </summary>
public sealed class HouseAdCreative
{
    public string id { get; set; } = "";
    public string format { get; set; } = "";
    /// <summary>"pack" or "feature".</summary>
    public string kind { get; set; } = "";
    /// <summary>The pack's id, or the feature's name ("convos", "coupons", "decks", "chat").</summary>
    public string target { get; set; } = "";
    public string title { get; set; } = "";
    public string text { get; set; } = "";
    public string color { get; set; } = "#7B5CF5";
    /// <summary>The picture's address below the backend's base URL.</summary>
    public string picture { get; set; } = "";
    /// <summary>Opens the promoted screen: "duovel://packs/{id}" or "duovel://{feature}".</summary>
    public string link { get; set; } = "";
    /// <summary>Seconds before an interstitial or app-open ad may be closed.</summary>
    public int close_after { get; set; }
    /// <summary>Seconds a rewarded ad must be watched for its reward.</summary>
    public int duration { get; set; }
    /// <summary>Whether the backend chose it for this user (only with consent) or for anyone.</summary>
    public bool personalised { get; set; }

    /// <summary>The decoded picture (set by the network once it is downloaded).</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public Picture? Picture { get; set; }
}
