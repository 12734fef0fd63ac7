using Toolkit;

namespace Duovel.Model;

/// <summary>A user's profile as the backend holds it; also the body of profile updates.</summary>
public class UserProfile : User
{
    [ReceivedOnly] public string? id;
    [ReceivedOnly] public string? profile_picture;
    [ReceivedOnly] public string? secret_id;
    public bool email_consent;

    public Color color => DataController.GetUserColor(this);

    /// <summary>The first character of the name in upper case, or empty.</summary>
    public string initial => string.IsNullOrEmpty(name) ? "" : char.ToUpperInvariant(name[0]).ToString();
}
