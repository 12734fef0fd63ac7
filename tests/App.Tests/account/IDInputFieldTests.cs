using Duovel;
using Toolkit;
using Toolkit.Hosting;
using Toolkit.Widgets;

namespace Duovel.Tests.Account;

public class IDInputFieldTests
{
    private static (HeadlessHost host, TextInput input, IDInputField field, List<string> changes) Make()
    {
        var host = new HeadlessHost();
        var input = ThemeKit.Input(host.Root, "Code", "Code");
        input.Transform.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(800, 120));
        var field = input.SceneObject.Add<IDInputField>();
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        host.Frame();
        host.Tap(input.SceneObject);
        return (host, input, field, changes);
    }

    // Each step: text to type; "<" is Backspace, "^" moves the caret to the start (Home).
    [Theory]
    [InlineData("ab", "AB-")]
    [InlineData("ab12cd34", "AB-12-CD-34")]
    [InlineData("AB12CD34EF", "AB-12-CD-34")] // a twelfth character cannot be typed
    [InlineData("a1g", "A1-")] // g is no hex digit
    [InlineData("a1-", "A1-")] // the hyphen is already there; a typed one is not doubled
    [InlineData("xyz!? ", "")]
    [InlineData("ab<", "A")] // deleting the hyphen deletes the character before it
    [InlineData("ab1<", "AB-")]
    [InlineData("ab12<", "AB-1")]
    [InlineData("ab12<<", "AB-")]
    [InlineData("ab12<<<", "A")]
    [InlineData("ab12<<<<", "")]
    [InlineData("ab12<<<c", "AC-")]
    [InlineData("ab1^f", "AB-1")] // typing in the middle does nothing
    [InlineData("ab1^f2", "AB-12-")] // ...and the caret went back to the end
    public void Typed_sequences(string keys, string expected)
    {
        var (host, input, field, _) = Make();
        foreach (var k in keys)
        {
            if (k == '<') host.Press(Key.Backspace);
            else if (k == '^') host.Press(Key.Home);
            else host.Type(k.ToString());
        }
        Assert.Equal(expected, input.Text);
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void Pasting_a_code_keeps_only_what_typing_it_would()
    {
        var (host, input, _, changes) = Make();
        host.Clipboard.SetText("ab-12-cd-34-ef");
        input.Insert("ab-12-cd-34-ef");
        host.Frame();
        Assert.Equal("AB-12-CD-34", input.Text);
        Assert.Equal("AB-12-CD-34", changes[^1]);
    }

    [Theory]
    [InlineData("Let's play Duovel together! My code: C0-94-41-5E", "C0-94-41-5E")]
    [InlineData("Lass uns Duovel spielen! Mein Code: ab-cd-01-ef", "AB-CD-01-EF")]
    [InlineData("  c0 94 41 5e\n", "C0-94-41-5E")]
    [InlineData("c094415e", "C0-94-41-5E")]
    [InlineData("CO-94-4I-5L", "C0-94-41-51")] // letters read as the digits they look like
    [InlineData("My code: C0-94", "")] // a sentence with half a code: nothing of it
    [InlineData("Let's play Duovel together!", "")] // its hex-like letters are no code
    [InlineData("ab12", "AB-12-")] // a piece of a code goes in as typed
    public void Pasting_takes_the_code_out_of_the_text(string pasted, string expected)
    {
        var (host, input, field, _) = Make();
        input.Insert(pasted);
        host.Frame();
        Assert.Equal(expected, field.text);
        Assert.Equal(expected, input.Text);
    }

    [Fact]
    public void A_typed_O_I_or_L_is_the_digit_it_looks_like()
    {
        var (host, input, _, _) = Make();
        host.Type("oilL");
        Assert.Equal("01-11-", input.Text);
    }

    [Fact]
    public void Showing_the_field_again_clears_it()
    {
        var (host, input, field, _) = Make();
        host.Type("ab12");
        input.SceneObject.SetActive(false);
        input.SceneObject.SetActive(true);
        Assert.Equal("", input.Text);
        Assert.Equal(0, field._length);
        host.Tap(input.SceneObject);
        host.Type("c");
        Assert.Equal("C", input.Text);
    }
}
