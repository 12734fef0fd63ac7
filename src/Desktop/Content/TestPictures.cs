using Toolkit;
using Toolkit.Imaging;

namespace Duovel.Desktop.Content;

/// <summary>Small pictures made in code, so the draw test needs no files.</summary>
internal static class TestPictures
{
    /// <summary>A 96 x 64 landscape: a sky gradient, a sun and hills; wider than tall, to show aspect handling.</summary>
    public static Picture Landscape()
    {
        const int w = 96, h = 64;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float t = y / (float)h;
            var c = Color.Lerp(new Color(0x7B, 0x6C, 0xF6), new Color(0xFF, 0xB4, 0xC8), t);
            float dx = x - 66, dy = y - 22;
            if (dx * dx + dy * dy < 100) c = new Color(0xFF, 0xE0, 0x7A);
            float hill = 46 + 8 * MathF.Sin(x / 11f);
            if (y > hill) c = new Color(0x3F, 0xB6, 0x8E);
            Set(px, w, x, y, c);
        }
        return new Picture(w, h, px);
    }

    /// <summary>A 24 x 24 frame with 8-pixel borders for nine-slice: dark corners, light middle.</summary>
    public static Picture Frame()
    {
        const int n = 24, b = 8;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            bool border = x < b || y < b || x >= n - b || y >= n - b;
            bool corner = (x < b || x >= n - b) && (y < b || y >= n - b);
            var c = corner ? new Color(0xE0, 0x4F, 0x7A) : border ? new Color(0x7B, 0x6C, 0xF6) : new Color(0xFF, 0xFF, 0xFF, 0xC0);
            Set(px, n, x, y, c);
        }
        return new Picture(n, n, px);
    }

    private static void Set(byte[] px, int w, int x, int y, Color c)
    {
        int i = (y * w + x) * 4;
        px[i] = c.R;
        px[i + 1] = c.G;
        px[i + 2] = c.B;
        px[i + 3] = c.A;
    }
}
