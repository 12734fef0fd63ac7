using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Duovel.Server.Services;

/// <summary>
/// The remote-configuration values, kept in a JSON file in the data folder so that an operator
/// changes a switch without a release: the file is made with the defaults on the first start and
/// read again whenever it changed (checked on each request). A file that does not parse is left
/// as the operator wrote it; the last good values are served meanwhile and the error is logged.
/// <para>A key's value is a text, a number, a truth value or any JSON (served as its JSON text),
/// or a weighted choice <c>{"variants": [{"value": "A", "weight": 50}, ...]}</c>: each install
/// gets one of the values, the same one every time (drawn from a hash of the key and its install id).
/// Keys starting with "$" are notes for the reader and are not served.</para>
/// </summary>
public sealed class RemoteConfigStore
{
    public const string DefaultFileName = "remote-config.json";

    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly object _gate = new();
    private readonly ILogger<RemoteConfigStore> _log;
    private JsonObject _values;
    private (DateTime Written, long Length) _seen;

    public RemoteConfigStore(DuovelServerOptions options, ILogger<RemoteConfigStore> log)
    {
        _log = log;
        FilePath = Path.GetFullPath(Path.Combine(options.DataFolder,
            string.IsNullOrWhiteSpace(options.RemoteConfigFile) ? DefaultFileName : options.RemoteConfigFile));
        _values = Defaults(options);
        if (!File.Exists(FilePath)) Create(options);
        Refresh();
    }

    /// <summary>The file the values come from.</summary>
    public string FilePath { get; }

    /// <summary>The built-in values, under the settings' own (Duovel:RemoteConfig), which a new file starts with.</summary>
    public static JsonObject Defaults(DuovelServerOptions options)
    {
        var values = new JsonObject
        {
            ["$about"] = "Remote configuration served to the apps at GET /remote-config. Edit and save: the service reads it again on the next request. " +
                         "A value may be a weighted choice {\"variants\":[{\"value\":...,\"weight\":...}]}; each install keeps its own pick. Keys starting with $ are notes.",
            ["show_sneak_peek_button"] = true,
            ["show_qr_code_partner_connect"] = true,
            ["id_ads"] = "ads_config",
            // Fair to a new couple: no ad in their first two sessions, then at most one after
            // every third answering turn (the other turns show none), none on a loss.
            ["ads_config"] = new JsonObject
            {
                ["firstSessionsWithoutAds"] = 2,
                ["you_answer"] = Ad(true, "InterstitialDefault", 3),
                ["you_guess"] = Ad(false, "InterstitialDefault", 3),
                ["you_see_guesses"] = Ad(false, "None", 0),
                ["session_start"] = Ad(true, "InterstitialDefault", 3),
                ["pack_win"] = Ad(true, "RewardedVideoDefault", 2),
                ["pack_loss"] = Ad(false, "None", 0),
            },
            ["Variant"] = new JsonObject
            {
                ["variants"] = new JsonArray(Variant("A", 50), Variant("B", 50)),
            },
        };
        foreach (var (k, v) in options.RemoteConfig) values[k] = v;
        return values;

        static JsonObject Ad(bool on, string kind, int count) => new() { ["isEnable"] = on, ["tAds"] = kind, ["needRequestCount"] = count };
        static JsonObject Variant(string value, int weight) => new() { ["value"] = value, ["weight"] = weight };
    }

    /// <summary>Every value as the app reads it (texts), the weighted ones picked for <paramref name="installId"/>.</summary>
    public Dictionary<string, string> ValuesFor(string? installId)
    {
        Refresh();
        JsonObject values;
        lock (_gate) values = _values;
        var id = IsInstallId(installId) ? installId! : "";
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, node) in values)
        {
            if (key.StartsWith('$')) continue;
            var chosen = IsChoice(node, out var variants) ? Pick(key, id, variants!) : node;
            if (chosen != null) result[key] = AsText(chosen);
        }
        return result;
    }

    /// <summary>An install id as the apps make them: up to 64 letters, digits, '-' and '_'.</summary>
    public static bool IsInstallId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= 64 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private void Create(DuovelServerOptions options)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            // Written for people to read and edit: quotes and accents as they are, not as \u escapes.
            var text = Defaults(options).ToJsonString(new JsonSerializerOptions
            {
                WriteIndented = true,
                Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            });
            // Made under another name and moved into place, so a reader never sees half a file.
            var temp = FilePath + ".new";
            File.WriteAllText(temp, text + Environment.NewLine);
            File.Move(temp, FilePath, overwrite: false);
        }
        catch (IOException e)
        {
            // Another instance on the same folder made it first, or the folder is read-only: the defaults serve.
            _log.LogWarning("Remote configuration file {Path} not created: {Message}", FilePath, e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            _log.LogWarning("Remote configuration file {Path} not created: {Message}", FilePath, e.Message);
        }
    }

    // Reads the file again when its time or size changed since the last read.
    private void Refresh()
    {
        FileInfo info;
        try
        {
            info = new FileInfo(FilePath);
            if (!info.Exists) return;
        }
        catch (IOException) { return; }
        var stamp = (info.LastWriteTimeUtc, info.Length);
        lock (_gate)
            if (stamp == _seen) return;
        try
        {
            var text = File.ReadAllText(FilePath, Encoding.UTF8);
            if (JsonNode.Parse(text, documentOptions: ReadOptions) is not JsonObject parsed)
                throw new JsonException("The file must hold one JSON object.");
            lock (_gate)
            {
                _values = parsed;
                _seen = stamp;
            }
            _log.LogInformation("Remote configuration read from {Path} ({Count} keys)", FilePath, parsed.Count);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            lock (_gate) _seen = stamp; // logged once per change, not once per request
            _log.LogError("Remote configuration file {Path} is not used ({Message}); the values read before are served.", FilePath, e.Message);
        }
    }

    private static bool IsChoice(JsonNode? node, out JsonArray? variants)
    {
        variants = null;
        if (node is not JsonObject o || o.Count != 1 || !o.TryGetPropertyValue("variants", out var v) || v is not JsonArray a) return false;
        variants = a;
        return true;
    }

    /// <summary>
    /// One of the variants, by weight: the install's point on the total weight comes from a hash
    /// of the key and the install id, so it is the same on every request and independent per key.
    /// </summary>
    internal static JsonNode? Pick(string key, string installId, JsonArray variants)
    {
        var options = new List<(JsonNode? Value, double Weight)>();
        foreach (var v in variants)
        {
            if (v is not JsonObject o || !o.TryGetPropertyValue("value", out var value)) continue;
            double weight = 1;
            if (o.TryGetPropertyValue("weight", out var w) && w is JsonValue wv && wv.TryGetValue<double>(out var parsed)) weight = parsed;
            if (weight > 0 && double.IsFinite(weight)) options.Add((value, weight));
        }
        if (options.Count == 0) return null;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(key + "\n" + installId));
        double point = BitConverter.ToUInt64(hash, 0) / 18446744073709551616.0 * options.Sum(o => o.Weight);
        foreach (var (value, weight) in options)
        {
            if (point < weight) return value;
            point -= weight;
        }
        return options[^1].Value;
    }

    private static string AsText(JsonNode node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : node.ToJsonString();
}
