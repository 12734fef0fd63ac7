using System.Text.Json;
using System.Text.Json.Serialization;

namespace Duovel.Server.Services;

/// <summary>
/// U+0000 in any text a client sends is refused with 400. PostgreSQL cannot store it in a text
/// column at all (the write fails), and SQLite and most tools cut strings at it, so it never
/// means anything but trouble. Bodies are checked as they are read (<see cref="NulFreeStringConverter"/>);
/// the path and the query here.
/// </summary>
internal static class NulRefusal
{
    public static async Task RunAsync(HttpContext context, RequestDelegate next)
    {
        if (context.Request.Path.Value?.Contains('\0') == true || context.Request.PathBase.Value?.Contains('\0') == true
            || context.Request.Query.Any(q => q.Key.Contains('\0') || q.Value.Any(v => v?.Contains('\0') == true)))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsJsonAsync(new
            {
                type = "https://tools.ietf.org/html/rfc9110#section-15.5.1", title = "Bad Request", status = 400,
                detail = "the request holds a NUL character",
            }, context.RequestAborted);
            return;
        }
        await next(context);
    }
}

/// <summary>Reads JSON strings and refuses those that hold U+0000 (the body then fails to bind: 400).</summary>
internal sealed class NulFreeStringConverter : JsonConverter<string>
{
    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var value = reader.GetString();
        if (value is not null && value.Contains('\0'))
            throw new JsonException("a string holds a NUL character");
        return value;
    }

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
}
