namespace Duovel.Server.Apis.Wire;

public sealed record FacebookTokenBody(string? FacebookAccessToken, string? Pin);

/// <summary>The PIN is needed once the account has one (it is not the first exchange).</summary>
public sealed record AppleAuthorizationCodeBody(string? AuthorizationCode, string? Pin = null);

public sealed record AppleRefreshCodeBody(string? RefreshToken, string? Pin);

/// <summary>What the stand-in sign-in is told about the person signing in.</summary>
public sealed record StandInIdentityBody(string? SocialId, string? Name, string? Email);
