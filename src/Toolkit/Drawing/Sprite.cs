using Toolkit.Imaging;

namespace Toolkit;

/// <summary>A picture or a part of one, ready to be shown by an image.</summary>
public sealed class Sprite
{
    public Sprite(Picture picture, Rect? rect = null, System.Numerics.Vector4 border = default)
    {
        Picture = picture;
        Rect = rect ?? new Rect(0, 0, picture.Width, picture.Height);
        Border = border;
    }

    public Picture Picture { get; }

    /// <summary>The part of the picture this sprite shows, in pixels.</summary>
    public Rect Rect { get; }

    /// <summary>Nine-slice borders in pixels (left, top, right, bottom).</summary>
    public System.Numerics.Vector4 Border { get; }

    public float Width => Rect.Width;
    public float Height => Rect.Height;

    /// <summary>Whether the sprite covers its picture's full width (and so can stand for it).</summary>
    public bool SpansFullWidth => Rect.X == 0 && (int)Rect.Width == Picture.Width;
}
