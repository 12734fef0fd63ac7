using System.Collections.Concurrent;
using System.Globalization;

namespace Duovel.Server.Content;

/// <summary>
/// Draws each pack's pictures: a diagonal gradient in the pack's colour with a soft motif
/// (heart, star, circle, moon, diamond or wave). Drawn once per pack and shape, then kept.
/// </summary>
internal sealed class PackPictures(ContentCatalog catalog)
{
    /// <summary>Part of every picture address; raise it when the drawing changes, since the app never refreshes a cached address.</summary>
    public const string Version = "v1";

    private readonly ConcurrentDictionary<(string, string), byte[]> _cache = new();

    public static (int Width, int Height)? Size(string shape) => shape switch
    {
        "landscape" => (640, 360),
        "square" => (360, 360),
        _ => null,
    };

    public byte[]? Get(string packId, string shape)
    {
        if (catalog.Pack(packId) is not { } pack || Size(shape) is not { } size)
            return null;
        return _cache.GetOrAdd((packId, shape), _ => Draw(pack, size.Width, size.Height));
    }

    internal static byte[] Draw(Pack pack, int w, int h) => Draw(pack.Color, pack.Motif, w, h);

    /// <summary>The gradient of <paramref name="colour"/> with <paramref name="motif"/> in its middle, as PNG.</summary>
    internal static byte[] Draw(string colour, string motif, int w, int h)
    {
        var (r, g, b) = ParseColour(colour);
        var rgb = new byte[w * h * 3];
        var cx = w / 2.0;
        var cy = h / 2.0;
        var scale = Math.Min(w, h) * 0.32;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Light top-left to deep bottom-right.
                var t = (x / (double)w + y / (double)h) / 2;
                var shade = 1.25 - 0.55 * t;
                var cr = r * shade;
                var cg = g * shade;
                var cb = b * shade;
                // 4x supersampling gives the motif a smooth edge.
                var hits = 0;
                for (var sy = 0; sy < 2; sy++)
                    for (var sx = 0; sx < 2; sx++)
                        if (Inside(motif, (x + 0.25 + sx * 0.5 - cx) / scale, (y + 0.25 + sy * 0.5 - cy) / scale))
                            hits++;
                if (hits > 0)
                {
                    var a = 0.55 * hits / 4.0;
                    cr += (255 - cr) * a;
                    cg += (255 - cg) * a;
                    cb += (255 - cb) * a;
                }
                var i = (y * w + x) * 3;
                rgb[i] = Clamp(cr);
                rgb[i + 1] = Clamp(cg);
                rgb[i + 2] = Clamp(cb);
            }
        return PngWriter.Encode(w, h, rgb);
    }

    /// <summary>Whether the point, in motif units around the centre (y down), lies inside the motif.</summary>
    internal static bool Inside(string motif, double x, double y)
    {
        switch (motif)
        {
            case "heart":
            {
                // (x² + y² - 1)³ - x²y³ ≤ 0, with y pointing up.
                var yy = -y * 1.15 + 0.15;
                var xx = x * 1.1;
                var q = xx * xx + yy * yy - 1;
                return q * q * q - xx * xx * yy * yy * yy <= 0;
            }
            case "star":
            {
                var angle = Math.Atan2(y, x) + Math.PI / 2;
                var radius = Math.Sqrt(x * x + y * y);
                var t = 1 - Math.Abs((angle / (2 * Math.PI / 5) % 1 + 1) % 1 - 0.5) * 2; // 0 at a point, 1 between points
                return radius <= 1.05 - 0.55 * t;
            }
            case "moon":
                return x * x + y * y <= 1 && (x - 0.45) * (x - 0.45) + (y + 0.2) * (y + 0.2) > 0.72;
            case "diamond":
                return Math.Abs(x) + Math.Abs(y) * 0.8 <= 1;
            case "wave":
                return Math.Abs(x) <= 1.6 && Math.Abs(y - 0.35 * Math.Sin(x * 3)) <= 0.18;
            default:
                return x * x + y * y <= 1;
        }
    }

    private static byte Clamp(double v) => (byte)Math.Clamp((int)Math.Round(v), 0, 255);

    private static (int, int, int) ParseColour(string colour)
    {
        var hex = colour.TrimStart('#');
        if (hex.Length >= 6 && int.TryParse(hex[..6], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            return ((v >> 16) & 0xFF, (v >> 8) & 0xFF, v & 0xFF);
        return (200, 120, 160);
    }
}
