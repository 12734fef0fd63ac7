namespace Duovel;

/// <summary>The device's key-value store of texts and numbers.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    string GetString(string key, string defaultValue = "");
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0);
    void SetString(string key, string value);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Makes every change so far durable (stores that write through may do nothing).</summary>
    void Save();
}

/// <summary>
/// The plain preference store of this profile. Missing or unreadable values read as the caller's
/// default. Credentials never go here: they belong in <see cref="SecureStore"/>.
/// </summary>
public static class PlayerPrefs
{
    private static IPreferenceStore? _store;

    /// <summary>The store in use; by default the file in the profile folder.</summary>
    public static IPreferenceStore Store
    {
        get => _store ??= new FilePreferenceStore(Path.Combine(AppPaths.persistentDataPath, FilePreferenceStore.FileName));
        set => _store = value;
    }

    public static bool HasKey(string key) => Store.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0) => Store.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}
