using System.Collections;
using Core;
using Duovel.Model;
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
        else if (FirebaseController.initialized.value && _signedOut)
        {
            // Signed in again in the same run after a sign-out: the device's token goes to this account.
            DataController.notifications.value = DataController.notifications.value;
        }
        else
        {
            FirebaseController.Initialize();
        }
        firstLaunch = false;
        _signedOut = false;
    }

    // A sign-out unregistered the device's token in this run.
    private static bool _signedOut;

    /// <summary>
    /// Leaves the account on this device: the device stops receiving its pushes, the couple's
    /// state and everything stored for it are forgotten, then <paramref name="then"/> runs (the
    /// intro). The account itself stays; e-mail and PIN sign in again.
    /// </summary>
    public static void SignOut(Action then)
    {
        void Forget()
        {
            ForgetSession();
            then();
        }
        if (FirebaseController._token is { } token && !string.IsNullOrEmpty(DataController.accessToken))
            WebController.Post<RegistrationToken, Null>("/notifications/unregister", token, _ => Forget(), _ => Forget(), showSpinner: false);
        else
            Forget();
    }

    /// <summary>
    /// Deletes the account on the backend; once that succeeded, the device forgets it as a
    /// sign-out does and <paramref name="then"/> runs. A failure keeps everything and goes to
    /// <paramref name="onError"/>. The backend unties the device from the account itself.
    /// </summary>
    public static void DeleteAccount(Action then, Action<long>? onError = null)
    {
        DataController.DeleteProfile(() =>
        {
            ForgetSession();
            then();
        }, onError);
    }

    // What the device holds of a session and its couple.
    private static void ForgetSession()
    {
        connectionPending.value = null;
        connection.value = null;
        ForgetGames();
        game.value = null;
        waitingCount.value = 0;
        receivedCount.value = 0;
        DataController.accessToken = "";
        DataController.DeletePlayerPrefs();
        _signedOut = true;
    }

    // The prompt is answered when it is no longer the popup shown (either of its buttons hides it).
    private static IEnumerator InitializeWhenAnswered(Popup prompt)
    {
        yield return new WaitUntil(() => PopupController.shown != prompt);
        FirebaseController.Initialize();
    }
}
