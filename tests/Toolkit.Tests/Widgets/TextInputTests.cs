/*
 * Drives TextInput fields through a HeadlessHost with typed text, key presses, taps and pastes,
 * then checks their text, caret, selection, focus and events. Most tests start from Field, which
 * builds one field, records its change and end-edit events in lists and taps it, because keys go
 * to the focused field. Type and Press send input step by step, while Burst packs several inputs
 * into one frame to test their order. Tests that read positions run a frame after the input and
 * before measuring.
 */
using System.Numerics;
using Toolkit.Hosting;
using Toolkit.Widgets;

namespace Toolkit.Tests.Widgets;

public class TextInputTests
{
    /// <summary>
    /// A limit of 0 means no limit: the first test types 12 characters with it and keeps them all.
    /// The returned lists fill up as the test goes on, since the listeners stay attached.
    /// </summary>
    private static (HeadlessHost host, TextInput input, List<string> changes, List<string> ends) Field(
        InputContentType type = InputContentType.Standard, int limit = 0, InputLineType line = InputLineType.SingleLine)
    {
        var host = new HeadlessHost();
        var input = TextInput.Create(host.Root, "Field", "Your name");
        input.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(800, 120));
        input.ContentType = type;
        input.CharacterLimit = limit;
        input.LineType = line;
        var changes = new List<string>();
        var ends = new List<string>();
        input.OnValueChanged.AddListener(changes.Add);
        input.OnEndEdit.AddListener(ends.Add);
        host.Frame();
        host.Tap(input.SceneObject);
        // Checked here so that a test whose keys go nowhere fails at the setup and not at a later
        // text comparison.
        Assert.True(input.IsFocused);
        return (host, input, changes, ends);
    }

    [Fact]
    public void Typing_editing_and_caret_moves()
    {
        var (host, input, changes, _) = Field();
        host.Type("Hej på dig ♥");
        Assert.Equal("Hej på dig ♥", input.Text);
        // One change event per typed character: "Hej på dig ♥" is 12 characters, spaces included.
        Assert.Equal(12, changes.Count);
        Assert.Equal(input.Text.Length, input.CaretPosition);

        host.Press(Key.Backspace);                    // removes ♥
        // From the end of "Hej på dig " the jump passes the trailing space and the word, landing
        // at index 7. Backspace then removes the space at index 6 and joins the two words.
        host.Press(Key.Left, Modifiers.Control);      // before "dig"
        host.Press(Key.Backspace);                    // removes the space before "dig"
        Assert.Equal("Hej pådig ", input.Text);
        host.Press(Key.Home);
        host.Type("Å");
        host.Press(Key.End);
        // The text is now "ÅHej pådig ", 11 characters. Two steps left with Shift select indexes 9
        // and 10, and typing replaces the selection instead of inserting beside it.
        host.Press(Key.Left, Modifiers.Shift);
        host.Press(Key.Left, Modifiers.Shift);
        Assert.Equal("g ", input.SelectedText);
        host.Type("!");
        Assert.Equal("ÅHej pådi!", input.Text);
        host.Press(Key.Home);
        host.Press(Key.Delete);
        Assert.Equal("Hej pådi!", input.Text);
        Assert.False(host.Find("Field/Text Area/Placeholder")!.ActiveSelf);
    }

    [Fact]
    public void Character_limit_holds_for_typing_and_pasting()
    {
        var (host, input, _, _) = Field(limit: 5);
        host.Type("abcdefg");
        Assert.Equal("abcde", input.Text);
        // Selecting everything frees all five places, so the paste is measured against the limit
        // without the old text and its first five characters fit.
        host.Press(Key.A, Modifiers.Control);
        host.Clipboard.SetText("123456789");
        host.Press(Key.V, Modifiers.Control);         // replaces the selection, trimmed to the limit
        Assert.Equal("12345", input.Text);
        host.Press(Key.Backspace);
        // Backspace leaves "1234" and one free place, so only the first pasted character goes in,
        // giving "12341".
        host.Press(Key.V, Modifiers.Control);
        Assert.Equal("12341", input.Text);
    }

    /// <summary>
    /// Pin keeps digits only. EmailAddress drops the space and the second @. IntegerNumber accepts
    /// a minus at the start but not later, so "-1-2x3" becomes "-123". Name raises the first letter
    /// of each word, also after a hyphen.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Pin, "12a3-4 5", "12345", true)]
    [InlineData(InputContentType.EmailAddress, "an na@x@y.dk", "anna@xy.dk", false)]
    [InlineData(InputContentType.IntegerNumber, "-1-2x3", "-123", false)]
    [InlineData(InputContentType.Name, "anna-lise møller", "Anna-Lise Møller", false)]
    public void Content_types_filter_what_is_typed(InputContentType type, string typed, string expected, bool hidden)
    {
        var (host, input, _, _) = Field(type);
        host.Type(typed);
        Assert.Equal(expected, input.Text);
        var shown = input.TextLabel.Text;
        // Text holds the real characters while the label shows one mask character for each, so a
        // five-digit pin appears as five masks.
        Assert.Equal(hidden ? new string(TextInput.MaskChar, expected.Length) : expected, shown);
        if (!hidden) return;
        // Hidden text is never copied out.
        host.Clipboard.SetText("keep");
        // The clipboard already holds "keep", so a copy that put anything there, digits or masks,
        // would overwrite it and show up below.
        host.Press(Key.A, Modifiers.Control);
        host.Press(Key.C, Modifiers.Control);
        Assert.Equal("keep", host.Clipboard.GetText());
    }

    [Fact]
    public void Enter_submits_and_ends_editing_and_focus_loss_ends_editing()
    {
        var (host, input, _, ends) = Field();
        var submits = new List<string>();
        input.OnSubmit.AddListener(submits.Add);
        host.Type("hi");
        // On a single-line field Enter raises OnSubmit and OnEndEdit once each with the same text,
        // and drops the focus.
        host.Press(Key.Enter);
        Assert.Equal(new[] { "hi" }, submits);
        Assert.Equal(new[] { "hi" }, ends);
        Assert.False(input.IsFocused);

        host.Tap(input.SceneObject);
        // The text from the first edit is still there and the caret is at its end, so this gives
        // "hi!". Losing the focus then raises OnEndEdit without Enter.
        host.Type("!");
        host.TapAt(new Vector2(10, 10));              // somewhere else
        Assert.Equal(new[] { "hi", "hi!" }, ends);
    }

    [Fact]
    public void Tab_moves_between_fields()
    {
        var host = new HeadlessHost();
        var a = TextInput.Create(host.Root, "A");
        a.Transform.Place(new Vector2(0.5f, 0.3f), new Vector2(600, 120));
        var b = TextInput.Create(host.Root, "B");
        b.Transform.Place(new Vector2(0.5f, 0.6f), new Vector2(600, 120));
        host.Frame();
        host.Tap(a.SceneObject);
        host.Type("x");
        host.Press(Key.Tab);
        host.Type("y");
        // Tab moves the focus and is not typed into either field.
        Assert.Equal(("x", "y"), (a.Text, b.Text));
        host.Press(Key.Tab, Modifiers.Shift);
        Assert.True(a.IsFocused);
    }

    [Fact]
    public void Multi_line_fields_take_new_lines_and_single_line_fields_flatten_pastes()
    {
        var (host, input, _, _) = Field(line: InputLineType.MultiLineNewline);
        host.Type("one");
        // In this mode Enter adds a line break and keeps the focus, so "two" lands in the same
        // field.
        host.Press(Key.Enter);
        host.Type("two");
        Assert.Equal("one\ntwo", input.Text);

        var (host2, single, _, _) = Field();
        host2.Clipboard.SetText("a\nb");
        host2.Press(Key.V, Modifiers.Control);
        // A single-line field can't hold the break, so it becomes a space and the words stay
        // apart.
        Assert.Equal("a b", single.Text);
    }

    [Fact]
    public void A_submitting_multi_line_field_sends_on_Enter_breaks_lines_on_Shift_Enter_and_can_keep_the_focus()
    {
        var (host, input, _, ends) = Field(line: InputLineType.MultiLineSubmit);
        var sent = new List<string>();
        input.OnSubmit.AddListener(sent.Add);
        input.KeepFocusOnSubmit = true;
        host.Type("one");
        host.Press(Key.Enter, Modifiers.Shift);
        host.Type("two");
        // The leading line break survives the paste here, unlike in a single-line field.
        host.Clipboard.SetText("\nthree");
        host.Press(Key.V, Modifiers.Control);
        Assert.Equal("one\ntwo\nthree", input.Text);
        host.Press(Key.Enter);
        Assert.Equal(["one\ntwo\nthree"], sent);
        Assert.True(input.IsFocused);
        // A submit that keeps the focus does not count as the end of editing, so OnEndEdit has not
        // been raised yet.
        Assert.Empty(ends);

        // Without keeping the focus, Enter also ends the editing.
        input.KeepFocusOnSubmit = false;
        host.Press(Key.Enter);
        Assert.False(input.IsFocused);
        Assert.Single(ends);
    }

    [Fact]
    public void Keys_and_text_of_one_frame_keep_their_order_and_text_after_a_Tab_goes_to_the_next_field()
    {
        var (host, input, _, _) = Field(line: InputLineType.MultiLineSubmit);
        var sent = new List<string>();
        // Clearing the field inside the submit listener means that whatever follows Enter in the
        // same frame lands in an empty field.
        input.OnSubmit.AddListener(t => { sent.Add(t); input.Text = ""; });
        input.KeepFocusOnSubmit = true;
        // Enter submits "see you" and the listener clears the field; "ok" loses its k to Backspace
        // and "!" follows, leaving "o!". If all text were applied before the keys, the submit
        // would carry "see youok!".
        host.Burst("see you", Key.Enter, "ok", Key.Backspace, "!");
        Assert.Equal(["see you"], sent);
        Assert.Equal("o!", input.Text);

        var second = TextInput.Create(host.Root, "Second");
        second.Transform.Place(new Vector2(0.5f, 0.8f), new Vector2(800, 120));
        host.Frame();
        // The focus has to move in the middle of the frame, at the Tab, for "xy" to reach the
        // second field.
        host.Burst(Key.Tab, "xy");
        Assert.Equal("o!", input.Text);
        Assert.Equal("xy", second.Text);
    }

    [Fact]
    public void Each_key_of_a_burst_goes_with_the_modifiers_held_as_it_went_down()
    {
        // Shift and Control were let go before the frame, as with a quick Shift+Enter or Ctrl+V.
        var (host, input, _, _) = Field(line: InputLineType.MultiLineSubmit);
        var sent = new List<string>();
        input.OnSubmit.AddListener(t => { sent.Add(t); input.Text = ""; });
        input.KeepFocusOnSubmit = true;
        host.Clipboard.SetText("pasted");
        // Each pair carries its own modifiers. If they were read once for the whole frame, Enter
        // would submit instead of breaking the line, and V would not paste.
        host.Burst("one", (Key.Enter, Modifiers.Shift), "two ", (Key.V, Modifiers.Control));
        Assert.Empty(sent);
        Assert.Equal("one\ntwo pasted", input.Text);
        host.Burst(Key.Enter);
        Assert.Equal(["one\ntwo pasted"], sent);

        // Shift+Tab goes back to the field before.
        var second = TextInput.Create(host.Root, "Second");
        second.Transform.Place(new Vector2(0.5f, 0.8f), new Vector2(800, 120));
        host.Frame();
        // The submit above cleared the first field, so after going to Second and back it holds
        // just "y".
        host.Burst(Key.Tab, "x", (Key.Tab, Modifiers.Shift), "y");
        Assert.Equal("x", second.Text);
        Assert.Equal("y", input.Text);
    }

    [Fact]
    public void A_multi_line_field_scrolls_to_keep_the_caret_line_in_view()
    {
        var (host, input, _, _) = Field(line: InputLineType.MultiLineNewline);
        // The text area stays put and serves as the frame of reference; the label inside it is
        // what moves when the field scrolls.
        var area = host.Get("Field/Text Area").Transform.WorldRect;
        var label = input.TextLabel.Transform;
        for (int i = 1; i <= 6; i++)
        {
            host.Type("line " + i);
            // No Enter after the last line, so there are six lines and the caret ends on the
            // sixth.
            if (i < 6) host.Press(Key.Enter);
        }
        host.Frame();
        // The last line's bottom is inside the field; the first lines went up under the mask.
        var caret = input.TextLabel.CurrentLayout.GetCaret(input.CaretPosition);
        // The caret's Y counts from the top of the label, so the label's own position is added
        // before comparing with the area.
        float caretBottom = label.WorldRect.Y + caret.Y + caret.Height;
        Assert.InRange(caretBottom, area.Y, area.YMax + 0.5f);
        Assert.True(label.WorldRect.Y < area.Y - 1, "the text moved up");

        // Back at the start, the first line shows again.
        host.Press(Key.Up); host.Press(Key.Up); host.Press(Key.Up); host.Press(Key.Up); host.Press(Key.Up);
        // Five presses of Up climb from the sixth line to the first, and Home then brings the
        // caret to index 0.
        host.Press(Key.Home);
        host.Frame();
        Assert.Equal(0, input.CaretPosition);
        Assert.InRange(label.WorldRect.Y, area.Y - 0.5f, area.Y + 0.5f);

        // Cleared, it is back at the top.
        host.Press(Key.End);
        input.Text = "";
        host.Frame();
        Assert.InRange(label.WorldRect.Y, area.Y - 0.5f, area.Y + 0.5f);
    }
}
