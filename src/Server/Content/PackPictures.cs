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

    internal static byte[] Draw(Pack pack, int w, int h)
    {
        var (r, g, b) = ParseColour(pack.Color);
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
                var inside = Motif(pack.Motif, (x - cx) / scale, (y - cy) / scale);
                if (inside > 0)
                {
                    var a = 0.55 * Math.Min(1, inside);
                    cr = cr + (255 - cr) * a;
                    cg = cg + (255 - cg) * a;
                    cb = cb + (255 - cb) * a;
                }
                var i = (y * w + x) * 3;
                rgb[i] = Clamp(cr);
                rgb[i + 1] = Clamp(cg);
                rgb[i + 2] = Clamp(cb);
            }
        return PngWriter.Encode(w, h, rgb);
    }

    /// <summary>How far (0..1, soft edge) the point in motif units lies inside the motif.</summary>
    private static double Motif(string motif, double x, double y)
    {
        double d; // signed distance-like value, negative inside
        switch (motif)
        {
            case "heart":
            {
                var yy = -y * 1.1 + 0.25;
                var q = x * x + yy * yy - 1;
                d = q * q * q - x * x * yy * yy * yy;
                return d < 0 ? Math.Min(1, -d * 8) : 0;
            }
            case "star":
            {
                var angle = Math.Atan2(y, x);
                var radius = Math.Sqrt(x * x + y * y);
                var edge = 0.55 + 0.45 * Math.Pow(Math.Abs(Math.Cos(2.5 * angle)), 3);
                d = radius - edge;
                break;
            }
            case "moon":
            {
                var outer = Math.Sqrt(x * x + y * y) - 1;
                var inner = Math.Sqrt((x - 0.45) * (x - 0.45) + (y + 0.2) * (y + 0.2)) - 0.85;
                d = Math.Max(outer, -inner);
                break;
            }
            case "diamond":
                d = Math.Abs(x) + Math.Abs(y) * 0.8 - 1;
                break;
            case "wave":
                d = Math.Abs(y - 0.35 * Math.Sin(x * 3)) - 0.18;
                if (Math.Abs(x) > 1.6)
                    return 0;
                break;
            default:
                d = Math.Sqrt(x * x + y * y) - 1;
                break;
        }
        return d < 0 ? Math.Min(1, -d * 12) : 0;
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
