using Duovel.Server.Services;

namespace Duovel.Server.Apis;

/// <summary>
/// The remote switches, served as remote configuration hands them out: every value is text. They
/// come from the remote-configuration file of the data folder (<see cref="RemoteConfigStore"/>);
/// the app names its install id so that weighted A/B values stay the same for it.
/// </summary>
internal static class RemoteConfigApi
{
    public static void MapRemoteConfigApi(this IEndpointRouteBuilder app)
    {
        app.MapGet("/remote-config", GetRemoteConfig).WithTags("Remote configuration");
    }

    internal static IResult GetRemoteConfig(RemoteConfigStore store, string? install_id) =>
        Results.Json(store.ValuesFor(install_id));
}
