/*
 * Builds the HTTP answers that endpoints share: refusals become problem responses with a fixed
 * status and a detail text, while Empty is a success with a JSON body. The two that ask the client
 * to wait also write a Retry-After header on the given context, so they must be called before the
 * response has started.
 */
namespace Duovel.Server.Apis;

internal static class ApiResults
{
    public static IResult Bad(string detail) => Results.Problem(statusCode: StatusCodes.Status400BadRequest, detail: detail);
    public static IResult NotFound() => Results.Problem(statusCode: StatusCodes.Status404NotFound, detail: "not found");
    public static IResult Conflict(string detail) => Results.Problem(statusCode: StatusCodes.Status409Conflict, detail: detail);
    public static IResult Forbidden(string detail) => Results.Problem(statusCode: StatusCodes.Status403Forbidden, detail: detail);
    public static IResult Unauthorized(string detail) => Results.Problem(statusCode: StatusCodes.Status401Unauthorized, detail: detail);
    public static IResult TooMany(TimeSpan retryAfter, HttpContext context)
    {
        // Rounded up to whole seconds and at least 1: 59.1 s gives 60, and zero or a negative wait
        // gives 1.
        context.Response.Headers.RetryAfter = ((int)Math.Ceiling(Math.Max(1, retryAfter.TotalSeconds))).ToString();
        return Results.Problem(statusCode: StatusCodes.Status429TooManyRequests, detail: "too many wrong PINs; try again later");
    }
    /// <summary>503: the service cannot do it now (the database is busy, a mail did not go out); the client may retry after the wait.</summary>
    public static IResult Unavailable(string detail, TimeSpan retryAfter, HttpContext context)
    {
        context.Response.Headers.RetryAfter = ((int)Math.Ceiling(Math.Max(1, retryAfter.TotalSeconds))).ToString();
        return Results.Problem(statusCode: StatusCodes.Status503ServiceUnavailable, detail: detail);
    }
    public static IResult Empty() => Results.Json(new Wire.EmptyDto());
}
