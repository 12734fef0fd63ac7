namespace Duovel.Server.Services;

/// <summary>Absolute addresses the app fetches without headers (pictures) or PUTs to (uploads).</summary>
internal sealed class PublicUrls(DuovelServerOptions options)
{
    public string Base(HttpRequest request) =>
        string.IsNullOrWhiteSpace(options.PublicUrl)
            ? $"{request.Scheme}://{request.Host}{request.PathBase}"
            : options.PublicUrl.TrimEnd('/');

    public string? Picture(HttpRequest request, string? pictureId) =>
        pictureId is null ? null : $"{Base(request)}/pictures/{pictureId}";
}
