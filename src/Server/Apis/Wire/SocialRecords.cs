namespace Duovel.Server.Apis.Wire;

public sealed record FacebookTokenBody(string? FacebookAccessToken, string? Pin);

public sealed record AppleAuthorizationCodeBody(string? AuthorizationCode);

public sealed record AppleRefreshCodeBody(string? RefreshToken, string? Pin);

/// <summary>What the stand-in sign-in is told about the person signing in.</summary>
public sealed record StandInIdentityBody(string? SocialId, string? Name, string? Email);
