using Toolkit;

namespace Duovel;

/// <summary>One heading-and-panel block of a list whose panel grows with the items it holds.</summary>
public class Section : Component
{
    public Image? Heading;
    public Image? Panel;
    public Localize? Localize;
    public float Padding;
    public List<RectTransform> Items = new();

    public RectTransform? panel => Panel?.Transform;

    protected override void LateUpdate()
    {
        if (Panel == null) return;
        float height = Padding;
        foreach (var item in Items) if (item != null) height += item.LocalRect.Height;
        Panel.Transform.SetSizeWithCurrentAnchors(1, height);
    }
}
