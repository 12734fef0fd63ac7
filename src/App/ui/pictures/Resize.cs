using Toolkit.Imaging;

namespace Duovel;

/// <summary>Scales a picture down by a factor with one of three samplings.</summary>
public static class Resize
{
    public enum ImageFilterMode
    {
        Nearest = 0,
        Bilinear = 1,
        Average = 2,
    }

    /// <summary>
    /// A new RGBA picture of the source's size times <paramref name="scale"/> (rounded, halves to
    /// even). Sampling positions are taken with rows counted from the bottom, so a picture and its
    /// upside-down copy scale to upside-down copies of each other. Scales above 1 are not supported.
    /// </summary>
    public static Picture ResizeTexture(Picture source, ImageFilterMode filterMode, float scale)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!(scale > 0) || scale > 1) throw new ArgumentOutOfRangeException(nameof(scale), "Scale must lie in (0, 1].");
        int w = source.Width, h = source.Height;
        int dw = Math.Max(1, (int)Math.Round(w * scale, MidpointRounding.ToEven));
        int dh = Math.Max(1, (int)Math.Round(h * scale, MidpointRounding.ToEven));
        var src = source.Pixels;
        var dst = new byte[dw * dh * 4];
        float halfW = (float)w / dw / 2f, halfH = (float)h / dh / 2f;
        Span<float> acc = stackalloc float[4];

        for (int y = 0; y < dh; y++)
        {
            float sy = (float)y / dh * h;
            int dstRow = dh - 1 - y; // the picture's rows run from the top
            for (int x = 0; x < dw; x++)
            {
                float sx = (float)x / dw * w;
                int di = (dstRow * dw + x) * 4;
                switch (filterMode)
                {
                    case ImageFilterMode.Nearest:
                    {
                        int px = Math.Clamp((int)Math.Round(sx, MidpointRounding.ToEven), 0, w - 1);
                        int py = Math.Clamp((int)Math.Round(sy, MidpointRounding.ToEven), 0, h - 1);
                        int si = Index(px, py, w, h);
                        dst[di] = src[si];
                        dst[di + 1] = src[si + 1];
                        dst[di + 2] = src[si + 2];
                        dst[di + 3] = src[si + 3];
                        break;
                    }
                    case ImageFilterMode.Bilinear:
                    {
                        int x0 = Math.Clamp((int)MathF.Floor(sx), 0, w - 1), x1 = Math.Clamp((int)MathF.Ceiling(sx), 0, w - 1);
                        int y0 = Math.Clamp((int)MathF.Floor(sy), 0, h - 1), y1 = Math.Clamp((int)MathF.Ceiling(sy), 0, h - 1);
                        float fx = Math.Clamp(sx - MathF.Floor(sx), 0f, 1f), fy = Math.Clamp(sy - MathF.Floor(sy), 0f, 1f);
                        int a = Index(x0, y0, w, h), b = Index(x1, y0, w, h), c = Index(x0, y1, w, h), d = Index(x1, y1, w, h);
                        for (int ch = 0; ch < 4; ch++)
                        {
                            float bottom = src[a + ch] + (src[b + ch] - src[a + ch]) * fx;
                            float top = src[c + ch] + (src[d + ch] - src[c + ch]) * fx;
                            dst[di + ch] = ToByte(bottom + (top - bottom) * fy);
                        }
                        break;
                    }
                    case ImageFilterMode.Average:
                    {
                        int x0 = Math.Max((int)MathF.Floor(sx - halfW), 0), x1 = Math.Min((int)MathF.Ceiling(sx + halfW), w);
                        int y0 = Math.Max((int)MathF.Floor(sy - halfH), 0), y1 = Math.Min((int)MathF.Ceiling(sy + halfH), h);
                        acc.Clear();
                        int n = 0;
                        for (int yy = y0; yy < y1; yy++)
                            for (int xx = x0; xx < x1; xx++)
                            {
                                int si = Index(xx, yy, w, h);
                                acc[0] += src[si];
                                acc[1] += src[si + 1];
                                acc[2] += src[si + 2];
                                acc[3] += src[si + 3];
                                n++;
                            }
                        if (n > 0)
                            for (int ch = 0; ch < 4; ch++) dst[di + ch] = ToByte(acc[ch] / n);
                        break;
                    }
                    // Any other mode leaves the pixel transparent black.
                }
            }
        }
        return new Picture(dw, dh, dst);
    }

    // Column x and row y counted from the bottom, to the offset in a picture stored from the top.
    private static int Index(int x, int yFromBottom, int w, int h) => ((h - 1 - yFromBottom) * w + x) * 4;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
}
