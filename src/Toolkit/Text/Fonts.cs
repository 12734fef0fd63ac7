namespace Toolkit.Text;

/// <summary>
/// The bundled fonts: Inter in six styles with DejaVu Sans behind it for symbols and scripts Inter lacks.
/// The default family loads on first use (from any thread) from <see cref="Directory"/>, which defaults to
/// assets/fonts next to the program.
/// </summary>
public static class Fonts
{
    private static readonly object Gate = new();
    private static string _directory = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
    private static FontFamily? _default;

    /// <summary>Where the bundled font files are read from. Set it before the first use of <see cref="Default"/>.</summary>
    public static string Directory
    {
        get { lock (Gate) return _directory; }
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            lock (Gate)
            {
                _directory = value;
                _default = null;
            }
        }
    }

    /// <summary>The default family (Inter, falling back to DejaVu Sans).</summary>
    public static FontFamily Default
    {
        get
        {
            var f = Volatile.Read(ref _default);
            if (f != null) return f;
            lock (Gate)
            {
                return _default ??= LoadBundled(_directory);
            }
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (Gate) _default = value;
        }
    }

    /// <summary>Loads the bundled families from a folder. Throws <see cref="FileNotFoundException"/> naming the folder when the files are missing.</summary>
    public static FontFamily LoadBundled(string directory)
    {
        var fallback = new FontFamily("DejaVu Sans",
            Load(directory, "DejaVuSans.ttf", FontWeight.Regular, false),
            Load(directory, "DejaVuSans-Bold.ttf", FontWeight.Bold, false));
        var inter = new FontFamily("Inter",
            Load(directory, "Inter-Regular.otf", FontWeight.Regular, false),
            Load(directory, "Inter-Medium.otf", FontWeight.Medium, false),
            Load(directory, "Inter-SemiBold.otf", FontWeight.SemiBold, false),
            Load(directory, "Inter-Bold.otf", FontWeight.Bold, false),
            Load(directory, "Inter-Italic.otf", FontWeight.Regular, true),
            Load(directory, "Inter-BoldItalic.otf", FontWeight.Bold, true));
        inter.AddFallback(fallback);
        return inter;
    }

    private static FontFace Load(string directory, string file, FontWeight weight, bool italic)
    {
        var path = Path.Combine(directory, file);
        if (!File.Exists(path)) throw new FileNotFoundException($"Bundled font '{file}' is missing from '{directory}'.", path);
        return FontFace.FromFile(path, weight, italic);
    }
}
