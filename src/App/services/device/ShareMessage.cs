namespace Duovel;

/// <summary>
/// What a share button shares: the terms of its subject, title and text. The text may say "{0}",
/// which becomes the player's invite code.
/// </summary>
public sealed class ShareMessage
{
    public string Subject = "";
    public string Title = "";
    public string Message = "";

    public ShareMessage()
    {
    }

    public ShareMessage(string subject, string title, string message)
    {
        Subject = subject;
        Title = title;
        Message = message;
    }

    /// <summary>The translated subject.</summary>
    public string GetSubject() => MiscController.GetTranslation(Subject);

    /// <summary>The translated title.</summary>
    public string GetTitle() => MiscController.GetTranslation(Title);

    /// <summary>The translated text with every "{0}" replaced by <paramref name="inviteCode"/>.</summary>
    public string GetText(string? inviteCode) => MiscController.GetTranslation(Message).Replace("{0}", inviteCode ?? "", StringComparison.Ordinal);

    /// <summary>The translated text with the signed-in player's invite code.</summary>
    public string GetText() => GetText(DataController.playerProfile.value?.secret_id);
}
