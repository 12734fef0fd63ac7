using System.Text.Json;
using System.Text.Json.Serialization;

namespace Duovel.Desktop;

/// <summary>
/// The window size a profile last used, kept in window.json in the profile folder. A missing,
/// unreadable or absurd file falls back to the default size rather than stopping the app.
/// </summary>
public sealed record WindowSettings(int Width, int Height)
{
    public const string FileName = "window.json";
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int MinWidth = 270;
    public const int MinHeight = 480;
    public const int MaxSide = 16384;

    public static readonly WindowSettings Default = new(DefaultWidth, DefaultHeight);

    public static WindowSettings Load(string profileDirectory)
    {
        string path = Path.Combine(profileDirectory, FileName);
        try
        {
            if (!File.Exists(path)) return Default;
            var stored = JsonSerializer.Deserialize(File.ReadAllText(path), WindowSettingsJson.Default.Stored);
            if (stored == null) return Default;
            return new WindowSettings(stored.Width, stored.Height).Clamped();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Console.Error.WriteLine($"[window] ignoring {path}: {e.Message}");
            return Default;
        }
    }

    /// <summary>Writes to a temporary file and renames it over the old one, so a crash never leaves half a file.</summary>
    public void Save(string profileDirectory)
    {
        Directory.CreateDirectory(profileDirectory);
        string path = Path.Combine(profileDirectory, FileName);
        string temp = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            File.WriteAllText(temp, JsonSerializer.Serialize(new Stored { Width = Width, Height = Height }, WindowSettingsJson.Default.Stored));
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    public WindowSettings Clamped()
    {
        if (Width <= 0 || Height <= 0) return Default;
        return new WindowSettings(Math.Clamp(Width, MinWidth, MaxSide), Math.Clamp(Height, MinHeight, MaxSide));
    }

    internal sealed class Stored
    {
        [JsonPropertyName("width")] public int Width { get; set; }
        [JsonPropertyName("height")] public int Height { get; set; }
    }
}

[JsonSerializable(typeof(WindowSettings.Stored))]
internal sealed partial class WindowSettingsJson : JsonSerializerContext;
