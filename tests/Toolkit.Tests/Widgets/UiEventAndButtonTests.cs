/*
 * Checks how UiEvent runs its listeners, and how Button clicks, changes colour and survives
 * cloning. The button tests build a box, add a Button and then compare click counts or the colour
 * of the box's Image after taps, pointer moves and keys. Colours can fade, so a test either sets a
 * fade of zero or advances the host's time before comparing exactly. UiScene.Error is shared by
 * the whole process, so the test that subscribes to it also unsubscribes.
 */
using System.Numerics;
using Toolkit.Widgets;
using static Toolkit.Tests.Widgets.Ui;

namespace Toolkit.Tests.Widgets;

public class UiEventAndButtonTests
{
    [Fact]
    public void Listeners_added_or_removed_during_an_invocation_take_effect_for_the_right_call()
    {
        var e = new UiEvent<int>();
        var log = new List<string>();
        Action<int>? late = null;
        Action<int> second = v => log.Add("second " + v);
        late = v => log.Add("late " + v);
        // Changes the listener list while it is being run: it adds one listener and removes
        // another that is still waiting for its turn.
        e.AddListener(v => { log.Add("first " + v); e.AddListener(late); e.RemoveListener(second); });
        e.AddListener(second);
        e.Invoke(1);
        Assert.Equal(["first 1"], log); // second was removed before its turn, late arrived too late
        log.Clear();
        e.Invoke(2);
        // "late 2" appears once, although the first listener adds late again during this call;
        // that second entry would only count from the next call.
        Assert.Equal(["first 2", "late 2"], log);

        // A throwing listener does not stop the others.
        var errors = 0;
        Action<Exception, Component?> onError = (_, _) => errors++;
        UiScene.Error += onError;
        try
        {
            var plain = new UiEvent();
            int calls = 0;
            plain.AddListener(() => throw new InvalidOperationException());
            plain.AddListener(() => calls++);
            plain.Invoke();
            // The exception goes to UiScene.Error instead of out of Invoke, and the listener after
            // it still runs.
            Assert.Equal((1, 1), (errors, calls));
            plain.RemoveAllListeners();
            plain.Invoke();
            Assert.Equal(0, plain.ListenerCount);
        }
        finally { UiScene.Error -= onError; }
    }

