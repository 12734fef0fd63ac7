/*
 * Tests the picture codec's encoding, decoding, resizing and cropping, and the Picture buffer it
 * works on. Pixels are RGBA bytes, row by row from the top, so pixel (x, y) starts at (y * width +
 * x) * 4. The tests build pictures whose values can be worked out by hand and compare results
 * exactly where nothing is lost, or within a tolerance after JPEG. Gradient supplies test
 * pictures, Garbage the broken inputs, and WithOrientation the camera tag.
 */
using System.Buffers.Binary;
using Toolkit.Imaging;

namespace Toolkit.Tests.Imaging;

public class PictureCodecTests
{
    private static Picture Gradient(int w, int h, bool withAlpha)
    {
        var p = new Picture(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                // Red grows with x and green with y, so swapped axes show up. At w = 7, x = 3
                // gives 3 * 255 / 6 = 127; Math.Max keeps a one-pixel side from dividing by zero.
                p.Pixels[o] = (byte)(x * 255 / Math.Max(1, w - 1));
                p.Pixels[o + 1] = (byte)(y * 255 / Math.Max(1, h - 1));
                // The cast wraps: x + y = 32 gives 256, stored as 0, so blue runs in diagonal
                // bands.
                p.Pixels[o + 2] = (byte)((x + y) * 8);
                p.Pixels[o + 3] = withAlpha ? (byte)((x * 37 + y * 11) % 256) : (byte)255;
            }
        return p;
    }

    [Fact]
    public void Png_round_trip_is_exact_including_alpha()
    {
        var picture = Gradient(7, 5, withAlpha: true);
        var bytes = PictureCodec.EncodePng(picture);
        Assert.Equal(PictureFormat.Png, PictureCodec.Detect(bytes));
        var back = PictureCodec.Decode(bytes);
        Assert.Equal((7, 5), (back.Width, back.Height));
        // Colour under low alpha must survive as well; rounding through premultiplied values would
        // fail here.
        Assert.Equal(picture.Pixels, back.Pixels);
    }

    [Fact]
    public void Jpeg_round_trip_is_close_and_quality_matters()
    {
        var picture = Gradient(64, 48, withAlpha: false);
        var high = PictureCodec.EncodeJpeg(picture, 95);
        var low = PictureCodec.EncodeJpeg(picture, 10);
        Assert.Equal(PictureFormat.Jpeg, PictureCodec.Detect(high));
        Assert.True(low.Length < high.Length);
        var back = PictureCodec.Decode(high);
        Assert.Equal((64, 48), (back.Width, back.Height));
        double error = 0;
        for (int i = 0; i < back.Pixels.Length; i++) error += Math.Abs(back.Pixels[i] - picture.Pixels[i]);
        // The mean covers alpha too. Alpha adds no error when it is right, so a mean of 4 leaves
        // the three colour channels about 5.3 each.
        Assert.True(error / back.Pixels.Length < 4, $"mean error {error / back.Pixels.Length}");
        // JPEG stores no alpha, so the decoder has to fill in 255 for every pixel.
        Assert.All(Enumerable.Range(0, 64 * 48), i => Assert.Equal(255, back.Pixels[i * 4 + 3]));
    }

    [Fact]
    public void Jpeg_lays_transparency_over_the_background()
    {
        var clear = new Picture(8, 8); // transparent black
        var back = PictureCodec.Decode(PictureCodec.EncodeJpeg(clear, 90));
        // With no background given, clear pixels must come out near white; the range allows for
        // JPEG loss.
        Assert.InRange((int)back.Pixels[0], 250, 255);
        var onBlack = PictureCodec.Decode(PictureCodec.EncodeJpeg(clear, 90, new Color(0, 0, 0)));
        Assert.InRange((int)onBlack.Pixels[0], 0, 5);
    }

