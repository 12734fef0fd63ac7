using System.Collections.Concurrent;
using Duovel.Server.Content;
using Duovel.Server.Services;

namespace Duovel.Server.Apis;

/// <summary>
/// The house-ad network: GET /ads/{format} (interstitial, rewarded, app_open, banner) answers one
/// creative promoting a pack or a feature of the app, with a picture the server draws and a link
/// that opens the promoted screen in the app. The request says whether the ad may be
/// personalised; only then does it name the user.
/// </summary>
internal static class HouseAdsApi
{
    /// <summary>Part of every picture address; raise it when the drawing changes (the app keeps pictures by address).</summary>
    public const string PictureVersion = "v1";

    private static readonly ConcurrentDictionary<string, byte[]> s_pictures = new(StringComparer.Ordinal);

    public static void MapHouseAdsApi(this IEndpointRouteBuilder app)
    {
        app.MapGet("/ads/{format}", GetAd).WithTags("Ads");
        app.MapGet("/ads/pictures/{id}-" + PictureVersion + ".png", GetPicture).ExcludeFromDescription();
    }

    internal static IResult GetAd(string format, string? placement, string? language, string? personalised, string? user_id, HouseAds ads)
    {
        if (!HouseAds.Formats.Contains(format)) return ApiResults.NotFound();
        bool isPersonalised = string.Equals(personalised, "true", StringComparison.OrdinalIgnoreCase) || personalised == "1";
        // A user id in a non-personalised request is not used, and an odd one is no user id.
        var user = isPersonalised && RemoteConfigStore.IsInstallId(user_id) ? user_id : null;
        var place = IsPlacement(placement) ? placement! : "";
        var lang = language != null && ContentCatalog.Languages.Contains(language) ? language : "en";
        var c = ads.Pick(format, place, isPersonalised, user);
        return Results.Json(new
        {
            id = c.Id,
            format,
            kind = c.Kind,
            target = c.Target,
            title = c.Title?[lang] ?? c.EnglishTitle,
            text = c.Text?[lang] ?? c.EnglishText,
            color = c.Color,
            picture = "/ads/pictures/" + c.Id + "-" + PictureVersion + ".png",
            link = c.Kind == "pack" ? "duovel://packs/" + c.Target : "duovel://" + c.Target,
            close_after = format switch { "interstitial" => 5, "app_open" => 3, _ => 0 },
            duration = format == "rewarded" ? 15 : 0,
            personalised = isPersonalised,
        });
    }

    internal static IResult GetPicture(string id, HouseAds ads, HttpContext context)
    {
        if (ads.Find(id) is not { } c) return ApiResults.NotFound();
        var png = s_pictures.GetOrAdd(c.Id, _ => PackPictures.Draw(c.Color, c.Motif, 640, 360));
        context.Response.Headers.CacheControl = "public, max-age=86400";
        return Results.File(png, "image/png");
    }

    // A placement is a short name of the app's own ("you_answer", "pack_win Interstitial-ad-space").
    private static bool IsPlacement(string? p) =>
        !string.IsNullOrEmpty(p) && p.Length <= 64 && p.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or ' ');
}
