/*
 * Moves a profile picture through three requests that share one upload row. Open creates the row
 * and returns an address holding its id, expiry and signature; Put checks those and stores the
 * bytes in the row; Complete copies them to a picture row, points the user at it and empties the
 * upload. GetPicture serves only picture rows, so bytes that were sent but not completed cannot be
 * fetched there. Complete answers with a conflict until a Put has succeeded, and Put does the same
 * once the upload is completed.
 */
using Duovel.Server.Apis.Wire;
using Duovel.Server.Data;
using Duovel.Server.Data.Entities;
using Duovel.Server.Services;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.EntityFrameworkCore;

namespace Duovel.Server.Apis;

/// <summary>
/// Profile pictures: open an upload, PUT the bytes to the signed address (no token: the signature
/// is the permission), mark it uploaded, and the picture is published under a new random address.
/// </summary>
internal static class UploadsApi
{
    public static void MapUploadsApi(this IEndpointRouteBuilder app)
    {
        var g = app.MapGroup("/uploads").WithTags("Uploads");
        g.MapPost("/", Open).RequireAuthorization();
        g.MapPatch("/{uploadId}/uploaded", Complete).RequireAuthorization();
        g.MapPut("/{uploadId}/content", Put).WithMetadata(new UngatedAttribute()); // reads the picture from the network
        app.MapGet("/pictures/{pictureId}", GetPicture).WithTags("Uploads");
    }

    private static async Task<IResult> Open(DuovelDb db, UploadSigner signer, PublicUrls urls, DuovelServerOptions options,
        TimeProvider time, HttpContext context, CancellationToken ct)
    {
        var caller = context.CallerId();
        var now = time.UtcNow();
        // Forget this user's abandoned uploads, so opening many cannot pile up rows.
        await db.Uploads.Where(u => u.UserId == caller && (u.ExpiresAt < now || u.Completed)).ExecuteDeleteAsync(ct);
        // Runs after the delete above, so only unfinished, unexpired uploads count: with nine the
        // call goes on, with ten it gets 429.
        if (await db.Uploads.CountAsync(u => u.UserId == caller, ct) >= 10)
            return Results.Problem(statusCode: StatusCodes.Status429TooManyRequests, detail: "too many open uploads");
        var upload = new UploadEntity
        {
            Id = Secrets.NewId(), UserId = caller, CreatedAt = now, ExpiresAt = now.AddMinutes(options.UploadUrlLifetimeMinutes),
        };
        db.Uploads.Add(upload);
        await db.SaveChangesAsync(ct);
        // SpecifyKind matters because DateTimeOffset reads an unspecified DateTime as local time,
        // which would shift the expiry by the server's UTC offset. The same whole-second value is
        // signed and put in the address, as Put verifies exactly what the query carries.
        var expires = new DateTimeOffset(DateTime.SpecifyKind(upload.ExpiresAt, DateTimeKind.Utc)).ToUnixTimeSeconds();
        var url = $"{urls.Base(context.Request)}/uploads/{upload.Id}/content?expires={expires}&signature={signer.Sign(upload.Id, expires)}";
        return Results.Json(new UploadDto(url, upload.Id));
    }

