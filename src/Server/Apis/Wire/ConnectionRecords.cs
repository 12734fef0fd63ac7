/*
 * Secret-id request body and directed connection; false Consent means still pending.
 */
namespace Duovel.Server.Apis.Wire;

public sealed record SecretIdBody(string? SecretId);

public sealed record ConnectionDto(string From, string To, bool Consent);
