using System.Numerics;
using Toolkit;

namespace Duovel;

/// <summary>
/// A horizontal strip of pages that follows the finger and snaps to a page: a quick, long flick
/// turns one page, a slower drag settles on the page nearest the centre. The base of the intro,
/// the deck list and the card list.
/// <para><see cref="Content"/> is anchored to the left edge of the view with its pivot on its
/// left; a page's x is its left edge in the strip.</para>
/// </summary>
public class SnapScroll : View, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>Least drag length for a fling, as a fraction of the shorter screen side.</summary>
    public float DistanceLimit = 0.3f;

    /// <summary>Least fling speed, in that fraction per second.</summary>
    public float VelocityLimit = 0.5f;

    public RectTransform? Content;

    /// <summary>The pages, in order.</summary>
    public List<RectTransform> Transforms = new();

    public readonly Observable<int> index = new(0);

    /// <summary>When the current drag began; not a number when no drag is under way.</summary>
    public float dragAt = float.NaN;

    /// <summary>Units per second the strip moves toward the current page.</summary>
    public const float SnapSpeed = 5000f;

    /// <summary>The width of the visible area: the view's own rectangle.</summary>
    protected float VisibleWidth => (Content?.Parent ?? Transform).LocalRect.Width;

    public bool isReleased => float.IsNaN(dragAt);

    /// <summary>How far the strip is toward its last page, 0 to just below 1 (the intro animates with it).</summary>
    public float normalisedTime
    {
        get
        {
            if (Content == null || Transforms.Count == 0) return 0;
            float last = PageX(Transforms.Count - 1);
            return last <= 0 ? 0 : Math.Clamp(-Content.AnchoredPosition.X / last, 0f, 0.999999f);
        }
    }

    /// <summary>The left edge of page <paramref name="i"/> in the strip.</summary>
    protected float PageX(int i)
    {
        var page = Transforms[i];
        var left = Vector2.Transform(new Vector2(page.LocalRect.X, page.LocalRect.Y), page.WorldMatrix);
        return Content!.WorldToLocal(left).X - Content.LocalRect.X;
    }

    protected float PageWidth(int i) => Transforms[i].LocalRect.Width;

    /// <summary>The strip's x that centres page <paramref name="i"/>.</summary>
    public float Position(int i) => (VisibleWidth - PageWidth(i)) / 2f - PageX(i);

    public void SetIndex(int i)
    {
        index.value = i;
        if (Content != null && i >= 0 && i < Transforms.Count) SetContentX(Position(i));
    }

    public void Clear()
    {
        foreach (var page in Transforms) page?.SceneObject.Destroy();
        Transforms.Clear();
    }

    private void SetContentX(float x) => Content!.AnchoredPosition = new Vector2(x, Content.AnchoredPosition.Y);

    private bool HasPage(int i) => Content != null && i >= 0 && i < Transforms.Count;

    // ---------------------------------------------------------------- dragging

    public virtual void OnBeginDrag(PointerEvent e) => dragAt = Time.time;

    public virtual void OnDrag(PointerEvent e)
    {
        int i = index.value;
        if (!HasPage(i)) return;
        float w = VisibleWidth;
        float dx = e.Position.X - e.PressPosition.X;
        float x = Math.Clamp(dx - PageX(i), -PageX(Transforms.Count - 1), -PageX(0));
        SetContentX((w - PageWidth(i)) / 2f + x);
    }

    public virtual void OnEndDrag(PointerEvent e)
    {
        var move = e.Position - e.PressPosition;
        var screen = (Scene ?? UiScene.Current)?.CanvasSize ?? UiScene.ReferenceResolution;
        float d = move.Length() / MathF.Min(screen.X, screen.Y);
        float held = float.IsNaN(dragAt) ? 0 : Time.time - dragAt;
        dragAt = float.NaN;
        if (!HasPage(index.value)) return;
        if (d > DistanceLimit && d > VelocityLimit * held)
        {
            switch (SwipeDirections.Of(move))
            {
                case SwipeDirection.Left: index.value = Math.Min(index.value + 1, Transforms.Count - 1); break;
                case SwipeDirection.Right: index.value = Math.Max(index.value - 1, 0); break;
            }
            return;
        }
        float centre = (VisibleWidth - PageWidth(index.value)) / 2f - Content!.AnchoredPosition.X;
        for (int i = 0; i < Transforms.Count; i++)
        {
            float x = PageX(i), half = PageWidth(i) / 2f;
            if (centre >= x - half && centre <= x + half)
            {
                index.value = i;
                return;
            }
        }
    }

    /// <summary>The wheel turns a page: down for the next one, up for the previous one.</summary>
    public virtual void OnScroll(PointerEvent e)
    {
        if (!isReleased || Transforms.Count == 0) return;
        float notches = MathF.Abs(e.ScrollDelta.Y) >= MathF.Abs(e.ScrollDelta.X) ? e.ScrollDelta.Y : -e.ScrollDelta.X;
        int page = index.value;
        if (notches < 0) index.value = Math.Min(index.value + 1, Transforms.Count - 1);
        else if (notches > 0) index.value = Math.Max(index.value - 1, 0);
        // On the first or last page the wheel goes on to what holds the pager (a screen that scrolls).
        if (index.value == page) e.Declined = true;
    }

    // ---------------------------------------------------------------- the frame

    protected override void Update()
    {
        if (!isReleased || !HasPage(index.value)) return;
        float target = Position(index.value);
        float x = Content!.AnchoredPosition.X;
        if (x == target) return;
        float step = SnapSpeed * Time.deltaTime;
        SetContentX(MathF.Abs(target - x) <= step ? target : x + MathF.Sign(target - x) * step);
    }
}