    public static TheoryData<string, byte[]> Garbage()
    {
        var png = PictureCodec.EncodePng(Gradient(40, 30, true));
        var jpeg = PictureCodec.EncodeJpeg(Gradient(40, 30, false), 80);
        var hugePng = (byte[])png.Clone();
        // An 8-byte signature, 4-byte length and 4-byte chunk type put the width at offset 16 and
        // the height at 20. At four bytes a pixel the claimed size would need 40 billion bytes.
        BinaryPrimitives.WriteInt32BigEndian(hugePng.AsSpan(16), 100_000); // IHDR width
        BinaryPrimitives.WriteInt32BigEndian(hugePng.AsSpan(20), 100_000); // IHDR height
        var random = new byte[500];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(random);
        var corruptPng = (byte[])png.Clone();
        // Signature and IHDR end at byte 33 and the closing IEND chunk takes the last 12, so both
        // ends stay intact and the damage lies between.
        for (int i = 40; i < corruptPng.Length - 12; i++) corruptPng[i] ^= 0x5A;
        return new()
        {
            { "empty", Array.Empty<byte>() },
            { "random", random },
            { "text", "hello, not a picture"u8.ToArray() },
            { "png signature only", png[..8] },
            { "truncated png", png[..(png.Length / 2)] },
            { "corrupt png", corruptPng },
            { "truncated jpeg header", jpeg[..20] },
            { "jpeg cut inside the first segment", jpeg[..10] },
            { "jpeg cut after its first marker", jpeg[..6] },
            { "jpeg cut inside the tables", jpeg[..120] },
            { "png claiming a huge size", hugePng },
        };
    }

    [Theory]
    [MemberData(nameof(Garbage))]
    public async Task Garbage_input_fails_with_a_clear_error(string name, byte[] data)
    {
        // Some cut-off JPEG headers made the decoder spin forever; a regression must fail here, not hang the run.
        var thrown = await Task.Run(() => Record.Exception(() => PictureCodec.Decode(data))).WaitAsync(TimeSpan.FromSeconds(20));
        // IsType wants this exact type, so no exception at all, or a stray index error from inside
        // the decoder, fails too.
        var e = Assert.IsType<PictureFormatException>(thrown);
        Assert.False(string.IsNullOrWhiteSpace(e.Message), name);
        Assert.False(PictureCodec.TryDecode(data, out var picture, out var error));
        Assert.Null(picture);
        // TryDecode has to report the same message that Decode throws.
        Assert.Equal(e.Message, error);
    }

    [Fact]
    public void Truncated_jpeg_body_does_not_crash()
    {
        var jpeg = PictureCodec.EncodeJpeg(Gradient(64, 64, false), 80);
        // Decoders differ on whether a cut-off scan is an error or a partial picture; either is fine, a crash is not.
        if (PictureCodec.TryDecode(jpeg[..(jpeg.Length * 2 / 3)], out var picture, out var error))
            Assert.Equal((64, 64), (picture!.Width, picture.Height));
        else
            Assert.NotNull(error);
    }

    /// <summary>A JPEG with an APP1 Exif segment carrying only the orientation tag, as cameras write it.</summary>
    private static byte[] WithOrientation(byte[] jpeg, int orientation, bool bigEndian)
    {
        // Byte order mark, 42, directory at offset 8, one entry: tag 0x0112, type 3 (16-bit),
        // count 1, value, then no next directory. The value sits at the start of a four-byte
        // field, so the orientation is its second byte in big-endian order and its first in
        // little-endian.
        var tiff = bigEndian
            ? new byte[] { (byte)'M', (byte)'M', 0, 42, 0, 0, 0, 8, 0, 1, 0x01, 0x12, 0, 3, 0, 0, 0, 1, 0, (byte)orientation, 0, 0, 0, 0, 0, 0 }
            : new byte[] { (byte)'I', (byte)'I', 42, 0, 8, 0, 0, 0, 1, 0, 0x12, 0x01, 3, 0, 1, 0, 0, 0, (byte)orientation, 0, 0, 0, 0, 0, 0, 0 };
        var segment = new List<byte> { 0xFF, 0xE1, 0, 0 };
        segment.AddRange("Exif\0\0"u8.ToArray());
        segment.AddRange(tiff);
        // The segment length is big-endian whatever order the TIFF part uses, and counts itself
        // but not the marker: 4 + 6 + 26 = 36 bytes gives 34.
        segment[2] = (byte)((segment.Count - 2) >> 8);
        segment[3] = (byte)(segment.Count - 2);
        // The segment goes right behind the two-byte start-of-image marker.
        return jpeg[..2].Concat(segment).Concat(jpeg[2..]).ToArray();
    }

