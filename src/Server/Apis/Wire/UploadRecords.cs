/*
 * Pairs a presigned URL with the id belonging to it.
 */
namespace Duovel.Server.Apis.Wire;

public sealed record UploadDto(string PresignedUrl, string Id);
