namespace Duovel.Model;

public class User : Social
{
    public string? email;
    public string? gender;
    public string? name;

    /// <summary>Unknown for an empty gender; any other text must be a member name.</summary>
    public Sex sex => string.IsNullOrEmpty(gender) ? Sex.unknown : ModelParse.Strict<Sex>(gender);

    /// <summary>The profile is complete: sex known and a name given.</summary>
    public bool isValid => sex != Sex.unknown && !string.IsNullOrEmpty(name);

    public bool hasEmail => !string.IsNullOrEmpty(email);

    public string nameTrimmed => name?.Trim() ?? "";
}
