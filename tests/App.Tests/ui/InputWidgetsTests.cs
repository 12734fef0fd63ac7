/*
 * Exercises the text input, keyboard lift and list motion widgets on a HeadlessHost, with no real
 * window or finger. Each test builds a small scene, changes text, language, selection or position,
 * runs frames, and checks what the widgets show. The language code and the touch keyboard are
 * static state shared by the whole process. The constructor therefore fixes the language to "en",
 * and Dispose puts back the earlier language and clears the keyboard; xUnit makes a new instance
 * per test case, so this happens around each one.
 */
using System.Numerics;
using Toolkit;
using Toolkit.Hosting;
using Toolkit.Widgets;

namespace Duovel.Tests.Ui;

public class InputWidgetsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the language from before
    /// the switch to "en".
    /// </summary>
    private readonly string _language = LocalizationManager.CurrentLanguageCode;

    public InputWidgetsTests() => LocalizationManager.CurrentLanguageCode = "en";

    public void Dispose()
    {
        LocalizationManager.CurrentLanguageCode = _language;
        TouchKeyboard.visible = false;
        TouchKeyboard.area = default;
    }

    /// <summary>
    /// Builds one field over two child inputs. The two limits differ so that a test can tell from
    /// characterLimit which input is in use: 100 means Rich, 50 means Plain.
    /// </summary>
    private static UnifiedInputField Field(SceneObject parent, string name, int richLimit = 100, int plainLimit = 50)
    {
        var o = new SceneObject(name, parent);
        var rich = TextInput.Create(o, "Rich");
        rich.CharacterLimit = richLimit;
        var plain = TextInput.Create(o, "Plain");
        plain.CharacterLimit = plainLimit;
        return o.Add<UnifiedInputField>(f => { f.RichField = rich; f.PlainField = plain; });
    }

    [Fact]
    public void The_unified_field_switches_renderer_with_the_language_and_keeps_one_text()
    {
        var host = new HeadlessHost();
        // Listing "da" here is what lets the later language change flip isAsian; under "en" the
        // rich input is the one shown.
        host.Root.Add<MiscController>(m => m.AsianLanguages = ["da"]);
        var field = Field(host.Root, "Comment");
        var countLabel = new SceneObject("Count", field.SceneObject);
        var label = (Label)countLabel.AddComponent(new Label());
        field.SceneObject.Add<CharacterCount>(c => c.Text = label);
        var changes = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        Assert.True(field.RichField!.SceneObject.ActiveSelf);
        Assert.False(field.PlainField!.SceneObject.ActiveSelf);
        Assert.Equal("0/100", label.Text);

        field.text = "Hi";
        Assert.Equal(["Hi"], changes);
        Assert.Equal("2/100", label.Text);
        field.placeholder = "Say something";
        field.interactable = false;
        // The plain input is still hidden here, so the setting has to reach both inputs and not
        // just the visible one.
        Assert.False(field.PlainField.Interactable);
        field.interactable = true;

        // No frame runs between this assignment and the checks, so the swap must happen inside the
        // language change itself.
        LocalizationManager.CurrentLanguageCode = "da";
        Assert.True(MiscController.isAsian);
        Assert.True(field.PlainField.SceneObject.ActiveSelf);
        Assert.False(field.RichField.SceneObject.ActiveSelf);
        Assert.Equal("Hi", field.text);
        Assert.Equal("Say something", field.placeholder);
        Assert.Equal(50, field.characterLimit);

        // Typing goes into the plain input, yet the hidden rich one must follow. The list of
        // changes gains one entry for it, and none for the language switch, so copying text
        // between the inputs must not count as a change.
        field.PlainField.Focus();
        host.Type("!");
        Assert.Equal("Hi!", field.RichField.Text);
        Assert.Equal(["Hi", "Hi!"], changes);
        Assert.Equal("3/50", label.Text);
    }

    [Fact]
    public void A_synced_field_takes_the_other_text_when_shown_and_hands_it_back_when_hidden()
    {
        var host = new HeadlessHost();
        var a = Field(host.Root, "Draft");
        var page = new SceneObject("Page", host.Root);
        // The page is hidden before its field exists, so the later SetActive(true) is the moment
        // the editor first takes the draft's text.
        page.SetActive(false);
        var b = Field(page, "Editor");
        b.SyncField = a;
        a.text = "note";
        page.SetActive(true);
        Assert.Equal("note", b.text);
        // Editing leaves the draft as it was; the text goes back when the page is hidden.
        b.text = "edited note";
        Assert.Equal("note", a.text);
        page.SetActive(false);
        Assert.Equal("edited note", a.text);
    }

    /// <summary>
    /// The expected lift is the distance from the keyboard's top to the bottom of a 1920-high
    /// screen: 1920 - 1200 = 720, and 1920 - 1100 = 820, which includes the 100 left below the
    /// keyboard. With no area it is 800, cut to 500 when MaxOffset is 500.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f, float.PositiveInfinity, 0f)]       // no keyboard: stays
    [InlineData(true, 0f, 0f, float.PositiveInfinity, 800f)]       // a keyboard without an area
    [InlineData(true, 1200f, 720f, float.PositiveInfinity, 720f)]  // the keyboard's own height
    [InlineData(true, 1100f, 720f, float.PositiveInfinity, 820f)]  // plus the gap below it
    [InlineData(true, 0f, 0f, 500f, 500f)]                         // at most MaxOffset
    public void The_form_lifts_above_the_keyboard_only_for_a_listed_selected_field(bool visible, float top, float height, float max, float lift)
    {
        var host = new HeadlessHost();
        var form = new SceneObject("Form", host.Root);
        form.Transform.Place(new Vector2(0.5f, 1), new Vector2(1080, 900), new Vector2(0, -40), new Vector2(0.5f, 1));
        var listed = TextInput.Create(form, "Email");
        var other = TextInput.Create(form, "Other");
        form.Add<KeyboardViewController>(k => { k.Selectables = [listed.SceneObject]; k.MaxOffset = max; });
        TouchKeyboard.visible = visible;
        TouchKeyboard.area = height > 0 ? new Rect(0, top, 1080, height) : default;
        host.Frame();
        // Nothing is selected yet, so even a visible keyboard leaves the form in place.
        Assert.Equal(-40, form.Transform.AnchoredPosition.Y);
        host.Scene.Events.SetSelected(listed.SceneObject);
        host.Frame();
        // Y grows downwards, so a lift is subtracted: a lift of 720 takes the form from -40 to
        // -760.
        Assert.Equal(-40 - lift, form.Transform.AnchoredPosition.Y);
        host.Scene.Events.SetSelected(other.SceneObject);
        host.Frame();
        Assert.Equal(-40, form.Transform.AnchoredPosition.Y);
    }

    [Fact]
    public void A_trailing_item_lags_behind_its_list_and_catches_up()
    {
        var host = new HeadlessHost();
        var list = new SceneObject("List", host.Root);
        list.Transform.Stretch();
        var slot = new SceneObject("Slot", list);
        slot.Transform.Place(new Vector2(0.5f, 0), new Vector2(900, 200), new Vector2(0, 300));
        var item = new SceneObject("Item", slot);
        item.Transform.Stretch();
        item.Add<Intertia>(i => i.Anchor = list.Transform);
        host.Advance(0.6);
        // The slot drops by 300. An item that stays where it was on screen then has a local offset
        // of -300, which shrinks by 5000 / 60, about 83, in the first frame.
        slot.Transform.AnchoredPosition = new Vector2(0, 600);
        host.Frame();
        // It kept its place but for one frame's catching up (5000 units a second with no finger).
        Assert.Equal(-300 + 5000f / 60, item.Transform.AnchoredPosition.Y, 1);
        // The whole 300 needs 0.06 seconds at that speed, so 0.2 seconds ends exactly at zero.
        host.Advance(0.2);
        Assert.Equal(Vector2.Zero, item.Transform.AnchoredPosition);
    }

    [Fact]
    public void A_tilting_item_leans_while_dragged_down_and_settles_back()
    {
        var host = new HeadlessHost();
        var list = new SceneObject("List", host.Root);
        list.Transform.Stretch();
        list.AddComponent(new Image());
        var row = new SceneObject("Row", list);
        row.Transform.Place(new Vector2(0.5f, 0), new Vector2(900, 200), new Vector2(0, 300), new Vector2(0.5f, 0));
        var tilt = row.Add<ScrollRotate>(r => r.Anchor = list.Transform);
        host.Advance(0.6);
        double topBefore = row.Transform.WorldRect.Y;
        // The finger stays down after the drag. Nothing in this scene scrolls, so the loop below
        // moves the row by hand, 200 units in ten frames.
        host.Drag(new Vector2(540, 900), new Vector2(540, 1200), 0.5f, release: false);
        // The finger holds still; meanwhile the list carries the row down.
        for (int i = 0; i < 10; i++)
        {
            row.Transform.AnchoredPosition += new Vector2(0, 20);
            host.Frame();
        }
        Assert.True(tilt.angle > 0, $"angle {tilt.angle}");
        Assert.True(tilt.angle <= tilt.MaxAngle);
        Assert.True(row.Transform.LocalScale.Y < 1);
        // The row was placed with its pivot on the top edge; while it leans, the pivot is on the
        // bottom edge.
        Assert.Equal(new Vector2(0.5f, 1), row.Transform.Pivot);
        // The top moves by the 200 it was carried plus the height lost to scaling, as the bottom
        // edge is the hinge. At a scale of 0.9 the top would sit 20 lower than an upright row's.
        Assert.Equal(topBefore + 200 + 200 * (1 - row.Transform.LocalScale.Y), row.Transform.WorldRect.Y, 1); // hinged, not jumped
        // A drag that goes nowhere serves to lift the finger, after which the angle must return to
        // exactly 0.
        host.Drag(new Vector2(540, 1200), new Vector2(540, 1200), 0.02f);
        host.Advance(2);
        Assert.Equal(0, tilt.angle);
        Assert.Equal(1f, row.Transform.LocalScale.Y);
    }
}
