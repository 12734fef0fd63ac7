namespace Duovel;

/// <summary>
/// The profile folder: where this app instance keeps its preferences, credentials and cached
/// pictures. The host sets it before the first screen is built; two partners on one machine run
/// with two folders. The folder is the user's alone (0700): it holds the session and the PIN's
/// credentials store, and its files are created readable by the user only.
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
            CreatePrivateFolder(folder);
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
        CreatePrivateFolder(_profileFolder);
        // Files an older build left readable by others.
        foreach (var name in new[] { FilePreferenceStore.FileName, AnalyticsLog.FileName })
            NarrowFile(Path.Combine(_profileFolder, name));
        PlayerPrefs.Store = new FilePreferenceStore(Path.Combine(_profileFolder, FilePreferenceStore.FileName));
        SecureStore.Store = new FileSecureStore(_profileFolder);
    }

    /// <summary>Creates the folder for the user only, and narrows one that exists with wider modes.</summary>
    internal static void CreatePrivateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        Directory.CreateDirectory(folder, owner);
        if (File.GetUnixFileMode(folder) != owner) File.SetUnixFileMode(folder, owner);
    }

    private static void NarrowFile(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path)) return;
        const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            if ((File.GetUnixFileMode(path) & ~owner) != 0) File.SetUnixFileMode(path, owner);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[profile] could not narrow {path}: {e.Message}");
        }
    }
}
