using System.Numerics;
using Toolkit;

namespace Duovel;

/// <summary>
/// Shows a picture so that it covers the area the image had at its first refresh, keeping the
/// picture's own aspect (the overflow is cropped by a mask above it, when there is one).
/// </summary>
public class MatchAspect : Component
{
    /// <summary>The area to cover, recorded at the first refresh.</summary>
    public Vector2? _size;

    /// <summary>The picture the image had when the component started.</summary>
    public Sprite? sprite;

    protected override void Start() => OnStart();

    /// <summary>The start-up hook: records the image's current picture.</summary>
    protected virtual void OnStart() => sprite = GetComponent<Image>()?.Sprite;

    /// <summary>Puts the picture into the image on this object and fits it.</summary>
    public virtual void SetSprite(Sprite? picture)
    {
        if (GetComponent<Image>() is { } image) image.Sprite = picture;
        Refresh();
    }

    public void Refresh()
    {
        var picture = GetComponent<Image>()?.Sprite;
        if (picture == null || picture.Width <= 0 || picture.Height <= 0) return;
        var t = Transform;
        _size ??= t.Size;
        t.AnchorMin = new Vector2(0.5f, 0.5f);
        t.AnchorMax = new Vector2(0.5f, 0.5f);
        float scale = MathF.Max(_size.Value.X / picture.Width, _size.Value.Y / picture.Height);
        t.SizeDelta = new Vector2(picture.Width * scale, picture.Height * scale);
    }
}
