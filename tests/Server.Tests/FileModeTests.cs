/*
 * Starts a node on a folder and database file that others can read, and checks that it narrows
 * them, and what it creates itself, to the service's own user. Registering an account and asking
 * for recovery makes the node write to the database and put a mail in the outbox, so that there
 * are files to inspect.
 */
namespace Duovel.Server.Tests;

/// <summary>The data folder and what it holds are the service's user's alone.</summary>
public sealed class FileModeTests(SqliteFixture fixture) : ApiTestBase(fixture), IClassFixture<SqliteFixture>
{
    /// <summary>
    /// Mode 0700; a folder needs the execute bit to be entered.
    /// </summary>
    private const UnixFileMode Folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    /// <summary>
    /// Mode 0600, for files.
    /// </summary>
    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_data_folder_is_0700_and_the_database_its_journal_and_mails_0600()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes");
        var folder = Path.Combine(Fixture.DataFolder, "modes");
        // A folder and a database left behind with the usual modes get narrowed too.
        Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute |
                                          UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        var database = Path.Combine(folder, "duovel.db");
        // SQLite takes an empty file for a new, empty database, so the node can start on it.
        await File.WriteAllBytesAsync(database, []);
        // Mode 0644, readable by everyone, so the check below passes only if the node changes it.
        File.SetUnixFileMode(database, Private | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        await using (var node = await Fixture.StartAnotherAsync(null, folder))
        {
            var c = new Client(node.Url);
            var email = NewEmail("Modes");
            await c.Ok(c.Post("/users/email", new { pin = "1234", european_citizen = false, email, gender = "male", name = "M" }));
            await c.Ok(c.Post("/users/recover", new { email }));

            Assert.Equal(Folder, File.GetUnixFileMode(folder));
            Assert.Equal(Folder, File.GetUnixFileMode(Path.Combine(folder, "outbox")));
            // SQLite normally removes the -wal and -shm files when the last connection closes, so
            // they are checked while the node is running.
            var files = new[] { database, database + "-wal", database + "-shm" }
                .Concat(Directory.GetFiles(Path.Combine(folder, "outbox"))).ToList();
            // Three database files and the one recovery mail.
            Assert.Equal(4, files.Count);
            Assert.All(files, f => Assert.True(File.GetUnixFileMode(f) == Private, $"{f}: {File.GetUnixFileMode(f)}"));
        }
    }
}
