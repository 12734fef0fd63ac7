using System.Globalization;
using System.Text;

namespace Duovel;

/// <summary>
/// "Export my data": fetches everything the backend holds for the account as one JSON document
/// and saves it in the user's Downloads folder (the home folder when there is none), under a new
/// name each time, so an earlier export is never overwritten.
/// </summary>
public static class DataExport
{
    /// <summary>Where exports go; tests and hosts may point it elsewhere.</summary>
    public static string? Folder;

    public static string TargetFolder()
    {
        if (!string.IsNullOrEmpty(Folder)) return Folder;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var configured = Environment.GetEnvironmentVariable("XDG_DOWNLOAD_DIR");
        if (!string.IsNullOrEmpty(configured) && Directory.Exists(configured)) return configured;
        var downloads = Path.Combine(home, "Downloads");
        if (Directory.Exists(downloads)) return downloads;
        return string.IsNullOrEmpty(home) ? AppPaths.persistentDataPath : home;
    }

    /// <summary>
    /// Fetches and saves the export; <paramref name="onSaved"/> gets the file's path,
    /// <paramref name="onError"/> the request's code (or -2 when the file could not be written, with the reason).
    /// </summary>
    public static void Run(Action<string> onSaved, Action<long, string?> onError)
    {
        WebController.GetText("/users/export", text =>
        {
            try
            {
                onSaved(Save(text));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                DataController.Log("Export not saved: " + e.Message, true);
                onError(-2, e.Message);
            }
        }, code => onError(code, null));
    }

    /// <summary>Writes the document to a new file in <see cref="TargetFolder"/>; only the user may read it.</summary>
    public static string Save(string json)
    {
        var folder = TargetFolder();
        Directory.CreateDirectory(folder);
        var stamp = DateTime.Now.ToString("yyyy-MM-dd HH.mm.ss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, $"Duovel data {stamp}.json");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"Duovel data {stamp} ({n}).json");
        AtomicFile.Write(path, Encoding.UTF8.GetBytes(json), ownerOnly: true);
        return path;
    }

    /// <summary>A path in the home folder as "~/...", the way desktop users read it.</summary>
    public static string Shown(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile).TrimEnd('/');
        if (home.Length > 1 && path.StartsWith(home + "/", StringComparison.Ordinal)) return "~" + path[home.Length..];
        return path;
    }
}
