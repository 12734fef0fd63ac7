using System.Collections;
using Toolkit;

namespace Duovel;

/// <summary>Lets the player choose a new profile picture and hands it to the session.</summary>
public class PickerController : ImagePicker
{
    public const string Title = "Select Image";
    public const int MaxSize = 1024;

    public void PickImage() => StartRoutine(Pick());

    private IEnumerator Pick()
    {
        WebController.count++;
        WebController.ShowSpinner();
        yield return null;
        Show(Title, Guid.NewGuid().ToString(), MaxSize, path =>
        {
            if (path != null) DataController.SetPicture("file://" + path);
        });
        yield return new WaitForSeconds(1);
        WebController.count--;
    }
}
