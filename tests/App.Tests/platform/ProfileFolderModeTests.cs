/*
 * Checks the Unix permission bits left on disk when a profile folder is put to use and written to.
 * The test starts from a folder and file that others can read, switches to that folder, then lets
 * the preferences and the analytics log write. The profile folder sits inside a uniquely named
 * parent, and Dispose deletes that parent with everything in it.
 */
namespace Duovel.Tests.Platform;

/// <summary>The profile folder holds the session and the credentials: the user's alone.</summary>
public sealed class ProfileFolderModeTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "duovel-modes-" + Guid.NewGuid().ToString("N"), "profile");

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(_folder)!, true);

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_profile_folder_is_0700_and_its_preference_and_analytics_files_0600()
    {
        const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        const UnixFileMode wide = owner | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        // What an older build left: a 0755 folder with a 0644 records file.
        Directory.CreateDirectory(_folder, owner | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute |
                                           UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        var records = Path.Combine(_folder, AnalyticsLog.FileName);
        File.WriteAllText(records, "");
        // Set explicitly, because the mode of a newly created file depends on the process umask.
        File.SetUnixFileMode(records, wide);

        AppPaths.UseProfileFolder(_folder);
        PlayerPrefs.SetString("k", "v");
        // With the old file gone, Append and Flush have to create it, so the mode checked below is
        // that of a new file.
        File.Delete(records);
        AnalyticsLog.Append("test", "mode", null);
        AnalyticsLog.Flush();

        Assert.Equal(owner | UnixFileMode.UserExecute, File.GetUnixFileMode(_folder));
        Assert.Equal(owner, File.GetUnixFileMode(Path.Combine(_folder, FilePreferenceStore.FileName)));
        Assert.Equal(owner, File.GetUnixFileMode(records));

        // A second start narrows a file that is still wide.
        File.SetUnixFileMode(records, wide);
        // Nothing is written in between, so the narrowing must come from this call.
        AppPaths.UseProfileFolder(_folder);
        Assert.Equal(owner, File.GetUnixFileMode(records));
    }
}
