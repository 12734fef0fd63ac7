using Toolkit;

namespace Duovel;

/// <summary>
/// Shares a card as a picture: the card's text goes onto the shareable card, which the camera
/// renders into a PNG for the share sheet, with the share message and the player's invite code.
/// The shareable card is laid out off screen and switched on only while it is rendered.
/// A visitor has no invite code yet: the picture then goes without the code line and the text
/// without its "join me with my code" part.
/// </summary>
public class CardShare : NativeShare
{
    /// <summary>The text shown on the shared card.</summary>
    public Label? Description;

    /// <summary>The deck's title on the shared card (empty when not known).</summary>
    public Label? DeckTitle;

    /// <summary>The invite code line on the shared card ("{0}" is the code); hidden without a code.</summary>
    public Label? Code;
    public string CodeTerm = "ShareCardCode";

    /// <summary>The texts shared while nobody is signed in.</summary>
    public ShareMessage? VisitorMessage;

    public void Share(string description, string? deckTitle = null)
    {
        if (Description != null) Description.Text = description ?? "";
        if (DeckTitle != null) DeckTitle.Text = deckTitle ?? "";
        Share();
    }

    public override void Share()
    {
        var code = DataController.playerProfile.value?.secret_id;
        bool hasCode = !string.IsNullOrWhiteSpace(code);
        if (Code != null)
        {
            Code.Text = hasCode ? CardText.T(CodeTerm, "My code on Duovel: {0}").Replace("{0}", code, StringComparison.Ordinal) : "";
            Code.SceneObject.SetActive(hasCode);
        }
        var message = Message;
        if (!hasCode && VisitorMessage != null) Message = VisitorMessage;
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
            Message = message;
            if (!wasActive) target?.SetActive(false);
        }
    }
}
