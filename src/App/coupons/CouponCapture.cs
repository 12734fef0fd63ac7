using Duovel.Model;
using Toolkit;
using Toolkit.Imaging;

namespace Duovel;

/// <summary>
/// The coupon without any controls, laid out but never shown on screen: the picture that is
/// shared. The card fills it at the end of every show; <see cref="Render"/> draws it into a
/// picture through the platform's renderer.
/// </summary>
public class CouponCapture : Component
{
    public CouponFace? Face;

    /// <summary>The part of the capture that becomes the picture (its own object when not set).</summary>
    public SceneObject? Frame;

    public Color Background = Theme.Background;

    private WebSprite? _sprite;

    public void Show(Model.Coupon coupon, CouponState state)
    {
        var face = Face;
        if (face == null) return;
        // A given coupon names its own giver. A template or a blank coupon is about to be given by the player.
        bool partnerGives = !string.IsNullOrEmpty(coupon.recipient)
            ? coupon.recipient == DataController.playerProfile.value?.id
            : state is CouponState.received or CouponState.expired or CouponState.redeemed;
        face.SetNames(partnerGives);
        face.Fill(coupon, state, playerIsRecipient: partnerGives);
        face.Redeem?.SceneObject.SetActive(state == CouponState.received && !coupon.redeemed);
        face.Send?.SceneObject.SetActive(state == CouponState.create);
        face.SendCustom?.SceneObject.SetActive(state == CouponState.custom);
        face.PlayState(CouponFace.AnimatorState(coupon, state));
        // The picture goes in directly: a shared picture never catches it halfway through a fade.
        _sprite = null;
        if (face.Image == null || string.IsNullOrEmpty(coupon.image_square)) return;
        var sprite = new WebSprite();
        _sprite = sprite;
        var image = face.Image;
        sprite.AddListener(s =>
        {
            if (_sprite != sprite || s == null) return;
            image.Sprite = s;
            image.Alpha = 1f;
        });
        sprite.GetSprite(coupon.image_square);
    }

    /// <summary>Whether the capture's picture has arrived (or it has none to wait for).</summary>
    public bool isReady => Face?.Image is not { } image || image.Sprite != null;

    /// <summary>
    /// The capture as a picture, or none when the platform has no renderer for pictures (a
    /// headless run). The animation is taken at its end, as the card settles.
    /// </summary>
    public Picture? Render()
    {
        var frame = Frame ?? SceneObject;
        var renderer = Scene?.PictureRenderer;
        if (renderer == null) return null;
        if (Face?.Animator is { } a && a.CurrentState != null) a.Seek(float.MaxValue);
        var rect = frame.Transform.WorldRect;
        var list = DrawBuilder.BuildSubtree(frame);
        // Drawn from the canvas's origin down to the frame's far corner, then cut to the frame.
        var whole = renderer.RenderToPicture(list, new System.Numerics.Vector2(rect.XMax, rect.YMax), 1f, Background);
        int x = Math.Clamp((int)MathF.Round(rect.X), 0, whole.Width - 1), y = Math.Clamp((int)MathF.Round(rect.Y), 0, whole.Height - 1);
        return x == 0 && y == 0 ? whole : PictureCodec.Crop(whole, x, y, Math.Min((int)rect.Width, whole.Width - x), Math.Min((int)rect.Height, whole.Height - y));
    }

    /// <summary>Renders the capture and writes it as a PNG; false when there is no renderer or the file cannot be written.</summary>
    public bool SavePng(string path)
    {
        var picture = Render();
        if (picture == null) return false;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            PictureCodec.SavePng(picture, path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DataController.Log("Coupon picture: " + e.Message, true);
            return false;
        }
    }
}
