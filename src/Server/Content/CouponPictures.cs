using System.Collections.Concurrent;
using System.Globalization;

namespace Duovel.Server.Content;

/// <summary>
/// Draws the coupon pictures: the category's colour as a soft gradient, its motif large and a few
/// small ones scattered around it. Each template gets its own arrangement (seeded by its id), so
/// the coupons of one category look related but not alike. Drawn once per key and shape, then kept.
/// </summary>
internal sealed class CouponPictures(CouponCatalog catalog)
{
    /// <summary>Part of every picture address; raise it when the drawing changes, since the app never refreshes a cached address.</summary>
    public const string Version = "v1";

    private readonly ConcurrentDictionary<(string, string), byte[]> _cache = new();

    public static (int Width, int Height)? Size(string shape) => shape switch
    {
        "square" => (360, 360),
        "portrait" => (360, 540),
        _ => null,
    };

    /// <summary>The picture of a template (its id) or of a category (its id; also what a couple's own coupons show).</summary>
    public byte[]? Get(string key, string shape)
    {
        if (Size(shape) is not { } size)
            return null;
        var category = catalog.Template(key) is { } t ? catalog.Category(t.CategoryId) : catalog.Category(key);
        if (category is null)
            return null;
        return _cache.GetOrAdd((key, shape), _ => Draw(category, key, size.Width, size.Height));
    }

    internal static byte[] Draw(CouponCategory category, string key, int w, int h)
    {
        var (r, g, b) = ParseColour(category.Color);
        var random = new Random(StableHash(key));
        // The big motif sits a little off centre; the small ones go where the big one is not.
        var scale = Math.Min(w, h) * (0.26 + random.NextDouble() * 0.08);
        var cx = w * (0.5 + (random.NextDouble() - 0.5) * 0.2);
        var cy = h * (0.5 + (random.NextDouble() - 0.5) * 0.2);
        var smalls = new List<(double X, double Y, double S)>();
        for (var i = 0; i < 7; i++)
        {
            var sx = random.NextDouble() * w;
            var sy = random.NextDouble() * h;
            if (Math.Abs(sx - cx) < scale * 1.3 && Math.Abs(sy - cy) < scale * 1.3)
                continue;
            smalls.Add((sx, sy, Math.Min(w, h) * (0.04 + random.NextDouble() * 0.05)));
        }
        var tilt = random.NextDouble();
        var rgb = new byte[w * h * 3];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var t = (x / (double)w * tilt + y / (double)h * (1 - tilt));
                var shade = 1.22 - 0.5 * t;
                var cr = r * shade;
                var cg = g * shade;
                var cb = b * shade;
                var hits = 0;
                for (var sy = 0; sy < 2; sy++)
                    for (var sx = 0; sx < 2; sx++)
                        if (PackPictures.Inside(category.Motif, (x + 0.25 + sx * 0.5 - cx) / scale, (y + 0.25 + sy * 0.5 - cy) / scale))
                            hits++;
                var a = 0.6 * hits / 4.0;
                foreach (var s in smalls)
                    if (PackPictures.Inside(category.Motif, (x + 0.5 - s.X) / s.S, (y + 0.5 - s.Y) / s.S))
                        a = Math.Max(a, 0.3);
                cr += (255 - cr) * a;
                cg += (255 - cg) * a;
                cb += (255 - cb) * a;
                var i = (y * w + x) * 3;
                rgb[i] = Clamp(cr);
                rgb[i + 1] = Clamp(cg);
                rgb[i + 2] = Clamp(cb);
            }
        return PngWriter.Encode(w, h, rgb);
    }

    // string.GetHashCode changes from run to run; the picture of an address must not.
    private static int StableHash(string s)
    {
        unchecked
        {
            var h = (int)2166136261;
            foreach (var c in s)
                h = (h ^ c) * 16777619;
            return h;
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
