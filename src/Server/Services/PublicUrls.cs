namespace Duovel.Server.Services;

/// <summary>
/// Absolute addresses: those the app fetches without headers (pictures) or PUTs to (uploads), and
/// the links of recovery mails. Links that go out by mail come only from the configured public
/// address (or, for a service hosted in-process on loopback, the address it is bound to), never
/// from a request's Host header, which whoever sends the request chooses.
/// </summary>
internal sealed class PublicUrls(DuovelServerOptions options)
{
    private string? _bound;

    /// <summary>The address links in mails start with; null when the service has none.</summary>
    public string? LinkBase => string.IsNullOrWhiteSpace(options.PublicUrl) ? _bound : options.PublicUrl.TrimEnd('/');

    /// <summary>An in-process host on loopback is reached at the address it is bound to.</summary>
    internal void UseBoundAddress(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsLoopback)
            _bound = uri.GetLeftPart(UriPartial.Authority);
    }

    public string Base(HttpRequest request) => LinkBase ?? $"{request.Scheme}://{request.Host}{request.PathBase}";

    public string? Picture(HttpRequest request, string? pictureId) =>
        pictureId is null ? null : $"{Base(request)}/pictures/{pictureId}";
}
