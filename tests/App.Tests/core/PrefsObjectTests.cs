/*
 * Tests PrefsObject, the store for named settings and arrays, with and without encipherment. Every
 * test works in its own PrefsSandbox, which gives access to the file and the raw store and can
 * simulate a restart. Tests write through Prefs, then restart, switch the key or culture, or
 * damage the raw entry, and read back. Reading must not throw: bad data turns into defaults, empty
 * texts or empty arrays, and for arrays also into a logged error.
 */
using System.Globalization;
using Core;

namespace Duovel.Tests.Framework;

public class PrefsObjectTests : IDisposable
{
    private readonly PrefsSandbox _box = new();
    /// <summary>
    /// Taken before a test body runs, because some tests switch the thread's culture; Dispose puts
    /// it back.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    /// <summary>
    /// Asks for the instance on each use instead of keeping it, so that code after a restart does
    /// not hold on to an earlier one.
    /// </summary>
    private static PrefsObject Prefs => PrefsObject.GetInstance();

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _box.Dispose();
    }

    [Fact]
    public void Enciphered_entries_hide_name_and_value_and_read_back_typed_after_a_restart()
    {
        Prefs.SetPref("games", 42, true);
        Prefs.SetPref("name", "Åsa ❤", true);
        Prefs.SetPref("plain", "visible");

        var file = File.ReadAllText(_box.FilePath);
        Assert.DoesNotContain("games", file);
        Assert.DoesNotContain("Åsa", file);
        Assert.Contains("visible", file);
        Assert.Equal(3, _box.Store.Keys.Count);

        // Reads after this point have to come from what was saved, not from values still in
        // memory.
        _box.Restart();
        Assert.Equal(42, Prefs.GetPref<int>("games", true));
        // The caller picks the type when reading: the entry written as the int 42 comes back as
        // int, text or double.
        Assert.Equal("42", Prefs.GetPref<string>("games", true));
        Assert.Equal(42.0, Prefs.GetPref<double>("games", true));
        Assert.Equal("Åsa ❤", Prefs.GetPref<string>("name", true));
        Assert.Equal("visible", Prefs.GetPref<string>("plain"));
        // The cipher is deterministic: the name is found again, but only in its enciphered form.
        Assert.True(Prefs.IfHas("games", true));
        Assert.False(Prefs.IfHas("games", false));
        // Absent entries and booleans give the default.
        Assert.Equal("none", Prefs.GetPref("missing", "none", true));
        Assert.Equal(7, Prefs.GetPref("missing", 7, true));
        Assert.True(Prefs.GetPref("games", true, true));

        Prefs.Delete("games", true);
        Assert.False(Prefs.IfHas("games", true));
        Prefs.DeleteAll();
        Assert.False(Prefs.IfHas("plain"));
    }

    [Fact]
    public void A_store_written_under_another_key_reads_as_absent()
    {
        Prefs.SetPref("pin_hint", "kept", true);
        // The key also enciphers entry names, so after the switch the lookup goes to another name
        // and finds nothing. The write below then adds a second entry instead of replacing the
        // first, which is still readable once the key is set back.
        PrefsObject.encryptingKey = "another key text";
        Assert.False(Prefs.IfHas("pin_hint", true));
        Assert.Equal("default", Prefs.GetPref("pin_hint", "default", true));
        Prefs.SetPref("pin_hint", "other", true);
        Assert.Equal(2, _box.Store.Keys.Count);

        PrefsObject.encryptingKey = PrefsObject.DefaultEncryptingKey;
        Assert.Equal("kept", Prefs.GetPref<string>("pin_hint", true));
    }

    [Fact]
    public void Damaged_values_read_as_empty_texts_and_defaults()
    {
        Prefs.SetPref("n", 5, true);
        // Every stored value replaced: one with bad padding, one that is not Base64, one empty.
        foreach (var bad in new[] { "AAAAAAAAAAAAAAAAAAAAAA==", "%%%", "" })
        {
            var key = _box.Store.Keys.Single();
            _box.Store.SetString(key, bad);
            Assert.Equal(9, Prefs.GetPref("n", 9, true));
            // The entry still exists, so a text read gives an empty text and not the default "x",
            // while the int read falls back to 9 because nothing can be parsed.
            Assert.Equal("", Prefs.GetPref("n", "x", true));
        }
    }

    [Fact]
    public void Decimals_are_written_invariantly_and_read_in_either_form()
    {
        // German writes 1.5 as "1,5", so this shows that the writer ignores the current culture.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        Prefs.SetPref("ratio", 1.5f, true);
        Prefs.SetPref("precise", 0.1 + 0.2, true);
        Prefs.SetPref("negative", -3, true);
        Assert.Equal("1.5", Prefs.GetPref<string>("ratio", true));
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Assert.Equal(1.5f, Prefs.GetPref<float>("ratio", true));
        Assert.Equal(0.1 + 0.2, Prefs.GetPref<double>("precise", true)); // round-trip exact
        // Texts an earlier build wrote in the device's culture: a decimal comma, a typographic minus.
        Prefs.SetPref("old", "2,25", true);
        Prefs.SetPref("oldMinus", "\u22124", true);
        Assert.Equal(2.25f, Prefs.GetPref<float>("old", true));
        Assert.Equal(2.25, Prefs.GetPref<double>("old", true));
        Assert.Equal(-4, Prefs.GetPref<int>("oldMinus", true));
        // Swedish culture data can use the typographic minus as its negative sign, so "-3" with a
        // plain hyphen must still be read under it.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("sv-SE");
        Assert.Equal(-3, Prefs.GetPref<int>("negative", true));
        Assert.Equal(1.5f, Prefs.GetPref<float>("ratio", true));
    }

    [Fact]
    public void Arrays_keep_their_elements_and_refuse_elements_too_long_once_enciphered()
    {
        // The separate argument is appended after the array's elements, so four texts are stored.
        // The empty element in the middle has to survive as well.
        Prefs.SetArray("names", ["a", "", "Åsa"], "last", true);
        Prefs.SetArray("counts", [3, -1, 0], true);
        _box.Restart();
        Assert.Equal(new[] { "a", "", "Åsa", "last" }, Prefs.GetArray<string>("names", true));
        Assert.Equal(new[] { 3, -1, 0 }, Prefs.GetArray<int>("counts", true));
        Assert.Equal(new[] { 0, 0, 0, 0 }, Prefs.GetArray<int>("names", true)); // texts that are no numbers
        Assert.Empty(Prefs.GetArray<string>("never", true));
        Prefs.SetArray("empty", Array.Empty<string>(), true);
        Assert.Empty(Prefs.GetArray<string>("empty", true));

        using var log = new LogCapture();
        Prefs.SetArray("long", [new string('x', 87)], true); // 236 characters enciphered: fits
        Assert.Single(Prefs.GetArray<string>("long", true));
        // Enciphered length grows in steps: one character more, 88 instead of 87, takes it from
        // 236 to 256. A single oversized element refuses the whole array, "short" included, and
        // the array saved before stays in place.
        Prefs.SetArray("long", ["short", new string('x', 88)], true); // 256: the whole array is not written
        Assert.Equal(new[] { new string('x', 87) }, Prefs.GetArray<string>("long", true));
        Assert.Contains(log.Lines, l => l.Level == EngineLog.Level.Error);
    }

    /// <summary>
    /// Stored arrays have a header, a bar and then the joined contents. These rows break the layout
    /// in turn: no bar, a header that is not complete Base64, a wrong type code, and a length
    /// beyond the contents.
    /// </summary>
    [Theory]
    [InlineData("no bar at all")]
    [InlineData("Aw|x")]
    [InlineData("BAU=|abcde")] // header code 4, not an array of texts
    [InlineData("AwU=|ab")] // says 5 characters, holds 2
    public void Damaged_arrays_read_empty_and_are_logged(string stored)
    {
        Prefs.SetArray("a", ["x"], false);
        _box.Store.SetString("a", stored);
        // Opened after the writes, so the logged error must come from the read. The capture hears
        // just the thread that created it, so the read has to stay on this thread.
        using var log = new LogCapture();
        Assert.Empty(Prefs.GetArray<string>("a"));
        Assert.Contains(log.Lines, l => l.Text.Contains("a", StringComparison.Ordinal) && l.Level == EngineLog.Level.Error);
    }
}
