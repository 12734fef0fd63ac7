using Toolkit;

namespace Duovel;

/// <summary>
/// Sits on the busy indicator: a caller that wants the "loading packs" caption under the
/// spinner sets <see cref="showCaption"/> before the request; the next hide resets it.
/// </summary>
public class Processing : Component
{
    public SceneObject? PacksCaption;

    public static bool showCaption;

    protected override void OnShow() => PacksCaption?.SetActive(showCaption);

    // A caller that asks for the caption while the indicator already shows still gets it.
    protected override void Update()
    {
        if (PacksCaption != null && PacksCaption.ActiveSelf != showCaption) PacksCaption.SetActive(showCaption);
    }

    protected override void OnHide() => showCaption = false;
}
