using System.Collections;
using System.Globalization;
using System.Numerics;
using Duovel.Model;
using Duovel.Model.Convos;
using Answer = Duovel.Model.Convos.Answer;
using Toolkit;
using Toolkit.Layout;
using Toolkit.Text;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// A message bubble of the conversation screen: the text, its elapsed time (renewed every minute)
/// and the colour of its writer. A message that did not reach the backend says so and can be sent again.
/// </summary>
public class ConvosMessage : Component
{
    public const string AnimationName = "Chat Message";
    public const float UpdateSeconds = 60f;

    public Label? MessageText;
    public ClipPlayer? Animator;
    public Label? Timestamp;
    /// <summary>The terms of the elapsed time: days, hours, minutes (with "{[DAYS]}", "{[HOURS]}", "{[MINUTES]}").</summary>
    public string[] Times = ["ConvosTimeDays", "ConvosTimeHours", "ConvosTimeMinutes"];
    public Image? Panel;
    public Color Male = Color.Hex("#DCD3FF");
    public Color Female = Color.Hex("#FFD9E2");
    /// <summary>The bubble sits on the right (the player's) or the left.</summary>
    public bool Right;
    public SceneObject? NotSent;
    public Button? Resend;

    public DateTime _dateTime = DateTime.Now;
    private Routine? _clock;
    private Action? _resend;

    public string text => MessageText?.Text ?? "";
    public bool notSent => NotSent?.ActiveSelf == true;

    protected override void Awake() => Resend?.OnClick.AddListener(() => _resend?.Invoke());

    protected override void OnShow()
    {
        _clock ??= StartRoutine(Tick());
        LocalizationManager.OnLocalizeEvent += UpdateTime;
    }

    protected override void OnHide()
    {
        LocalizationManager.OnLocalizeEvent -= UpdateTime;
        if (_clock != null) StopRoutine(_clock);
        _clock = null;
    }

    /// <summary>A message the player just typed.</summary>
    public void Initialize(string message)
    {
        if (MessageText != null) MessageText.Text = message;
        _dateTime = DateTime.Now;
        Animator?.Play(AnimationName);
        Colour(DataController.playerProfile.value);
        SetNotSent(null);
        UpdateTime();
    }

    /// <summary>An answer loaded from the backend.</summary>
    public void Initialize(Answer answer)
    {
        if (MessageText != null) MessageText.Text = answer.message ?? "";
        _dateTime = answer.createdAt;
        Colour(answer.isFromPlayer ? DataController.playerProfile.value : DataController.partnerProfile.value);
        SetNotSent(null);
        UpdateTime();
    }

    /// <summary>Marks the bubble as not sent, with <paramref name="resend"/> behind its button; none clears the mark.</summary>
    public void SetNotSent(Action? resend)
    {
        _resend = resend;
        NotSent?.SetActive(resend != null);
        if (Panel != null) Panel.Alpha = resend != null ? 0.6f : 1f;
    }

    private void Colour(UserProfile? profile)
    {
        if (Panel == null) return;
        Panel.Color = (profile?.gender switch
        {
            "male" => Male,
            "female" => Female,
            _ => Color.White,
        }).WithAlpha(Panel.Color.A);
    }

    private IEnumerator Tick()
    {
        while (true)
        {
            yield return new WaitForSeconds(UpdateSeconds);
            UpdateTime();
        }
    }

    /// <summary>The elapsed-time text for <paramref name="elapsed"/>: empty when negative, days past one day, hours past one hour, else minutes.</summary>
    public static string TimeText(TimeSpan elapsed, string days, string hours, string minutes)
    {
        if (elapsed < TimeSpan.Zero) return "";
        var format = elapsed.TotalDays > 1 ? days : elapsed.TotalHours > 1 ? hours : minutes;
        return ConvosText.Fill(format,
            ("DAYS", ((int)Math.Floor(elapsed.TotalDays)).ToString(CultureInfo.CurrentCulture)),
            ("HOURS", elapsed.Hours.ToString(CultureInfo.CurrentCulture)),
            ("MINUTES", elapsed.Minutes.ToString(CultureInfo.CurrentCulture)));
    }

    public void UpdateTime()
    {
        if (Timestamp == null || IsDestroyed) return;
        Timestamp.Text = TimeText(DateTime.Now - _dateTime,
            GameText.T(Times[0], "{[DAYS]} d ago"), GameText.T(Times[1], "{[HOURS]} h {[MINUTES]} min ago"), GameText.T(Times[2], "{[MINUTES]} min ago"));
    }
}

/// <summary>
/// Sizes a bubble to its text: as wide as the text up to most of the row, as tall as the wrapped
/// text with its time line, on the row's right or left. Measures again only when the text or the
/// row's width changes.
/// </summary>
public sealed class BubbleLayout : Component
{
    public Label? Text;
    public RectTransform? Bubble;
    public LayoutElement? Row;
    public bool Right;
    public float Padding = 36, TimeLine = 50, MaxShare = 0.8f, Margin = Theme.Margin - 16, NotSentLine = 0;
    public SceneObject? NotSent;

    private string? _text;
    private float _width = -1;
    private bool _notSent;

    protected override void LateUpdate()
    {
        if (Text == null || Bubble == null || Row == null) return;
        var width = Transform.LocalRect.Width;
        var notSent = NotSent?.ActiveSelf == true;
        if (ReferenceEquals(_text, Text.Text) && width == _width && notSent == _notSent) return;
        _text = Text.Text;
        _width = width;
        _notSent = notSent;
        var settings = Text.Settings with { AutoSize = false, Overflow = TextOverflow.Overflow };
        float max = MathF.Max(200, width * MaxShare);
        var single = TextLayout.Create(_text, settings with { Wrap = false }, float.PositiveInfinity, float.PositiveInfinity);
        float w = MathF.Min(max, MathF.Ceiling(single.PreferredWidth) + Padding * 2);
        w = MathF.Max(w, 300);
        var wrapped = TextLayout.Create(_text, settings, w - Padding * 2, float.PositiveInfinity);
        float h = MathF.Ceiling(wrapped.PreferredHeight) + Padding * 2 + TimeLine;
        var anchor = Right ? new Vector2(1, 0) : new Vector2(0, 0);
        Bubble.Place(anchor, new Vector2(w, h), new Vector2(Right ? -Margin : Margin, 8), anchor);
        float rowHeight = h + 16 + (notSent ? NotSentLine : 0);
        Row.PreferredHeight = rowHeight;
        Row.MinHeight = rowHeight;
    }
}
