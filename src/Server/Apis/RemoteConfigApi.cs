namespace Duovel.Server.Apis;

/// <summary>
/// The remote switches, served as remote configuration hands them out: every value is text.
/// Settings (Duovel:RemoteConfig:key) override the defaults below and can add keys.
/// </summary>
internal static class RemoteConfigApi
{
    internal static readonly IReadOnlyDictionary<string, string> Defaults = new Dictionary<string, string>
    {
        ["show_sneak_peek_button"] = "true",
        ["show_qr_code_partner_connect"] = "true",
        ["id_ads"] = "ads_config",
        ["ads_config"] =
            "{\"you_answer\":{\"isEnable\":true,\"tAds\":\"InterstitialDefault\",\"needRequestCount\":2}," +
            "\"you_guess\":{\"isEnable\":true,\"tAds\":\"InterstitialDefault\",\"needRequestCount\":2}," +
            "\"you_see_guesses\":{\"isEnable\":false,\"tAds\":\"None\",\"needRequestCount\":0}," +
            "\"session_start\":{\"isEnable\":true,\"tAds\":\"InterstitialDefault\",\"needRequestCount\":0}," +
            "\"pack_win\":{\"isEnable\":true,\"tAds\":\"RewardedVideoDefault\",\"needRequestCount\":0}," +
            "\"pack_loss\":{\"isEnable\":false,\"tAds\":\"None\",\"needRequestCount\":0}}",
        ["Variant"] = "A",
    };

    public static void MapRemoteConfigApi(this IEndpointRouteBuilder app)
    {
        app.MapGet("/remote-config", (DuovelServerOptions options) =>
        {
            var values = new Dictionary<string, string>(Defaults);
            foreach (var (k, v) in options.RemoteConfig)
                values[k] = v;
            return Results.Json(values);
        }).WithTags("Remote configuration");
    }
}
