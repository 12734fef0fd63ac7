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

    /// <summary>Renders the part of the capture that becomes the picture.</summary>
    public ShareCamera? Camera;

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
        var fallback = face.DefaultSprite;
        WebController.StartRoutine(sprite.DownloadSprite(coupon.image_square, 3, () =>
        {
            if (_sprite != sprite || image.Sprite != null || fallback == null) return;
            image.Sprite = fallback;
            image.Alpha = 1f;
        }));
    }

    /// <summary>Whether the capture's picture has arrived (or it has none to wait for).</summary>
    public bool isReady => Face?.Image is not { } image || image.Sprite != null || string.IsNullOrEmpty(Face.coupon?.image_square);

    /// <summary>
    /// The capture as a picture, or none when the platform has no renderer for pictures (a
    /// headless run). The animation is taken at its end, as the card settles.
    /// </summary>
    public Picture? Render()
    {
        if (Face?.Animator is { } a && a.CurrentState != null) a.Seek(float.MaxValue);
        return Camera?.Render();
    }
}
