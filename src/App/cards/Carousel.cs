using System.Numerics;
using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// The snapping strip of the deck and card screens: items of one width side by side, the
/// centred one at <see cref="SnapScroll.index"/>. On the desktop the left and right arrow keys
/// turn the strip like a swipe, unless a text field has the keys.
/// </summary>
public class Carousel : SnapScroll
{
    public float ItemWidth = 800f;
    public float Gap = 48f;

    private bool _snapNextFrame;

    /// <summary>Places <paramref name="item"/> as the next item of the strip and widens the strip.</summary>
    public void Append(RectTransform item)
    {
        if (Content == null) return;
        int i = Transforms.Count;
        item.AnchorMin = new Vector2(0, 0);
        item.AnchorMax = new Vector2(0, 1);
        item.Pivot = new Vector2(0, 0.5f);
        item.SizeDelta = new Vector2(ItemWidth, 0);
        item.AnchoredPosition = new Vector2(Gap / 2 + i * (ItemWidth + Gap), 0);
        Transforms.Add(item);
        Content.SizeDelta = new Vector2(Transforms.Count * (ItemWidth + Gap), Content.SizeDelta.Y);
    }

    public new void Clear()
    {
        base.Clear();
        if (Content != null) Content.SizeDelta = new Vector2(0, Content.SizeDelta.Y);
    }

    /// <summary>Jumps to the current index on the next frame, when the strip has its size.</summary>
    public void SnapSoon() => _snapNextFrame = true;

    public void Next()
    {
        if (Transforms.Count > 0) index.value = Math.Min(index.value + 1, Transforms.Count - 1);
    }

    public void Previous()
    {
        if (Transforms.Count > 0) index.value = Math.Max(index.value - 1, 0);
    }

    protected override void Update()
    {
        if (_snapNextFrame)
        {
            _snapNextFrame = false;
            SetIndex(index.value);
        }
        if (OwnsKeys())
        {
            if (Input.GetKeyDown(Key.Right)) Next();
            else if (Input.GetKeyDown(Key.Left)) Previous();
        }
        base.Update();
    }

    /// <summary>Whether the keys are the carousel's: no popup, no text field or slider holding them, not moving by hand.</summary>
    protected bool OwnsKeys()
    {
        if (isFadingOut || PopupController.shown != null || !isReleased) return false;
        var selected = Scene?.Events.Selected;
        return selected == null || (selected.GetComponent<TextInput>() == null && selected.GetComponent<Slider>() == null);
    }
}
