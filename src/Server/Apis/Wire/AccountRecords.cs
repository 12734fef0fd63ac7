namespace Duovel.Server.Apis.Wire;

// The app's records as they travel, with its snake_case keys (the serializer's naming policy
// turns EuropeanCitizen into "european_citizen"). Nullable booleans tell an absent key from false.

public sealed record UserEmailBody(string? Pin, bool? EuropeanCitizen, string? Email, string? Gender, string? Name);

/// <summary>Both log-in shapes of /users/email/login: {email, pin} and {id, pin}.</summary>
public sealed record LoginBody(string? Pin, bool? EuropeanCitizen, string? Email, string? Id);

public sealed record RecoverBody(string? Email);

public sealed record UserProfilePatch(
    string? Pin, bool? EuropeanCitizen, string? SocialId, string? Email, string? Gender, string? Name, bool? EmailConsent);

public sealed record UserProfileDto(
    string? Pin, bool EuropeanCitizen, string? SocialId, string? Email, string? Gender, string? Name,
    string Id, string? ProfilePicture, string? SecretId, bool EmailConsent);

public sealed record AccessTokenDto(string AccessToken, string? RefreshToken, UserProfileDto User);

public sealed record OverviewDto(
    int UnreadChats, int UnreadInTopics, int DistinctTopicsWithUnreads, int ConvosInitiatedSelf,
    int ConvosInitiatedOpponent, int CouponsSentSelf, int CouponsSentOpponent, int ConvosWithUnreads,
    int ConvosCompletedUnreads);

public sealed record FirebaseDto(
    string Type, string? CouponId = null, string? GameId = null, string? UserId = null,
    string? ConversationId = null, object? ChatItem = null);

public sealed record EmptyDto;
