namespace Duovel;

/// <summary>Invites the couple to share the app after chosen numbers of completed games.</summary>
public class SharePrompt : Popup
{
    public List<int> promptRounds = new() { 3, 10, 25 };

    public override void Show()
    {
        if (promptRounds.Contains(DataController.gamesCompleted)) base.Show();
    }
}
