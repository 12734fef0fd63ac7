/*
 * Runs animation clips on a headless host and compares the animated properties with values worked
 * out by hand. The Card helper builds a small object tree with two clips, "Pop" (one-shot) and
 * "Pulse" (looping), and collects finish and event notifications in a log. Tests start a clip with
 * Play or a flag, advance time with Frame, then read the scene objects. Time adds up across Frame
 * calls, so each expected value depends on the frames before it.
 */
using System.Numerics;
using Toolkit.Hosting;
using static Toolkit.Tests.Widgets.Ui;

namespace Toolkit.Tests.Widgets;

public class ClipPlayerTests
{
    private const float Dt = 0.1f;

    // A card with a badge below it; "Pop" moves the badge, grows the card and fades it in.
    private static (HeadlessHost host, ClipPlayer player, SceneObject card, SceneObject badge, List<string> log) Card()
    {
        var host = Host();
        var card = Box(host.Root, "Card", 0, 0, 400, 400);
        var group = card.Add<CanvasGroup>();
        // Track paths such as "Inner/Badge" are resolved by object name from the player's own
        // object, so these names and this nesting must match the clip. Tracks without a path act
        // on the card itself.
        var inner = new SceneObject("Inner", card);
        var badge = Box(inner, "Badge", 0, 0, 50, 50);
        var pop = new AnimationClip("Pop")
            .Add(AnimatedProperty.Scale, Keyframe.At(0, new Vector2(0.5f)), Keyframe.At(1, Vector2.One))
            .Add(AnimatedProperty.GroupAlpha, Keyframe.At(0, 0f), Keyframe.At(0.5f, 1f, Ease.InQuad))
            .Add(AnimatedProperty.AnchoredPosition, "Inner/Badge", Keyframe.At(0.2f, new Vector2(0, 0)), Keyframe.At(0.6f, new Vector2(100, -40)))
            .Add(AnimatedProperty.Color, "Inner/Badge", Keyframe.At(0, Color.Black), Keyframe.At(1, Color.White))
            .Add(AnimatedProperty.Active, "Inner", Keyframe.At(0, 0f), Keyframe.At(0.3f, 1f))
            .AddEvent(0.5f, "half");
        // The keys run from 0 to 0.4 s, the same as the loop length, so each second turns the card
        // by 100 degrees until it wraps.
        var pulse = new AnimationClip("Pulse", length: 0.4f, loop: true)
            .Add(AnimatedProperty.Rotation, Keyframe.At(0, 0f), Keyframe.At(0.4f, 40f))
            .AddEvent(0, "beat");
        var player = card.Add<ClipPlayer>(p => p.AddClip(pop).AddClip(pulse));
        var log = new List<string>();
        // The listeners are attached before any clip is played, so the log also catches events
        // placed at time 0.
        player.OnFinished.AddListener(n => log.Add("finished " + n));
        player.OnEvent.AddListener(n => log.Add("event " + n));
        host.Frame();
        return (host, player, card, badge, log);
    }

    [Fact]
    public void Keys_are_applied_at_their_times_with_their_easing()
    {
        var (host, player, card, badge, log) = Card();
        var group = card.GetComponent<CanvasGroup>()!;
        Assert.True(player.Play("Pop"));
        // The first frame shows at once, before any time passes.
        Assert.Equal(new Vector2(0.5f), card.Transform.LocalScale);
        Assert.Equal(0, group.Alpha);
        Assert.False(badge.ActiveInHierarchy);

        host.Frame(1, 0.25f);
        // A quarter of the way from 0.5 to 1 is 0.5 + 0.25 * 0.5 = 0.625.
        Assert.Equal(0.625f, card.Transform.LocalScale.X, 4);
        Assert.Equal(0.25f, group.Alpha, 4);                     // in-quad: (0.25 / 0.5)^2
        // The badge's keys run from 0.2 to 0.6, so at 0.25 the progress is 0.05 / 0.4 = 0.125,
        // giving 12.5 across and -5 down.
        Assert.Equal(12.5f, badge.Transform.AnchoredPosition.X, 3); // an eighth of the way
        Assert.Equal(-5f, badge.Transform.AnchoredPosition.Y, 3);
        Assert.False(badge.ActiveInHierarchy);                  // steps: still off until 0.3
        host.Frame(1, 0.25f);
        Assert.True(badge.ActiveInHierarchy);
        Assert.Equal(1, group.Alpha, 4);
        Assert.Equal(["event half"], log);
        host.Frame(1, 0.25f);
        Assert.Equal(new Vector2(100, -40), badge.Transform.AnchoredPosition); // held after its last key
        // At 0.75 s the blend from black to white is 0.75 * 255 = 191.25, stored as 191.
        Assert.Equal(new Color(191, 191, 191), badge.GetComponent<Image>()!.Color);
        Assert.True(player.IsPlaying);

        // These two frames bring the total to 1.25 s, beyond the last key at 1 s, which gives the
        // clip its length.
        host.Frame(2, 0.25f); // past the end: the last frame holds
        Assert.Equal(Vector2.One, card.Transform.LocalScale);
        Assert.False(player.IsPlaying);
        Assert.Equal("Pop", player.CurrentState);
        Assert.Equal(["event half", "finished Pop"], log);

        // Play restarts from the beginning.
        player.Play("Pop");
        Assert.Equal(new Vector2(0.5f), card.Transform.LocalScale);
        // An unknown clip name returns false and leaves the current state as it was.
        Assert.False(player.Play("Missing"));
        Assert.Equal("Pop", player.CurrentState);
    }

