namespace Duovel.Model;

public class FBAccessToken
{
    public string? facebook_access_token;
    public string? pin;
}

public class AppleAuthorizationCode
{
    public string? authorization_code;
}

public class AppleRefreshCode
{
    public string? refresh_token;
    public string? pin;
}

public class Recover
{
    public string? email;
}

/// <summary>The answer of every log-in and refresh.</summary>
public class AccessToken
{
    public string? access_token;
    public string? refresh_token;
    public UserProfile? user;
}

/// <summary>The empty record: body and answer of requests that carry nothing; written as "{}".</summary>
public class Null
{
}

public class Upload
{
    public string? presigned_url;
    public string? id;
}

public class RegistrationToken
{
    public string? registration_token;
}

public class Nudge
{
    public string? user_id;
    public string? game_id;
}

/// <summary>The data of a push message.</summary>
public class Firebase
{
    public string? type;
    public string? coupon_id;
    public string? game_id;
    public string? user_id;
    public string? conversation_id;
    public Message? chat_item;

    public NotificationType Type => ModelParse.Lenient(type, NotificationType.unknown);
}
