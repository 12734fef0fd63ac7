using System.Globalization;
using System.Text.Json;

namespace Duovel;

/// <summary>
/// The remote-configuration client: the key-value set the backend hands this install, fetched
/// once per start. A fetched set is activated and kept in the profile folder, so a start without
/// the backend still has the values it last saw. Values arrive as texts and are converted on
/// reading; a text that is not of the asked kind makes the read fail.
/// </summary>
public sealed class RemoteConfigClient
{
    public const string FileName = "remote-config.json";

    private Dictionary<string, string> _values = new(StringComparer.Ordinal);

    /// <summary>The keys of the active set.</summary>
    public IReadOnlyCollection<string> Keys => _values.Keys;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>Makes <paramref name="values"/> the active set and keeps it for later starts.</summary>
    public void Activate(IReadOnlyDictionary<string, string> values)
    {
        _values = new Dictionary<string, string>(values, StringComparer.Ordinal);
        try
        {
            AtomicFile.Write(PathOf(), JsonSerializer.SerializeToUtf8Bytes(_values));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DataController.Log("Remote configuration not kept: " + e.Message, true);
        }
    }

    /// <summary>Activates the set an earlier start kept (after a failed fetch); nothing when there is none.</summary>
    public void ActivateKept()
    {
        var bytes = AtomicFile.TryRead(PathOf());
        if (bytes == null) return;
        try
        {
            var kept = JsonSerializer.Deserialize<Dictionary<string, string>>(bytes);
            if (kept != null) _values = new Dictionary<string, string>(kept, StringComparer.Ordinal);
        }
        catch (JsonException)
        {
            // A damaged file is no set at all.
        }
    }

    /// <summary>The raw text of <paramref name="key"/>; throws when the set does not hold it.</summary>
    public string GetString(string key) =>
        _values.TryGetValue(key, out var v) ? v : throw new KeyNotFoundException("No remote value " + key);

    /// <summary>The value read as a switch ("true", "1", "yes", "on" and their opposites); throws for any other text.</summary>
    public bool GetBool(string key) => GetString(key).Trim().ToLowerInvariant() switch
    {
        "true" or "1" or "t" or "yes" or "y" or "on" => true,
        "false" or "0" or "f" or "no" or "n" or "off" or "" => false,
        var other => throw new FormatException($"The remote value {key} is not a switch: {other}"),
    };

    /// <summary>The value read as a 64-bit integer; throws for a text that is not one.</summary>
    public long GetLong(string key) => long.Parse(GetString(key).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static string PathOf() => Path.Combine(AppPaths.persistentDataPath, FileName);
}
