using Toolkit;
using Toolkit.Imaging;

namespace Duovel;

/// <summary>
/// Shares a picture with a message: <see cref="Share()"/> renders <see cref="Camera"/> into a
/// PNG file in the cache folder and hands it, with the translated subject, title and text of
/// <see cref="Message"/> (its "{0}" being the player's invite code), to the share sheet.
/// <para>Screens that share something of their own derive from it (a card, a coupon) or call
/// <see cref="Share(Picture)"/> / <see cref="Share(byte[])"/> with a picture they already have.
/// When no picture can be made the message is shared alone, so the button never does nothing.</para>
/// </summary>
public class NativeShare : Component
{
    public const string PictureMimeType = "image/png";

    /// <summary>Renders what is shared.</summary>
    public ShareCamera? Camera;

    /// <summary>The texts that go with the picture.</summary>
    public ShareMessage? Message;

    /// <summary>Renders the camera and shares the picture with the message.</summary>
    public virtual void Share() => Share(Camera?.Render());

    /// <summary>Shares <paramref name="picture"/> (the message alone when none) with the message.</summary>
    public void Share(Picture? picture)
    {
        byte[]? png = null;
        if (picture != null)
        {
            try { png = PictureCodec.EncodePng(picture); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                DataController.Log("Share picture: " + e.Message, true);
            }
        }
        Share(png);
    }

    /// <summary>Shares a picture given as PNG bytes (the message alone when none or empty).</summary>
    public void Share(byte[]? png) => ShareSheet.Share(BuildRequest(Message, png));

    /// <summary>
    /// The hand-off for <paramref name="message"/> and the picture <paramref name="png"/>: the
    /// picture goes to "{cache}/{guid}.png" first. A picture that cannot be written is left out.
    /// </summary>
    public static ShareRequest BuildRequest(ShareMessage? message, byte[]? png)
    {
        var subject = message?.GetSubject() ?? "";
        var title = message?.GetTitle() ?? "";
        var text = message?.GetText() ?? "";
        if (png == null || png.Length == 0) return new ShareRequest(subject, title, text) { Message = message };
        var path = Path.Combine(AppPaths.temporaryCachePath, Guid.NewGuid().ToString() + ".png");
        try
        {
            File.WriteAllBytes(path, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DataController.Log("Share picture not written: " + e.Message, true);
            return new ShareRequest(subject, title, text) { Message = message };
        }
        return new ShareRequest(subject, title, text, path, PictureMimeType) { Message = message };
    }
}
