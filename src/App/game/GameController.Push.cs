using System.Collections;
using Core;
using Toolkit;

namespace Duovel;

public partial class GameController
{
    /// <summary>The platform the push start-up asks about (tests stand in another one).</summary>
    internal static Func<Kavrin_Helper.OsType> _osType = Kavrin_Helper.GetOsType;

    /// <summary>
    /// Starts push notifications. On iOS the very first time shows the pre-permission prompt,
    /// which starts the push client once the user has answered it; everywhere else, and on later
    /// launches, the push client starts at once. Either way the first launch is then over.
    /// </summary>
    public static void FirebaseInitialize()
    {
        var prompt = _instance?.NotificationPrompt;
        if (_osType() == Kavrin_Helper.OsType.iOS && firstLaunch && prompt != null)
        {
            prompt.Show();
            _instance!.StartRoutine(InitializeWhenAnswered(prompt));
        }
        else
        {
            FirebaseController.Initialize();
        }
        firstLaunch = false;
    }

    // The prompt is answered when it is no longer the popup shown (either of its buttons hides it).
    private static IEnumerator InitializeWhenAnswered(Popup prompt)
    {
        yield return new WaitUntil(() => PopupController.shown != prompt);
        FirebaseController.Initialize();
    }
}
