using Toolkit;

namespace Duovel;

/// <summary>
/// The first step of the start: asks the consent platform for the user's consent status, shows
/// the consent form where the law requires it, and then loads the main screen
/// (<see cref="SceneToLoad"/>). The main screen loads in every case: when the consent information
/// cannot be updated or the form fails, the error is logged and the app goes on with
/// non-personalised ads rather than staying on its first screen.
/// </summary>
public class AdMobCMPInitializer : Component
{
    /// <summary>Loads the main screen.</summary>
    public Action? SceneToLoad;

    /// <summary>Devices (hashed ids, 32 hexadecimal digits) that count as being in the EEA.</summary>
    public List<string> TestDeviceHashedIds = new();

    public IConsentPlatform Platform = new ConsentPlatform();

    /// <summary>Consent is settled and the main screen is due.</summary>
    public volatile bool thread;

    /// <summary>The main screen was loaded.</summary>
    public bool loaded;

    private int _uiThread;

    protected override void Awake()
    {
        _uiThread = Environment.CurrentManagedThreadId;
        var parameters = new ConsentRequestParameters(false, TestDeviceHashedIds);
        Platform.RequestConsentInfoUpdate(parameters, updateError =>
        {
            if (updateError != null)
            {
                DataController.Log("Consent information not updated: " + updateError, true);
                thread = true;
                return;
            }
            MainThreadPost(() => Platform.LoadAndShowConsentFormIfRequired(SceneObject, formError =>
            {
                DataController.Log("consentofadmobmain", true);
                if (formError != null) DataController.Log("Consent form failed: " + formError, true);
                thread = true;
            }));
        });
    }

    protected override void Update() => LoadIfDue();

    /// <summary>Loads the main screen when consent is settled (the frame's check; a start without a form calls it at once).</summary>
    public void LoadIfDue()
    {
        if (!thread || loaded) return;
        thread = false;
        loaded = true;
        SceneToLoad?.Invoke();
        // The start-up screen has done its part.
        SceneObject.Destroy();
    }

    // The platform may answer on its own thread; the form is built on the UI thread. Called on
    // the UI thread (the usual case) it runs at once.
    private void MainThreadPost(Action action)
    {
        if (Scene is { } scene && _uiThread != Environment.CurrentManagedThreadId) scene.MainThread.Post(action);
        else action();
    }
}
