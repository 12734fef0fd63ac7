using Toolkit;

namespace Duovel;

/// <summary>
/// Shares a card as a picture: the card's text goes onto the shareable card, which the camera
/// renders into a PNG for the share sheet, with the share message and the player's invite code.
/// The shareable card is laid out off screen and switched on only while it is rendered.
/// </summary>
public class CardShare : NativeShare
{
    /// <summary>The text shown on the shared card.</summary>
    public Label? Description;

    /// <summary>The deck's title on the shared card (empty when not known).</summary>
    public Label? DeckTitle;

    public void Share(string description, string? deckTitle = null)
    {
        if (Description != null) Description.Text = description ?? "";
        if (DeckTitle != null) DeckTitle.Text = deckTitle ?? "";
        Share();
    }

    public override void Share()
    {
        var target = Camera?.Target ?? Camera?.SceneObject;
        bool wasActive = target?.ActiveSelf ?? true;
        target?.SetActive(true);
        try
        {
            if (Scene != null) Toolkit.Layout.LayoutSystem.Run(Scene.Root);
            base.Share();
        }
        finally
        {
            if (!wasActive) target?.SetActive(false);
        }
    }
}
