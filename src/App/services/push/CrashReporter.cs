using System.Globalization;
using Toolkit;

namespace Duovel;

/// <summary>
/// The app's crash reporter: failures the UI loop catches (and the application errors the Parts
/// raise) go to a bounded log in the profile folder, marked with the signed-in user's id so that
/// a report can be matched to an account.
/// </summary>
public static class CrashReporter
{
    public const string FileName = "crash-reports.log";
    private const long MaxBytes = 256 * 1024;
    private static bool _installed;

    /// <summary>The id reports carry (set by the push start-up once a profile is known).</summary>
    public static string userId { get; private set; } = "";

    public static void SetUserId(string id) => userId = id ?? "";

    /// <summary>Starts recording the UI loop's failures, once per process.</summary>
    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        UiScene.Error += (e, where) =>
        {
            // A listener replaces the scene's own console line, so it is written here as before.
            Console.Error.WriteLine($"[ui] {where?.GetType().Name} on {where?.SceneObject?.Path}: {e}");
            Record(e, where?.GetType().Name);
        };
    }

    public static void Record(Exception e, string? where = null)
    {
        try
        {
            var path = Path.Combine(AppPaths.persistentDataPath, FileName);
            // Bounded: an app that fails every frame must not fill the disk.
            if (File.Exists(path) && new FileInfo(path).Length > MaxBytes) File.Move(path, path + ".old", overwrite: true);
            var line = string.Create(CultureInfo.InvariantCulture,
                $"{DateTime.UtcNow:O}\tuser={userId}\t{where}\t{e.GetType().FullName}: {e.Message.ReplaceLineEndings(" ")}{Environment.NewLine}");
            File.AppendAllText(path, line);
        }
        catch (Exception io) when (io is IOException or UnauthorizedAccessException)
        {
            // Reporting a failure must not fail the app.
        }
    }
}
