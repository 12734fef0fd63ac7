/*
 * Exercises FilePreferenceStore and FileSecureStore on real files in a temporary folder made for
 * each test. Persistence is checked by opening a second store on the same place, so its answers
 * come from disk and not from the first object's memory. The credential tests also alter the
 * values file or remove the key file between two stores, and expect the affected entries to read
 * as null.
 */
using System.Text;

namespace Duovel.Tests.Platform;

public sealed class StoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "duovel-stores-" + Guid.NewGuid().ToString("N"));

    public StoreTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, true);

    private string PrefsPath => Path.Combine(_folder, FilePreferenceStore.FileName);

    [Fact]
    public void Preferences_survive_a_restart_and_keep_their_kinds()
    {
        var prefs = new FilePreferenceStore(PrefsPath);
        prefs.SetString("id", "u-1");
        prefs.SetInt("games_completed", 3);
        prefs.SetFloat("f", 0.25f);
        prefs.SetString("gone", "x");
        // Deleted after being written, so the reopened store shows that removals reach the file
        // too.
        prefs.DeleteKey("gone");

        var again = new FilePreferenceStore(PrefsPath);
        Assert.Equal("u-1", again.GetString("id"));
        Assert.Equal(3, again.GetInt("games_completed"));
        Assert.Equal(0.25f, again.GetFloat("f"));
        Assert.False(again.HasKey("gone"));
        // A value of another kind counts as missing: the caller's default, here 7, comes back
        // instead of a conversion or an exception.
        Assert.Equal(7, again.GetInt("id", 7)); // a text is not a number
        Assert.Equal("dflt", again.GetString("games_completed", "dflt"));
        again.DeleteAll();
        Assert.False(new FilePreferenceStore(PrefsPath).HasKey("id"));
        Assert.Equal([FilePreferenceStore.FileName], Directory.GetFiles(_folder).Select(Path.GetFileName)); // no temporary files left
    }

    /// <summary>
    /// The contents are an empty file, JSON cut off in the middle of a value, valid JSON whose root
    /// is an array instead of an object, and control characters followed by text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"id\":{\"k\":\"s\",\"v\":\"u")]
    [InlineData("[1,2,3]")]
    [InlineData("\u0000\u0001garbage")]
    public void A_damaged_preferences_file_reads_as_empty_and_is_replaced_on_the_next_write(string content)
    {
        File.WriteAllText(PrefsPath, content);
        var prefs = new FilePreferenceStore(PrefsPath);
        Assert.Equal("none", prefs.GetString("id", "none"));
        prefs.SetString("id", "u-2");
        Assert.Equal("u-2", new FilePreferenceStore(PrefsPath).GetString("id"));
    }

    [Fact]
    public void Credentials_are_enciphered_and_readable_only_by_the_user()
    {
        var store = new FileSecureStore(_folder);
        store.Set("pin", "2468");
        store.Set("ssoToken", "EAAB-secret-token");

        var again = new FileSecureStore(_folder);
        Assert.Equal("2468", again.Get("pin"));
        Assert.Equal("EAAB-secret-token", again.Get("ssoToken"));
        Assert.Null(again.Get("other"));

        // Latin-1 maps each byte to one character, so the binary key file can be searched as text
        // without losing anything.
        var onDisk = File.ReadAllText(store.ValuesPath) + Encoding.Latin1.GetString(File.ReadAllBytes(store.KeyPath));
        Assert.DoesNotContain("2468", onDisk);
        Assert.DoesNotContain("secret-token", onDisk);
        // Unix file modes are not supported on Windows, where reading them throws.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.KeyPath));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.ValuesPath));
        }

        again.DeleteAll();
        Assert.False(new FileSecureStore(_folder).HasKey("pin"));
    }

    [Fact]
    public void Tampered_swapped_or_orphaned_credentials_read_as_absent()
    {
        var store = new FileSecureStore(_folder);
        store.Set("pin", "1111");
        store.Set("ssoToken", "tok");
        // Keeps the intact entries in memory, since the file is overwritten twice below and
        // restored from this copy for the lost key.
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(store.ValuesPath))!.AsObject();

        // The PIN's sealed value under the token's name: bound to its name, it does not open.
        var swapped = new System.Text.Json.Nodes.JsonObject { ["ssoToken"] = json["pin"]!.GetValue<string>() };
        File.WriteAllText(store.ValuesPath, swapped.ToJsonString());
        Assert.Null(new FileSecureStore(_folder).Get("ssoToken"));

        var blob = Convert.FromBase64String(json["pin"]!.GetValue<string>());
        // Flips one bit of the last byte. The length and the Base64 form stay valid, so the entry
        // can be refused only because its content no longer checks out.
        blob[^1] ^= 1;
        File.WriteAllText(store.ValuesPath, new System.Text.Json.Nodes.JsonObject { ["pin"] = Convert.ToBase64String(blob) }.ToJsonString());
        Assert.Null(new FileSecureStore(_folder).Get("pin"));

        // A lost key: the values cannot be read, and a new secret starts a new key.
        File.WriteAllText(store.ValuesPath, json.ToJsonString());
        // The values are intact again, so the missing key alone makes them unreadable.
        File.Delete(store.KeyPath);
        var fresh = new FileSecureStore(_folder);
        Assert.Null(fresh.Get("pin"));
        fresh.Set("pin", "2222");
        Assert.Equal("2222", new FileSecureStore(_folder).Get("pin"));
        // The old token was sealed under the lost key, so it stays absent even though a new key
        // now exists.
        Assert.Null(new FileSecureStore(_folder).Get("ssoToken"));
    }
}