    /// <summary>
    /// Gives the clone test something to count with, reachable both through a method and, from a
    /// lambda, through the field.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Count;
        public void Hit() => Count++;
    }

    [Fact]
    public void A_copied_button_gets_its_own_listeners_pointed_at_the_copy()
    {
        var host = Host();
        var outside = new SceneObject("Outside", host.Root).Add<Counter>();
        var template = Box(host.Root, "Row", 0, 0, 200, 100);
        var button = template.Add<Button>();
        var inside = template.Add<Counter>();
        button.OnClick.AddListener(inside.Hit);                  // a method of a copied component
        // Here the delegate's target is the closure object and not the component, so cloning has
        // to redirect the captured variable too.
        button.OnClick.AddListener(() => inside.Count += 10);    // a lambda that captured one
        button.OnClick.AddListener(outside.Hit);                 // something outside stays shared

        var copy = template.Clone(host.Root);
        var copyButton = copy.GetComponent<Button>()!;
        var copyCounter = copy.GetComponent<Counter>()!;
        Assert.NotSame(button.OnClick, copyButton.OnClick);
        copyButton.Press();
        // The copy's counter gets 1 from Hit and 10 from the lambda, the template's gets nothing,
        // and the shared one gets 1.
        Assert.Equal((0, 11, 1), (inside.Count, copyCounter.Count, outside.Count));

        copyButton.OnClick.RemoveAllListeners(); // the template keeps its own
        button.Press();
        // Now the template's own counter gains 11 and the shared one goes to 2, while the copy
        // stays at 11.
        Assert.Equal((11, 11, 2), (inside.Count, copyCounter.Count, outside.Count));
    }

    [Fact]
    public void A_button_clicks_when_interactable_follows_its_states_and_answers_keys_when_focused()
    {
        var host = Host();
        var o = Box(host.Root, "Ok", 100, 100, 300, 120);
        // White is the resting colour, blue hovered, green focused and gray disabled. The zero
        // fade makes each change complete at once.
        var button = o.Add<Button>(b => b.Colors = new ColorBlock(Color.White, Color.Blue, Color.Red, Color.Green, Color.Gray, 0f));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var image = o.GetComponent<Image>()!;
        host.Frame();
        Assert.Equal(Color.White, image.Color);

        host.Tap("Ok");
        Assert.Equal(1, clicks);
        // Hovering wins over focus: the tap gave the button both, and green shows only after the
        // pointer leaves.
        Assert.Equal(Color.Blue, image.Color); // the pointer still hovers it

        host.MoveTo(new Vector2(900, 900));
        Assert.Equal(Color.Green, image.Color); // it kept the focus from the tap
        host.Press(Key.Enter);
        host.Press(Key.Space);
        host.Press(Key.A);
        // One tap, Enter and Space make three; A is not a key that presses a button.
        Assert.Equal(3, clicks);

        button.Interactable = false;
        host.Frame();
        Assert.Equal(Color.Gray, image.Color);
        host.Tap("Ok");
        host.Press(Key.Enter);
        Assert.Equal(3, clicks);

        // A group above that is not interactable disables it as well.
        button.Interactable = true;
        var group = host.Root.Add<CanvasGroup>();
        // The button's own Interactable stays true here, so the gray colour and the ignored tap
        // come from the group alone.
        group.Interactable = false;
        host.Frame();
        Assert.Equal(Color.Gray, image.Color);
        host.Tap("Ok");
        Assert.Equal(3, clicks);
        group.Interactable = true;
        host.Tap("Ok");
        Assert.Equal(4, clicks);
    }

    [Fact]
    public void State_colours_fade_over_the_fade_duration()
    {
        var host = Host();
        var o = Box(host.Root, "B", 0, 0, 200, 200);
        var button = o.Add<Button>(b => b.Colors = new ColorBlock(Color.Black, Color.White, Color.White, Color.Black, Color.Black, 0.2f));
        host.Frame();
        host.MoveTo(new Vector2(100, 100));      // hover starts the fade
        var image = o.GetComponent<Image>()!;
        // Neither black nor white, so the fade has begun but not finished. Advancing 0.25 seconds
        // passes its 0.2.
        Assert.InRange((int)image.Color.R, 1, 254);
        host.Advance(0.25);
        Assert.Equal(Color.White, image.Color);
    }

    [Fact]
    public void Without_colours_of_its_own_a_button_derives_them_from_its_graphic()
    {
        var host = Host();
        var o = Box(host.Root, "Blue", 0, 0, 200, 200);
        var accent = new Color(40, 90, 220);
        o.GetComponent<Image>()!.Color = accent;
        // Added after the image got its colour and given no ColorBlock, so that colour is what the
        // states are built from.
        var button = o.Add<Button>();
        host.Frame();
        var image = o.GetComponent<Image>()!;
        Assert.Equal(accent, image.Color);
        button.Interactable = false;
        host.Advance(0.2);
        // Borrowing the image's current alpha limits this check to red, green and blue; the next
        // line checks that the alpha went down.
        Assert.Equal(accent.WithAlpha(image.Color.A), image.Color);
        Assert.True(image.Color.A < 200);

        // A screen recolours the button: its states follow the new colour.
        button.Interactable = true;
        host.Advance(0.2);
        // Set while the button is enabled and its fade is over, so red counts as the new base
        // colour and not as a step of a fade.
        image.Color = Color.Red;
        button.Interactable = false;
        host.Advance(0.2);
        Assert.Equal(Color.Red.WithAlpha(image.Color.A), image.Color);
        button.Interactable = true;
        host.Advance(0.2);
        // Full red again: the dimming of the disabled state did not become part of the base
        // colour.
        Assert.Equal(Color.Red, image.Color);
    }
}
