using System.Collections.Concurrent;
using System.Globalization;

namespace Duovel.Server.Content;

/// <summary>
/// Draws each starter's picture as the packs' pictures are drawn: its category's colour, a shade
/// lighter or darker by its position, and a motif that changes along the category, so neighbours
/// in a list do not look alike. Drawn once per starter, then kept.
/// </summary>
internal sealed class StarterPictures(StarterCatalog catalog)
{
    /// <summary>Part of every picture address; raise it when the drawing changes, since the app never refreshes a cached address.</summary>
    public const string Version = "v1";

    public const int Width = 640, Height = 360;

    private static readonly string[] Motifs = ["heart", "star", "circle", "moon", "diamond", "wave"];

    private readonly ConcurrentDictionary<string, byte[]> _cache = new();

    public static string Path(string starterId) => $"/content/starters/{starterId}-{Version}.png";

    public byte[]? Get(string starterId)
    {
        if (catalog.Starter(starterId) is not { } starter)
            return null;
        return _cache.GetOrAdd(starter.Id, _ => PackPictures.Draw(Colour(starter), Motif(starter), Width, Height));
    }

    internal static string Motif(Starter s)
    {
        var first = Array.IndexOf(Motifs, s.Category.Motif);
        // The category's own motif on every other starter, the others in turn between them.
        return s.Position % 2 == 1 ? Motifs[Math.Max(0, first)] : Motifs[(Math.Max(0, first) + s.Position / 2) % Motifs.Length];
    }

    internal static string Colour(Starter s)
    {
        var hex = s.Category.Color.TrimStart('#');
        if (hex.Length < 6 || !int.TryParse(hex[..6], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            return s.Category.Color;
        // From 12% darker to 12% lighter across the category.
        var shift = ((s.Position - 1) % 5 - 2) * 0.06;
        int Shade(int c) => (int)Math.Clamp(shift >= 0 ? c + (255 - c) * shift : c * (1 + shift), 0, 255);
        return $"#{Shade((v >> 16) & 0xFF):X2}{Shade((v >> 8) & 0xFF):X2}{Shade(v & 0xFF):X2}";
    }
}
