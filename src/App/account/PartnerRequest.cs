using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>The incoming partner request: the requester's name, Accept and Decline (the game controller sets their actions).</summary>
public class PartnerRequest : Popup
{
    public Label? Header;
    public Button? Accept;
    public Button? Decline;

    /// <summary>The header's term; it names the requester as "{[NAME]}".</summary>
    public string HeaderTerm = "PartnerRequestHeader";

    private string _name = "";

    public void FormatHeader(string name)
    {
        _name = name ?? "";
        Refresh();
    }

    protected override void OnShow()
    {
        base.OnShow();
        LocalizationManager.OnLocalizeEvent += Refresh;
        Refresh();
    }

    protected override void OnHide()
    {
        LocalizationManager.OnLocalizeEvent -= Refresh;
        base.OnHide();
    }

    private void Refresh()
    {
        if (Header != null) Header.Text = AccountText.T(HeaderTerm, ("NAME", _name));
    }
}
