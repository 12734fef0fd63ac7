namespace Duovel.Server.Services;

/// <summary>
/// A form body the framework cannot read (a NUL character in a value, a broken multipart part)
/// is the client's fault: 400, not 500. The browser forms (the recovery page, the sign-in
/// stand-in) read their bodies themselves, so this is where the reader's refusal lands.
/// </summary>
internal sealed class UnreadableFormHandler : Microsoft.AspNetCore.Diagnostics.IExceptionHandler
{
    public async ValueTask<bool> TryHandleAsync(HttpContext context, Exception exception, CancellationToken ct)
    {
        if (exception is not InvalidDataException || !context.Request.HasFormContentType || context.Response.HasStarted)
            return false;
        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        await context.Response.WriteAsJsonAsync(new
        {
            type = "https://tools.ietf.org/html/rfc9110#section-15.5.1", title = "Bad Request", status = 400,
            detail = "the form could not be read",
        }, ct);
        return true;
    }
}
