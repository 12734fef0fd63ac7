/*
 * Follows a profile picture from request to public address: the user asks for an upload, puts the
 * bytes to the signed address it returns, then marks it done, which publishes the picture and
 * notifies the partner. The second test breaks that path at each step with altered addresses,
 * wrong content, too many bytes, a wrong order, another user and a late upload. Both sealed
 * classes run the same tests, one on each database.
 */
using System.Net;

namespace Duovel.Server.Tests;

public abstract class UploadTests(ServerFixture fixture) : ApiTestBase(fixture)
{
    /// <summary>
    /// Accepted as image/jpeg, while the GIF text further down is refused under the same type, so
    /// the server looks at the bytes as well as the header.
    /// </summary>
    internal static readonly byte[] Jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46, 0x49, 0x46, 0x00, 0x01, 0x01, 0x00, 0x00, 0x01, 0xFF, 0xD9];

    [SkippableFact]
    public async Task A_signed_upload_becomes_the_profile_picture_at_a_new_public_address()
    {
        SkipIfUnavailable();
        var (a, b) = await CoupleAsync();
        await using var bDevice = await PushListener.ConnectAsync(b.BaseUrl);
        await b.Ok(b.Post("/notifications/register", new { registration_token = bDevice.Token }));

        string? previous = null;
        // Two rounds, the second with three extra bytes, so that a replaced picture can be told
        // from the first.
        foreach (var picture in new[] { Jpeg, Jpeg.Concat(new byte[] { 1, 2, 3 }).ToArray() })
        {
            var upload = await a.Ok(a.Post("/uploads"));
            var url = S(upload, "presigned_url");
            Assert.StartsWith(Fixture.Url, url);
            // Stores the bytes only; the profile must still show the previous address, or none in
            // the first round.
            Assert.Equal(HttpStatusCode.OK, await Client.PutRawAsync(url, picture, "image/jpeg"));
            // Nothing is published before the upload is marked done.
            Assert.Equal(previous, a.Ok(a.Get($"/users/{a.Id}")).Result["profile_picture"]?.GetValue<string>());
            await a.Ok(a.SendAsync(HttpMethod.Patch, $"/uploads/{S(upload, "id")}/uploaded", new { }));
            var profile = await a.Ok(a.Get($"/users/{a.Id}"));
            var address = S(profile, "profile_picture");
            // Every picture gets a new address, so a copy cached under the old one cannot be shown
            // in its place.
            Assert.NotEqual(previous, address);
            var (status, bytes, type) = await Client.GetRawAsync(address);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal(picture, bytes);
            Assert.Equal("image/jpeg", type);
            Assert.Equal(address, S(await b.Ok(b.Get($"/users/{a.Id}")), "profile_picture"));
            // Read in each round, so the second round waits for its own push and not the first
            // one's.
            Assert.Equal("profile_changed", S(await bDevice.NextMessageAsync(), "type"));
            // Only the second round has a picture to replace, whose address must then be gone.
            if (previous is not null)
                Assert.Equal(HttpStatusCode.NotFound, (await Client.GetRawAsync(previous)).Item1);
            previous = address;
        }
    }

    [SkippableFact]
    public async Task Tampered_expired_wrong_type_and_oversized_uploads_are_refused()
    {
        SkipIfUnavailable();
        var a = await RegisterAsync("Uma");
        var other = await RegisterAsync("Otto");
        var upload = await a.Ok(a.Post("/uploads"));
        var url = S(upload, "presigned_url");
        var id = S(upload, "id");

        // Picks the replacement by the second-last character, so the result always differs from
        // the real address.
        var tamperedSignature = url[..^2] + (url[^2] == 'A' ? "BB" : "AA");
        // Adds 3600 to the expiry but keeps the signature, which must cover that value.
        var laterExpiry = System.Text.RegularExpressions.Regex.Replace(url, "expires=(\\d+)", m => $"expires={long.Parse(m.Groups[1].Value) + 3600}");
        var otherUpload = url.Replace(id, S(await other.Ok(other.Post("/uploads")), "id"));
        // The last case drops the whole query, leaving neither expiry nor signature.
        foreach (var bad in new[] { tamperedSignature, laterExpiry, otherUpload, url.Split('?')[0] })
            Assert.Equal(HttpStatusCode.Forbidden, await Client.PutRawAsync(bad, Jpeg, "image/jpeg"));

        // The address itself is valid from here on, so each refusal comes from the content: the
        // declared type, the actual bytes, then the size, 18 + 307,200 = 307,218 bytes.
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, await Client.PutRawAsync(url, Jpeg, "image/gif"));
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, await Client.PutRawAsync(url, "GIF89a..."u8.ToArray(), "image/jpeg"));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, await Client.PutRawAsync(url, [.. Jpeg, .. new byte[300 * 1024]], "image/jpeg"));
        // Marking done before any bytes arrived, or someone else's upload.
        Assert.Equal(HttpStatusCode.Conflict, (await a.SendAsync(HttpMethod.Patch, $"/uploads/{id}/uploaded", new { })).Status);
        // Another user gets 404, as if the upload did not exist.
        Assert.Equal(HttpStatusCode.NotFound, (await other.SendAsync(HttpMethod.Patch, $"/uploads/{id}/uploaded", new { })).Status);

        // The address expires.
        Fixture.Clock.Advance(TimeSpan.FromMinutes(16));
        // Type and bytes are right and the signature is untouched, so only the 16 minutes that
        // passed explain the 403.
        Assert.Equal(HttpStatusCode.Forbidden, await Client.PutRawAsync(url, Jpeg, "image/jpeg"));
    }
}

public sealed class SqliteUploadTests(SqliteFixture f) : UploadTests(f), IClassFixture<SqliteFixture>;

public sealed class PostgresUploadTests(PostgresFixture f) : UploadTests(f), IClassFixture<PostgresFixture>;
