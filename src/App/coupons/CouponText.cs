using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>The coupon screens' fixed texts: terms that follow a change of language while the screens exist.</summary>
internal static class CouponText
{
    public static Label Live(Label label, string term)
    {
        var l = label.SceneObject.GetComponent<Localize>() ?? label.SceneObject.Add<Localize>();
        l.Term = term;
        l.Target = label;
        label.Text = GameText.Term(term);
        return label;
    }

    public static Button Live(Button button, string term)
    {
        if (button.SceneObject.Find("Label")?.GetComponent<Label>() is { } label) Live(label, term);
        return button;
    }

    /// <summary>The captions of a segment bar's items, by item name.</summary>
    public static void Live(SceneObject bar, params (string Name, string Term)[] items)
    {
        foreach (var (name, term) in items)
            if (bar.Find("Track/" + name + "/Label")?.GetComponent<Label>() is { } label) Live(label, term);
    }
}
