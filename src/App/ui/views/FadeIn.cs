using System.Collections;
using Toolkit;

namespace Duovel;

/// <summary>
/// The base of everything that fades: a picture that arrives later (a pack cover, a profile
/// picture) fades in over about half a second instead of popping up.
/// </summary>
public class FadeIn : Component
{
    private Routine? _imageFade;
    private Image? _fading;

    /// <summary>
    /// Puts <paramref name="sprite"/> (when given) into <paramref name="image"/> and fades the
    /// image in from alpha 0. An object that is not shown gets its picture at full alpha at once.
    /// </summary>
    public void Fade(Image image, Sprite? sprite)
    {
        if (image == null) return;
        if (sprite != null) image.Sprite = sprite;
        if (!SceneObject.ActiveInHierarchy || !IsShown)
        {
            image.Alpha = 1f;
            return;
        }
        StopRoutine(_imageFade);
        if (_fading != null && _fading != image) _fading.Alpha = 1f;
        _fading = image;
        _imageFade = StartRoutine(FadeImage(image));
    }

    // Two times the frame time per frame: the first frame already shows some of the picture.
    private IEnumerator FadeImage(Image image)
    {
        float alpha = 0f;
        while (true)
        {
            alpha = MathF.Min(alpha + 2f * Time.deltaTime, 1f);
            image.Alpha = alpha;
            if (alpha >= 1f)
            {
                if (_fading == image) _fading = null;
                yield break;
            }
            yield return null;
        }
    }

    // A hidden object's routines stop: a fade cut short there would leave its picture pale for
    // good (a list item recycled while its cover faded in), so it ends at full alpha instead.
    protected override void OnHide()
    {
        base.OnHide();
        if (_fading == null) return;
        StopRoutine(_imageFade);
        _imageFade = null;
        _fading.Alpha = 1f;
        _fading = null;
    }

    /// <summary>The colour with its alpha replaced.</summary>
    public static Color Transparency(Color color, float alpha) => color.WithAlpha(alpha);

    // Labels keep their text colour apart from the base graphic colour; fades must reach it.
    internal static float GetAlpha(Graphic g) => (g is Label l ? l.Color : g.Color).A / 255f;

    internal static void SetAlpha(Graphic g, float alpha)
    {
        if (g is Label l) l.Color = l.Color.WithAlpha(alpha);
        else g.Color = g.Color.WithAlpha(alpha);
    }
}
