using System.Collections;
using Toolkit;

namespace Duovel;

/// <summary>Lets the player choose a new profile picture and hands it to the session.</summary>
public class PickerController : ImagePicker
{
    /// <summary>The term of the chooser's heading; the screen that opens it may give its own.</summary>
    public string TitleTerm = "PickerTitle";

    public const int MaxSize = 1024;

    /// <summary>
    /// Shows the busy indicator at once, opens the chooser on the next frame and lets the
    /// indicator go after a second; a chosen picture goes to the session, to be uploaded.
    /// </summary>
    public void PickImage() => StartRoutine(Pick());

    private IEnumerator Pick()
    {
        WebController.count++;
        WebController.ShowSpinner();
        yield return null;
        Show(TitleTerm, Guid.NewGuid().ToString(), MaxSize, path =>
        {
            if (path != null) DataController.SetPicture("file://" + path);
        });
        yield return new WaitForSeconds(1);
        WebController.count--;
    }
}
