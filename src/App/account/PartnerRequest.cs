using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>The incoming partner request: the requester's name, Accept and Decline (the game controller sets their actions).</summary>
public class PartnerRequest : Popup
{
    public Label? Header;
    public Button? Accept;
    public Button? Decline;

    /// <summary>The header, with "{0}" for the requester's name.</summary>
    public string HeaderTerm = "{0} wants to be your partner";

    public void FormatHeader(string name)
    {
        if (Header == null) return;
        var term = LocalizationManager.GetTranslation(HeaderTerm) ?? HeaderTerm;
        Header.Text = term.Replace("{0}", name);
    }
}