    /// <summary>
    /// Orientation 3 is a half turn. 6 and 8 are quarter turns, so 16x8 becomes 8x16 and the red
    /// left half ends up at the top or the bottom.
    /// </summary>
    [Theory]
    [InlineData(1, false, 16, 8, "red-left")]
    [InlineData(3, true, 16, 8, "red-right")]
    [InlineData(6, false, 8, 16, "red-top")]
    [InlineData(8, true, 8, 16, "red-bottom")]
    public void Camera_orientation_is_applied(int orientation, bool bigEndian, int width, int height, string where)
    {
        // Left half red, right half blue, in big blocks so the JPEG stays clean.
        var p = new Picture(16, 8);
        for (int i = 0; i < 16 * 8; i++)
        {
            bool left = i % 16 < 8;
            p.Pixels[i * 4] = left ? (byte)255 : (byte)0;
            p.Pixels[i * 4 + 2] = left ? (byte)0 : (byte)255;
            p.Pixels[i * 4 + 3] = 255;
        }
        var back = PictureCodec.Decode(WithOrientation(PictureCodec.EncodeJpeg(p, 95), orientation, bigEndian));
        Assert.Equal((width, height), (back.Width, back.Height));
        bool RedAt(int x, int y) => back.Pixels[(y * back.Width + x) * 4] > 128;
        // The points lie one pixel in from the outer edge and halfway along it, well away from the
        // seam where JPEG blurs red into blue.
        var (rx, ry, bx, by) = where switch
        {
            "red-left" => (1, 4, 14, 4),
            "red-right" => (14, 4, 1, 4),
            "red-top" => (4, 1, 4, 14),
            _ => (4, 14, 4, 1),
        };
        Assert.True(RedAt(rx, ry), "red corner");
        Assert.False(RedAt(bx, by), "blue corner");
        // With orientation switched off the stored width comes back, even for the quarter turns.
        Assert.Equal(16, PictureCodec.Decode(WithOrientation(PictureCodec.EncodeJpeg(p, 95), orientation, bigEndian), applyOrientation: false).Width);
    }

    [Fact]
    public void Box_downscale_averages_and_keeps_transparent_edges_clean()
    {
        // 2x2 blocks of known colours shrink to their averages.
        var p = new Picture(4, 2);
        byte[] values = { 0, 100, 200, 250 };
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 4; x++)
            {
                int o = (y * 4 + x) * 4;
                p.Pixels[o] = p.Pixels[o + 1] = p.Pixels[o + 2] = values[x];
                p.Pixels[o + 3] = 255;
            }
        var half = PictureCodec.Resize(p, 2, 1);
        // (0 + 100) / 2 = 50 and (200 + 250) / 2 = 225.
        Assert.Equal(new byte[] { 50, 50, 50, 255, 225, 225, 225, 255 }, half.Pixels);

        // Opaque red next to transparent black: half-transparent red, not dark red.
        var edge = new Picture(2, 1, new byte[] { 255, 0, 0, 255, 0, 0, 0, 0 });
        // Colour is weighted by alpha: (255 * 255 + 0 * 0) / 255 = 255, where a plain average
        // would give about 128. Alpha itself averages to 127.5 and rounds up.
        Assert.Equal(new byte[] { 255, 0, 0, 128 }, PictureCodec.Resize(edge, 1, 1).Pixels);

