namespace Duovel;

/// <summary>
/// The profile folder: where this app instance keeps its preferences, credentials and cached
/// pictures. The host sets it before the first screen is built; two partners on one machine run
/// with two folders.
/// </summary>
public static class AppPaths
{
    private static string? _profileFolder;

    /// <summary>The profile folder; a folder under the user's local data when the host set none.</summary>
    public static string persistentDataPath
    {
        get
        {
            var folder = _profileFolder ??= Path.Combine(
                Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "duovel", "profiles", "default");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    /// <summary>The profile's cache folder: files the app makes for a moment (a picture on its way to the share sheet).</summary>
    public static string temporaryCachePath
    {
        get
        {
            var folder = Path.Combine(persistentDataPath, "cache");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    /// <summary>Points the app at a profile folder and opens its stores there.</summary>
    public static void UseProfileFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        _profileFolder = Path.GetFullPath(folder);
        Directory.CreateDirectory(_profileFolder);
        PlayerPrefs.Store = new FilePreferenceStore(Path.Combine(_profileFolder, FilePreferenceStore.FileName));
        SecureStore.Store = new FileSecureStore(_profileFolder);
    }
}
