namespace Duovel.Model;

/// <summary>The PIN and the EU flag; the base of the account records.</summary>
public class Pin
{
    public string? pin;
    public bool european_citizen;
}

/// <summary>The PIN log-in of a known user.</summary>
public class Credentials : Pin
{
    public string? id;
}

/// <summary>The e-mail and PIN log-in.</summary>
public class UserLogin : Pin
{
    public string? email;
}

/// <summary>E-mail registration.</summary>
public class UserEmail : UserLogin
{
    public string? gender;
    public string? name;

    public Sex sex => ModelParse.Strict<Sex>(gender);
}

/// <summary>The PIN together with the user's id at a social sign-in provider.</summary>
public class Social : Pin
{
    public string? social_id;
}