        // A fine checkerboard shrunk 8x is an even grey, not a moiré.
        var checker = new Picture(64, 64);
        for (int i = 0; i < 64 * 64; i++)
        {
            byte v = ((i % 64) + (i / 64)) % 2 == 0 ? (byte)0 : (byte)255;
            checker.Pixels[i * 4] = checker.Pixels[i * 4 + 1] = checker.Pixels[i * 4 + 2] = v;
            checker.Pixels[i * 4 + 3] = 255;
        }
        // Each 8x8 block holds 32 black and 32 white pixels, a mean of 127.5; picking single
        // pixels would give 0 or 255 instead.
        var small = PictureCodec.Resize(checker, 8, 8);
        Assert.All(Enumerable.Range(0, 64), i => Assert.InRange((int)small.Pixels[i * 4], 126, 129));
    }

    [Fact]
    public void Bilinear_upscale_interpolates_between_neighbours()
    {
        var p = new Picture(2, 1, new byte[] { 0, 0, 0, 255, 200, 200, 200, 255 });
        var wide = PictureCodec.Resize(p, 4, 1);
        var reds = Enumerable.Range(0, 4).Select(i => (int)wide.Pixels[i * 4]).ToArray();
        // Output centres map to (i + 0.5) / 2 - 0.5, that is -0.25, 0.25, 0.75 and 1.25. The outer
        // two are clamped to the edge pixels; the inner ones give 50 and 150.
        Assert.Equal(new[] { 0, 50, 150, 200 }, reds);
        var fitted = PictureCodec.Fit(Gradient(400, 200, false), 100, 100);
        // The tighter side decides: min(100 / 400, 100 / 200) = 0.25, so 400x200 becomes 100x50.
        Assert.Equal((100, 50), (fitted.Width, fitted.Height));
    }

    [Fact]
    public void Pixel_helpers_edit_in_place_and_copies_stay_apart()
    {
        var p = Picture.Solid(3, 2, new Color(1, 2, 3, 4));
        var copy = p.Clone();
        p.SetPixel(2, 1, new Color(9, 8, 7));
        Assert.Equal(new Color(9, 8, 7), p.GetPixel(2, 1));
        Assert.Equal(new Color(1, 2, 3, 4), copy.GetPixel(2, 1));
        // Column 3 is one past the end of a three-pixel row; it must throw, not read the next
        // row's first pixel.
        Assert.Throws<ArgumentOutOfRangeException>(() => p.GetPixel(3, 0));
        int version = p.Version;
        p.Fill(new Color(0, 0, 0, 0));
        Assert.True(p.Version > version);
    }

    [Fact]
    public void Crop_copies_the_rectangle_and_rejects_outside_ones()
    {
        var p = Gradient(10, 8, true);
        var c = PictureCodec.Crop(p, 3, 2, 4, 5);
        Assert.Equal((4, 5), (c.Width, c.Height));
        // Crop pixel (x, y) must equal source pixel (x + 3, y + 2); the strides differ, 10 against
        // 4.
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 4; x++)
                Assert.Equal(p.Pixels.AsSpan(((y + 2) * 10 + x + 3) * 4, 4).ToArray(), c.Pixels.AsSpan((y * 4 + x) * 4, 4).ToArray());
        // 8 + 4 = 12 runs past the width of 10, and must be refused, not clipped.
        Assert.Throws<ArgumentOutOfRangeException>(() => PictureCodec.Crop(p, 8, 0, 4, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => PictureCodec.Crop(p, -1, 0, 2, 2));
        // An aspect of 1 on 10x8 is limited by the height, hence 8x8.
        var square = PictureCodec.CropToAspect(p, 1f);
        Assert.Equal((8, 8), (square.Width, square.Height));
    }
}
