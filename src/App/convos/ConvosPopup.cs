using Duovel.Model.Convos;
using Toolkit;

namespace Duovel;

/// <summary>The notification popup of a conversation: the partner answered or nudged; open it now or later.</summary>
public class ConvosPopup : Popup
{
    /// <summary>The conversation the notification was about; set by the notification handler.</summary>
    public static Convo? convo;

    public Label? Title;
    public Label? Question;
    public string AnswerTitle = "ConvosPushAnswerTitle";
    public string NudgeTitle = "ConvosPushNudgeTitle";

    /// <summary>Shows the popup about <see cref="convo"/>, titled for an answer or a nudge.</summary>
    public void Show(bool nudge)
    {
        if (convo == null) return;
        if (Title != null) Title.Text = LocalizationManager.ApplyParameters(GameText.T(nudge ? NudgeTitle : AnswerTitle, nudge ? "{[PARTNER]} nudged you" : "{[PARTNER]} answered"));
        if (Question != null) Question.Text = convo.conversation_starter?.question ?? "";
        Show();
    }

    public void OnClick()
    {
        Hide();
        if (convo != null) ConvosController.Show(convo);
    }

    public void OnCancel()
    {
        Hide();
        ConvosController.Refresh(convo);
    }
}
