namespace Duovel;

/// <summary>
/// One hand-off to the share sheet: a subject, a title and a text, and optionally a file (a
/// picture to share, written by the caller into the cache folder; the sheet owns it from then on).
/// <see cref="Message"/>, when given, is where the texts came from, so a sheet that stays on screen
/// can say its title again in another language.
/// </summary>
public sealed record ShareRequest(string Subject, string Title, string Text, string? FilePath = null, string MimeType = "text/plain")
{
    public bool HasFile => !string.IsNullOrEmpty(FilePath);

    public ShareMessage? Message { get; init; }
}

/// <summary>The device's share sheet: where shared texts and pictures go.</summary>
public interface IShareSheet
{
    /// <summary>Hands <paramref name="request"/> over; nothing waits for what the user does with it.</summary>
    void Share(ShareRequest request);
}

/// <summary>
/// The share sheet in use. The composition installs the desktop's (<see cref="SharePopup"/>);
/// tests may put their own. Without one a share copies its text to the scene's clipboard.
/// </summary>
public static class ShareSheet
{
    public static IShareSheet? Current { get; set; }

    /// <summary>The last hand-off of this run (diagnostics and tests).</summary>
    public static ShareRequest? Last { get; private set; }

    public static void Share(ShareRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Last = request;
        // A sheet that went with its app (a test's, a reloaded screen set) no longer shares.
        if (Current is Toolkit.Component { IsDestroyed: true }) Current = null;
        if (Current != null)
        {
            Current.Share(request);
            return;
        }
        Toolkit.UiScene.Current?.Events.Clipboard.SetText(request.Text);
    }
}