    private static async Task<IResult> Put(string uploadId, long? expires, string? signature, DuovelDb db, UploadSigner signer,
        DuovelServerOptions options, TimeProvider time, HttpContext context, CancellationToken ct)
    {
        if (expires is null || !signer.Verify(uploadId, expires.Value, signature))
            return ApiResults.Forbidden("bad signature");
        // The signature was checked first, so this expiry is the one Open issued. The address is
        // already dead in the expiry second itself.
        if (time.GetUtcNow().ToUnixTimeSeconds() >= expires.Value)
            return ApiResults.Forbidden("this upload address has expired");
        // Parameters and case are dropped, so "Image/PNG; x=1" becomes "image/png". A missing
        // header gives null, which fails the check below with 415.
        var contentType = context.Request.ContentType?.Split(';')[0].Trim().ToLowerInvariant();
        if (contentType is not ("image/jpeg" or "image/png"))
            return Results.Problem(statusCode: StatusCodes.Status415UnsupportedMediaType, detail: "only image/jpeg or image/png");
        // A body a little over the limit is read and dropped, so the client gets a clean 413 instead
        // of a reset connection; a far larger one is refused before reading, and the connection closed.
        var readLimit = options.UploadMaxBytes * 2;
        // A chunked body has no ContentLength; the comparison with null is false, so such a body
        // is stopped by the limit set below while it is being read.
        if (context.Request.ContentLength > readLimit)
        {
            context.Response.Headers.Connection = "close";
            return Results.Problem(statusCode: StatusCodes.Status413PayloadTooLarge, detail: "the picture is too large");
        }
        // Has to be set before the body is read, since the feature turns read-only once reading
        // starts.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = readLimit;

        var upload = await db.Uploads.FirstOrDefaultAsync(u => u.Id == uploadId, ct);
        if (upload is null)
            return ApiResults.NotFound();
        if (upload.Completed)
            return ApiResults.Conflict("this upload is finished");

        using var buffer = new MemoryStream();
        try
        {
            await context.Request.Body.CopyToAsync(buffer, ct);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return Results.Problem(statusCode: StatusCodes.Status413PayloadTooLarge, detail: "the picture is too large");
        }
        var bytes = buffer.ToArray();
        // Catches bodies between the limit and twice the limit: with a maximum of 1,000 bytes,
        // 1,500 are read in full and refused here, while a declared 2,500 never gets this far.
        if (bytes.Length > options.UploadMaxBytes)
            return Results.Problem(statusCode: StatusCodes.Status413PayloadTooLarge, detail: "the picture is too large");
        if (bytes.Length == 0)
            return ApiResults.Bad("no picture");
        if (!MatchesType(bytes, contentType))
            return Results.Problem(statusCode: StatusCodes.Status415UnsupportedMediaType, detail: "the bytes are not a " + contentType);
        // A repeated PUT before completion replaces the earlier bytes, so a client can retry with
        // the same address.
        upload.Content = bytes;
        upload.ContentType = contentType;
        await db.SaveChangesAsync(ct);
        return Results.Ok();
    }

    /// <summary>
    /// Compares the leading bytes with the PNG or JPEG signature. The length test comes first to
    /// keep the indexes in range, and needs at least one byte beyond the signature. Any type but
    /// PNG is tested as JPEG, so callers must pass one of the two.
    /// </summary>
    private static bool MatchesType(byte[] b, string type) => type == "image/png"
        ? b.Length > 8 && b[0] == 0x89 && b[1] == 0x50 && b[2] == 0x4E && b[3] == 0x47 && b[4] == 0x0D && b[5] == 0x0A && b[6] == 0x1A && b[7] == 0x0A
        : b.Length > 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;

    private static async Task<IResult> Complete(string uploadId, DuovelDb db, PushService push, TimeProvider time,
        HttpContext context, CancellationToken ct)
    {
        var caller = context.CallerId();
        // Filtering on the caller makes another user's upload look the same as one that does not
        // exist.
        var upload = await db.Uploads.FirstOrDefaultAsync(u => u.Id == uploadId && u.UserId == caller, ct);
        if (upload is null)
            return ApiResults.NotFound();
        // A repeated call succeeds without publishing a second picture or notifying the partner
        // again.
        if (upload.Completed)
            return ApiResults.Empty();
        if (upload.Content is null)
            return ApiResults.Conflict("nothing was uploaded");
        var user = await db.Users.FirstAsync(u => u.Id == caller, ct);
        var old = user.ProfilePictureId;
        var picture = new PictureEntity
        {
            Id = Secrets.NewToken(24), UserId = caller, ContentType = upload.ContentType!, Content = upload.Content, CreatedAt = time.UtcNow(),
        };
        db.Pictures.Add(picture);
        user.ProfilePictureId = picture.Id;
        upload.Completed = true;
        upload.Content = null;
        // One save writes the new picture, the user's pointer and the finished upload together, so
        // a failure leaves none of them behind.
        await db.SaveChangesAsync(ct);
        // The old picture goes only after the profile points at the new one; deleting it earlier
        // could leave the profile with a dead address if the save failed.
        if (old is not null)
            await db.Pictures.Where(p => p.Id == old).ExecuteDeleteAsync(ct);
        if (await db.PartnerOfAsync(caller, ct) is { } partner)
            await push.SendToUserAsync(partner, new FirebaseDto("profile_changed", UserId: caller), ct);
        return ApiResults.Empty();
    }

    private static async Task<IResult> GetPicture(string pictureId, DuovelDb db, HttpContext context, CancellationToken ct)
    {
        var picture = await db.Pictures.AsNoTracking().FirstOrDefaultAsync(p => p.Id == pictureId, ct);
        if (picture is null)
            return ApiResults.NotFound();
        // Caching for a year (365 × 86,400 seconds) works because a new picture gets a new id, so
        // the bytes behind an address do not change.
        context.Response.Headers.CacheControl = "public, max-age=31536000, immutable";
        context.Response.Headers["X-Content-Type-Options"] = "nosniff";
        return Results.Bytes(picture.Content, picture.ContentType);
    }
}
