/*
 * Holds the preferences in a dictionary that the constructor fills from the file once; the getters
 * then read memory alone. Set, DeleteKey and DeleteAll change the dictionary first and then have
 * Write put all of it back on disk. An entry is stored under its name as an object with a kind "k"
 * and a text "v", so {"k":"i","v":"5"} is the int 5. Load and Write must agree on these letters.
 */
using System.Globalization;
using System.Text.Json;

namespace Duovel;

/// <summary>
/// Preferences kept in one JSON file of the profile folder. Every change rewrites the file
/// atomically, so a crash or a power cut leaves the previous state rather than a torn file; a
/// file that cannot be read anyway (edited by hand, from a newer build) counts as empty.
/// <para>Each value remembers its kind, so a number stored as an int is not read back as a text.</para>
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    public const string FileName = "preferences.json";

    private enum Kind { String, Int, Float }

    /// <summary>
    /// Numbers are held as invariant-culture text, so the file reads the same under any system
    /// language. Equality covers both kind and text, which Set relies on.
    /// </summary>
    private readonly record struct Entry(Kind Kind, string Text);

    private readonly string _path;
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);

    public FilePreferenceStore(string path)
    {
        _path = Path.GetFullPath(path);
        Load();
    }

    public string FilePath => _path;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>Every stored name (diagnostics and tests).</summary>
    public IReadOnlyCollection<string> Keys => _values.Keys;

    public string GetString(string key, string defaultValue = "")
        => _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text : defaultValue;

    /// <summary>
    /// A kind mismatch gives the default without any conversion: after SetFloat("x", 2),
    /// GetInt("x", 7) returns 7, although HasKey("x") is true.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0)
        => _values.TryGetValue(key, out var e) && e.Kind == Kind.Int && int.TryParse(e.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v
            : defaultValue;

    public float GetFloat(string key, float defaultValue = 0)
        => _values.TryGetValue(key, out var e) && e.Kind == Kind.Float && float.TryParse(e.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
            ? v
            : defaultValue;

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, value ?? ""));

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// "R" gives text that parses back to the same float.
    /// </summary>
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, value.ToString("R", CultureInfo.InvariantCulture)));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Write();
    }

    public void DeleteAll()
    {
        _values.Clear();
        Write();
    }

    /// <summary>
    /// Nothing is left to do here, since each change has already been written.
    /// </summary>
    public void Save()
    {
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        // An unchanged value costs no disk write. The int 1 over the text "1" differs in kind, so
        // it is written.
        if (_values.TryGetValue(key, out var old) && old == entry) return;
        _values[key] = entry;
        Write();
    }

    private void Load()
    {
        var bytes = AtomicFile.TryRead(_path);
        if (bytes == null) return;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Malformed entries are skipped one by one and the rest still load; the next Write
                // drops them from the file.
                if (p.Value.ValueKind != JsonValueKind.Object) continue;
                if (!p.Value.TryGetProperty("k", out var k) || !p.Value.TryGetProperty("v", out var v)) continue;
                if (v.ValueKind != JsonValueKind.String || k.ValueKind != JsonValueKind.String) continue;
                var kind = k.GetString() switch { "s" => Kind.String, "i" => Kind.Int, "f" => Kind.Float, _ => (Kind?)null };
                if (kind is { } kk) _values[p.Name] = new Entry(kk, v.GetString()!);
            }
        }
        catch (JsonException)
        {
            _values.Clear();
        }
        catch (InvalidOperationException)
        {
            _values.Clear();
        }
    }

    private void Write()
    {
        using var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is read, as that flushes its last bytes.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, e) in _values)
            {
                w.WriteStartObject(key);
                w.WriteString("k", e.Kind switch { Kind.Int => "i", Kind.Float => "f", _ => "s" });
                w.WriteString("v", e.Text);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        // GetBuffer returns the whole backing array, which may be longer than the content, hence
        // the cut to Length.
        AtomicFile.Write(_path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length), ownerOnly: true);
    }
}
