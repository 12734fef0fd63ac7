namespace Duovel;

/// <summary>Warns that a profile without an e-mail address cannot recover its PIN; continuing runs the kept callback.</summary>
public class NoEmail : Popup
{
    private Action? _callback;

    /// <summary>Runs <paramref name="callback"/> at once when the profile has an e-mail; otherwise warns first.</summary>
    public void Show(Action? callback)
    {
        _callback = callback;
        if (DataController.playerProfile.value?.hasEmail == true)
        {
            callback?.Invoke();
            return;
        }
        base.Show();
    }

    public override void Show()
    {
        if (DataController.playerProfile.value?.hasEmail == true) return;
        base.Show();
    }

    /// <summary>The popup's continue button.</summary>
    public void OnCallback() => _callback?.Invoke();
}
