using Toolkit.Imaging;

namespace Duovel.Tests.Pictures;

public class ResizeTests
{
    // Pixels are given row by row from the top, as pictures store them.
    private static Picture Gray(int w, int h, params byte[] values)
    {
        var p = new Picture(w, h);
        for (int i = 0; i < values.Length; i++)
        {
            p.Pixels[i * 4] = p.Pixels[i * 4 + 1] = p.Pixels[i * 4 + 2] = values[i];
            p.Pixels[i * 4 + 3] = 255;
        }
        return p;
    }

    private static byte[] Values(Picture p) => Enumerable.Range(0, p.Width * p.Height).Select(i => p.Pixels[i * 4]).ToArray();

    [Theory]
    [InlineData(Resize.ImageFilterMode.Nearest)]
    [InlineData(Resize.ImageFilterMode.Bilinear)]
    [InlineData(Resize.ImageFilterMode.Average)]
    public void Sizes_are_the_source_times_the_scale_rounded_halves_to_even(Resize.ImageFilterMode mode)
    {
        Assert.Equal((1024, 768), Size(Resize.ResizeTexture(new Picture(2048, 1536), mode, 0.5f)));
        Assert.Equal((2, 2), Size(Resize.ResizeTexture(new Picture(5, 5), mode, 0.5f))); // 2.5 -> 2
        Assert.Equal((4, 4), Size(Resize.ResizeTexture(new Picture(7, 7), mode, 0.5f))); // 3.5 -> 4
    }

    private static (int, int) Size(Picture p) => (p.Width, p.Height);

    [Fact]
    public void Each_mode_samples_as_specified()
    {
        // 4 x 2, top row 0 10 20 30, bottom row 100 110 120 130.
        var source = Gray(4, 2, 0, 10, 20, 30, 100, 110, 120, 130);

        // Destination 2 x 1: sx = 0 and 2, sy = 0 (the bottom row).
        Assert.Equal([100, 120], Values(Resize.ResizeTexture(source, Resize.ImageFilterMode.Nearest, 0.5f)));
        Assert.Equal([100, 120], Values(Resize.ResizeTexture(source, Resize.ImageFilterMode.Bilinear, 0.5f)));
        // Average: columns from floor(sx - 1) up to but not including ceil(sx + 1), so {0} and {1, 2};
        // rows {0} (the bottom row only).
        Assert.Equal([100, 115], Values(Resize.ResizeTexture(source, Resize.ImageFilterMode.Average, 0.5f)));

        // 3 x 1 from 4 x 1: sx = 0, 1.333, 2.667 -> bilinear blends its neighbours.
        var row = Gray(4, 1, 0, 30, 60, 90);
        Assert.Equal([0, 40, 80], Values(Resize.ResizeTexture(row, Resize.ImageFilterMode.Bilinear, 0.75f)));
        Assert.Equal([0, 30, 90], Values(Resize.ResizeTexture(row, Resize.ImageFilterMode.Nearest, 0.75f)));
    }

    [Fact]
    public void Unknown_modes_leave_transparent_black_and_scales_above_one_are_refused()
    {
        var p = Resize.ResizeTexture(Gray(2, 2, 9, 9, 9, 9), (Resize.ImageFilterMode)7, 1f);
        Assert.All(p.Pixels, b => Assert.Equal(0, b));
        Assert.Throws<ArgumentOutOfRangeException>(() => Resize.ResizeTexture(new Picture(2, 2), Resize.ImageFilterMode.Nearest, 2f));
    }
}
