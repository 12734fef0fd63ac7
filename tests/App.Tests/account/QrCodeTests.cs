/*
 * Checks the QR codec by itself and the scanner service built on it. The codec tests turn text
 * into a picture and back, with null as the answer when no code is found. The service tests build
 * a bare host with the service and, for scanning, a camera controller linked through its Camera
 * property. Results come through callbacks while frames run, so these tests pump the host until a
 * result is there.
 */
using Duovel;
using Toolkit;
using Toolkit.Hosting;
using Toolkit.Imaging;

namespace Duovel.Tests.Account;

public class QrCodeTests
{
    /// <summary>
    /// The second text contains a character outside ASCII, so it only survives if both directions
    /// agree on the text encoding.
    /// </summary>
    [Theory]
    [InlineData("AB-12-CD-34")]
    [InlineData("https://example.com/connect?code=AB-12-CD-34&x=ü")]
    public void An_encoded_code_decodes_to_its_text(string text)
    {
        var picture = QrCodec.Encode(text, 1000);
        Assert.Equal(1000, picture.Width);
        Assert.Equal(1000, picture.Height);
        Assert.Equal(text, QrCodec.Decode(picture));
    }

    [Fact]
    public void A_small_photo_like_copy_with_a_border_and_transparency_still_decodes()
    {
        var code = QrCodec.Encode("AB-12-CD-34", 240);
        // Put the code on a larger grey, partly transparent canvas, as a screenshot might.
        var canvas = Picture.Solid(400, 300, new Color(200, 200, 200, 0));
        // The 240-pixel code covers x 100 to 339 and y 30 to 269, so canvas remains on all four
        // sides.
        for (int y = 0; y < code.Height; y++)
            for (int x = 0; x < code.Width; x++)
                canvas.SetPixel(x + 100, y + 30, code.GetPixel(x, y));
        Assert.Equal("AB-12-CD-34", QrCodec.Decode(canvas));
    }

    [Fact]
    public void A_picture_without_a_code_gives_nothing()
    {
        Assert.Null(QrCodec.Decode(Picture.Solid(300, 300, Color.White)));
        var noise = new Picture(200, 200);
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        var rnd = new Random(7);
        rnd.NextBytes(noise.Pixels);
        Assert.Null(QrCodec.Decode(noise));
    }

    [Fact]
    public void A_file_that_is_no_picture_gives_nothing()
    {
        var path = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllText(path, "not a picture");
        try
        {
            Assert.Null(QrCodec.DecodeFile(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_scan_reads_a_dropped_picture_and_closing_gives_the_empty_text()
    {
        var host = new HeadlessHost();
        var service = new SceneObject("ControllerQrCode", host.Root).Add<ControllerQrCode>();
        var camera = DeviceCameraController.Build(host.Root);
        service.Camera = camera;
        host.Frame();

        var file = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".png");
        PictureCodec.SavePng(QrCodec.Encode("CA-FE-00-11", 600), file);
        var blank = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".png");
        PictureCodec.SavePng(Picture.Solid(300, 300, Color.White), blank);
        try
        {
            var results = new List<string>();
            service.Decode(CodeFormat.QR_CODE, results.Add);
            Assert.True(camera.isPlaying);
            Assert.True(camera.SceneObject.ActiveInHierarchy);

            // A picture without a code keeps the scanner open and says so.
            host.Drop(blank);
            // Decoding ends at no fixed frame, so the hint is the sign that the blank picture has
            // been dealt with; only then does the empty result list mean anything.
            host.Until(() => camera.Hint!.Text == camera.NoCodeText, "no-code hint");
            Assert.Empty(results);
            Assert.True(camera.isPlaying);

            host.Drop(file);
            host.Until(() => results.Count > 0, "decoded text");
            Assert.Equal(new[] { "CA-FE-00-11" }, results);
            Assert.False(camera.isPlaying);
            Assert.False(camera.SceneObject.ActiveInHierarchy);

            // Closing a new scan without a result passes the empty text.
            service.Decode(CodeFormat.QR_CODE, results.Add);
            host.Tap(camera.buttonClose!.SceneObject);
            // All scans add to one list, so this also shows that the first result was not
            // delivered again.
            Assert.Equal(new[] { "CA-FE-00-11", "" }, results);

            // Pasting the code's text is read like a scan.
            service.Decode(CodeFormat.QR_CODE, results.Add);
            // The spaces around the code must be gone from the result.
            host.Clipboard.SetText("  AB-12-CD-34 ");
            host.Tap(camera.buttonPaste!.SceneObject);
            Assert.Equal("AB-12-CD-34", results[^1]);
        }
        finally
        {
            host.Root.Destroy();
            File.Delete(file);
            File.Delete(blank);
        }
    }

    [Fact]
    public void Only_the_latest_encode_is_delivered()
    {
        var host = new HeadlessHost();
        var service = new SceneObject("ControllerQrCode", host.Root).Add<ControllerQrCode>();
        host.Frame();
        var got = new List<string?>();
        // No frame runs between the two calls, so the second replaces the first before anything is
        // delivered.
        service.Encode("FIRST", CodeFormat.QR_CODE, p => got.Add(QrCodec.Decode(p)));
        service.Encode("SECOND", CodeFormat.QR_CODE, p => got.Add(QrCodec.Decode(p)));
        host.Until(() => got.Count > 0, "encoded picture");
        // Gives a late "FIRST" five more frames to turn up before the list is compared.
        host.Frame(5);
        Assert.Equal(new[] { "SECOND" }, got);
        host.Root.Destroy();
    }
}
