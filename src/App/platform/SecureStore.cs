namespace Duovel;

/// <summary>The device's credential storage: a few secret texts under names.</summary>
public interface ISecureStore
{
    bool HasKey(string key);

    /// <summary>The secret, or none when it is absent or cannot be deciphered.</summary>
    string? Get(string key);

    void Set(string key, string value);
    void Delete(string key);
    void DeleteAll();
}

/// <summary>The credential store of this profile (the PIN and the social token).</summary>
public static class SecureStore
{
    private static ISecureStore? _store;

    public static ISecureStore Store
    {
        get => _store ??= new FileSecureStore(AppPaths.persistentDataPath);
        set => _store = value;
    }

    public static bool HasKey(string key) => Store.HasKey(key);
    public static string? Get(string key) => Store.Get(key);
    public static void Set(string key, string value) => Store.Set(key, value);
    public static void Delete(string key) => Store.Delete(key);
    public static void DeleteAll() => Store.DeleteAll();
}
