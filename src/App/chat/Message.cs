using System.Numerics;
using Toolkit;
using Toolkit.Layout;
using Toolkit.Text;

namespace Duovel.Chats;

/// <summary>
/// One bubble of the chat: the text and its time label. The bubble hugs short texts and wraps
/// long ones at <see cref="MaxTextWidth"/>; its row takes the height the text needs. A message
/// that arrived or was sent in this run slides in once.
/// </summary>
public class Message : Component
{
    public Label? MessageText;
    public Label? Timestamp;

    /// <summary>The bubble's panel, sized to the text.</summary>
    public RectTransform? Bubble;

    /// <summary>The row's layout height.</summary>
    public LayoutElement? Row;

    /// <summary>Whether the bubble sits on the right (the player's own).</summary>
    public bool Right;

    public float MaxTextWidth = 700f;
    public float MinBubbleWidth = 200f;
    public float PaddingX = 44f;
    public float PaddingTop = 28f;
    public float TimeHeight = 44f;
    public float PaddingBottom = 22f;
    public float RowGap = 10f;

    /// <summary>Seconds of the entry animation.</summary>
    public float AnimationSeconds = 0.35f;

    public string id = "";
    public DateTime dateTime;

    /// <summary>Where the message stands in the chat's items, which orders messages of the same time.</summary>
    public int order;

    private float _animation = -1;
    private CanvasGroup? _group;

    // One measuring layout for every bubble: a bubble is measured once, when it is set.
    private static readonly TextLayout s_measure = new();

    public void Set(string id, string text, DateTime time, string label)
    {
        this.id = id;
        dateTime = time;
        if (MessageText != null) MessageText.Text = text;
        if (Timestamp != null) Timestamp.Text = label;
        Fit(text);
    }

    private void Fit(string text)
    {
        if (MessageText == null || Bubble == null) return;
        var settings = MessageText.Settings with { AutoSize = false, Overflow = TextOverflow.Overflow, Wrap = false };
        s_measure.Update(text, settings, float.PositiveInfinity, float.PositiveInfinity);
        float width = MathF.Min(MathF.Ceiling(s_measure.PreferredWidth) + 2, MaxTextWidth);
        s_measure.Update(text, settings with { Wrap = true }, width, float.PositiveInfinity);
        float height = MathF.Ceiling(s_measure.PreferredHeight);
        float bubbleWidth = MathF.Max(width + 2 * PaddingX, MinBubbleWidth);
        float bubbleHeight = PaddingTop + height + TimeHeight + PaddingBottom;
        var anchor = Right ? new Vector2(1, 0) : new Vector2(0, 0);
        Bubble.Place(anchor, new Vector2(bubbleWidth, bubbleHeight), new Vector2(Right ? -Theme.Margin + 16 : Theme.Margin - 16, 0), anchor);
        MessageText.Transform.Stretch(PaddingX, PaddingTop, PaddingX, TimeHeight + PaddingBottom);
        Timestamp?.Transform.BottomStretch(TimeHeight, PaddingBottom - 6, PaddingX, PaddingX);
        if (Row != null)
        {
            Row.PreferredHeight = bubbleHeight + RowGap;
            Row.MinHeight = bubbleHeight + RowGap;
        }
    }

    /// <summary>The entry animation "Chat Message": the bubble rises and fades in.</summary>
    public void Play()
    {
        _group ??= Bubble?.SceneObject.GetComponent<CanvasGroup>() ?? Bubble?.SceneObject.AddComponent<CanvasGroup>();
        _animation = 0;
        Step();
    }

    public bool IsPlaying => _animation >= 0;

    protected override void Update()
    {
        if (_animation < 0) return;
        _animation += Time.unscaledDeltaTime;
        Step();
    }

    private void Step()
    {
        if (Bubble == null) return;
        float t = AnimationSeconds <= 0 ? 1 : Math.Clamp(_animation / AnimationSeconds, 0, 1);
        float e = Easing.Apply(Ease.OutCubic, t);
        if (_group != null) _group.Alpha = e;
        var p = Bubble.AnchoredPosition;
        Bubble.AnchoredPosition = new Vector2(p.X, 40 * (1 - e));
        if (t >= 1) _animation = -1;
    }
}