    [Fact]
    public void Looping_clips_wrap_and_never_finish_and_flags_switch_states()
    {
        var (host, player, card, _, log) = Card();
        player.Play("Pulse");
        host.Frame(5, Dt); // 0.5 s: one wrap
        // 0.5 s in a 0.4 s loop is 0.1 s into the second round, a quarter of the way to 40
        // degrees.
        Assert.Equal(10, card.Transform.LocalRotation, 3);
        Assert.True(player.IsPlaying);
        // The event at time 0 fires once at the start and once more at the wrap.
        Assert.Equal(["event beat", "event beat"], log);

        host.Scene.TimeScale = 0.5f; // the app clock: half speed
        host.Frame(2, Dt);
        // Two frames of 0.1 s at half speed add 0.1 s, which takes the clip from 0.1 to 0.2 s and
        // from 10 to 20 degrees.
        Assert.Equal(20, card.Transform.LocalRotation, 3);
        // Full speed must be restored first, or the two 0.25 s frames below would advance the clip
        // by 0.25 s instead of 0.5 s.
        host.Scene.TimeScale = 1;

        // Maps the flag to two clips: true plays "Pop" and false plays "Pulse".
        player.AddFlagStates("Selected", "Pop", "Pulse");
        player.SetBool("Selected", true);
        Assert.Equal("Pop", player.CurrentState);
        player.SetBool("Selected", true); // unchanged: no restart
        host.Frame(2, 0.25f);
        Assert.Equal(0.5f, player.Time, 3);
        player.SetBool("Selected", false);
        Assert.Equal("Pulse", player.CurrentState);
    }

    [Fact]
    public void A_copied_player_animates_its_own_objects()
    {
        var (host, player, card, badge, _) = Card();
        player.Play("Pop");
        var copy = card.Clone(host.Root);
        var copyBadge = copy.Find("Inner/Badge")!;
        var copyPlayer = copy.GetComponent<ClipPlayer>()!;
        copyPlayer.Play("Pop");
        // Stopping the source leaves the copy alone running. After 0.6 s the copy's badge is at
        // its last key while the source's badge has not moved, so the paths were resolved inside
        // the copy.
        player.Stop();
        host.Frame(3, 0.2f);
        Assert.Equal(new Vector2(100, -40), copyBadge.Transform.AnchoredPosition);
        Assert.Equal(Vector2.Zero, badge.Transform.AnchoredPosition);
    }

    [Fact]
    public void Clips_and_tweens_fade_the_text_of_a_label()
    {
        var host = Host();
        // Without an image the box draws nothing itself, so the draw list counts below reflect the
        // label's glyphs.
        var o = Box(host.Root, "Title", 0, 0, 400, 100, image: false);
        var label = o.Add<Label>(l => { l.Text = "Hello"; l.Color = Color.Red; });
        var player = o.Add<ClipPlayer>(p => p.AddClip(new AnimationClip("Out").Add(AnimatedProperty.Alpha, Keyframe.At(0, 1f), Keyframe.At(0.2f, 0f))));
        player.Play("Out");
        host.Frame(1, 0.1f);
        // Halfway through the fade the alpha is 127.5, rounded to 128, and the red channel is
        // untouched.
        Assert.Equal(new Color(255, 0, 0, 128), label.Color);
        host.Frame(2, 0.1f);
        Assert.Equal(0, host.Scene.Draw.List.Count); // fully faded text draws nothing

        label.Fade(1f, 0.2f);
        // 0.3 s outlasts the 0.2 s fade, so the tween has ended exactly on the opaque colour.
        host.Frame(3, 0.1f);
        Assert.Equal(Color.Red, label.Color);
        Assert.Equal(5, host.Scene.Draw.List.Count); // a glyph a letter
    }
}
