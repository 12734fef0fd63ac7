using Core;

namespace Duovel;

/// <summary>Forgets how the user signs in and starts the UI afresh, on the new-user flow.</summary>
public class ResetHashController : ControllerBase
{
    /// <summary>
    /// Loads the app's screen set afresh. The composition of the main screen installs it; a new
    /// screen set destroys the engine object, so managers and settings stores start anew.
    /// </summary>
    public static Action? LoadScreens;

    public static void ResetEmail()
    {
        DataController.loginType = DataController.LoginType.unknown;
        LoadScreens?.Invoke();
    }
}
