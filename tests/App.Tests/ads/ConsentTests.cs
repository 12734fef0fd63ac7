/*
 * Tests how consent to ads is asked for, stored and passed on. AdMobCMPInitializer runs in a
 * headless scene, either against the scripted Platform below or with the app's own ConsentForm,
 * and the tests count how often it loads the next scene. The remaining tests check what the answer
 * does to a house ad request and when consent is required at all. AdsConsent keeps its state in
 * static members, so the constructor and Dispose bracket each test.
 */
using Duovel.Tests.Framework;
using Toolkit;

namespace Duovel.Tests.Ads;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which the static consent state and
/// profile need.
/// </summary>
[Collection("engine")]
public sealed class ConsentTests : IDisposable
{
    private readonly PrefsSandbox _prefs = new();
    private readonly TestScene _scene = new();

    /// <summary>
    /// With the geography forced to EEA an answer is required wherever the tests run; the last
    /// theory sets its own value.
    /// </summary>
    public ConsentTests() => AdsConsent.Geography = AdsConsent.DebugGeography.EEA;

    public void Dispose()
    {
        // The geography is static and would otherwise carry over into later tests of the
        // collection.
        AdsConsent.Geography = AdsConsent.DebugGeography.Device;
        _prefs.Dispose();
    }

    /// <summary>A consent platform whose answers the test sets, reported from another thread when asked.</summary>
    private sealed class Platform : IConsentPlatform
    {
        /// <summary>
        /// Null stands for success; any text is passed on as the error.
        /// </summary>
        public string? UpdateError, FormError;
        public bool OffThread;
        public int Forms;

        public void RequestConsentInfoUpdate(ConsentRequestParameters parameters, Action<string?> done)
        {
            // Wait holds the caller until the answer has been delivered, so the off-thread rows
            // need no polling.
            if (OffThread) Task.Run(() => done(UpdateError)).Wait();
            else done(UpdateError);
        }

        public void LoadAndShowConsentFormIfRequired(SceneObject parent, Action<string?> dismissed)
        {
            Forms++;
            dismissed(FormError);
        }
    }

    /// <summary>
    /// Loads is a function rather than a number because the count rises only in later frames.
    /// </summary>
    private (AdMobCMPInitializer Step, Func<int> Loads) Start(Platform platform)
    {
        int loads = 0;
        var step = new SceneObject("Startup", _scene.Root).Add<AdMobCMPInitializer>(s =>
        {
            s.Platform = platform;
            s.SceneToLoad = () => loads++;
        });
        return (step, () => loads);
    }

    // Whatever the consent platform answers, the main screen loads once, on the frame routine.
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("offline", null, false)]
    [InlineData(null, "the form could not load", false)]
    [InlineData("offline", null, true)]
    [InlineData(null, "the form could not load", true)]
    public void The_main_screen_loads_once_whatever_the_consent_platform_answers(string? updateError, string? formError, bool offThread)
    {
        var platform = new Platform { UpdateError = updateError, FormError = formError, OffThread = offThread };
        var (step, loads) = Start(platform);
        Assert.Equal(0, loads()); // the callbacks only set the flag
        _scene.Frame();
        // A second frame would expose a repeated load.
        _scene.Frame();
        Assert.Equal(1, loads());
        // A failed update skips the form, so "offline" gives 0 forms; a form that fails to load
        // was still requested and gives 1.
        Assert.Equal(updateError == null ? 1 : 0, platform.Forms);
        Assert.True(step.IsDestroyed || step.SceneObject.IsDestroyed);
        Assert.False(AdsConsent.Personalised); // no answer where one is required: non-personalised
    }

    [Fact]
    public void Where_required_our_form_waits_for_an_answer_and_each_choice_is_kept_as_given()
    {
        int loads = 0;
        // The real platform: the form is ours.
        var real = new SceneObject("Real", _scene.Root).Add<AdMobCMPInitializer>(s => s.SceneToLoad = () => loads++);
        _scene.Frame();
        Assert.Equal(0, loads);
        var form = real.SceneObject.GetComponentInChildren<ConsentForm>();
        Assert.NotNull(form);
        form!.Back();
        Assert.False(form.IsDestroyed); // the first form is not closed without an answer
        form.Choose();
        Assert.True(form.Choices!.ActiveSelf);
        form.Back();
        Assert.True(form.Main!.ActiveSelf);
        form.Choose();
        // Only this switch is turned on, so the Measurement check below proves that saving does
        // not grant both.
        form.Personalised!.IsOn = true;
        form.SaveChoices();
        Assert.Equal(AdsConsent.Answer.Chosen, AdsConsent.Current);
        Assert.True(AdsConsent.Personalised);
        Assert.False(AdsConsent.Measurement);
        Assert.False(AdsConsent.FormRequired());
        _scene.Frame();
        Assert.Equal(1, loads);
    }

    [Theory]
    [InlineData("Accept", true)]
    [InlineData("Reject", false)]
    public void The_house_ad_request_says_whether_it_may_be_personalised_and_names_the_user_only_then(string answer, bool personalised)
    {
        var form = ConsentForm.Build(_scene.Root, closable: true, _ => { });
        if (answer == "Accept") form.Accept();
        else form.Reject();
        var network = new HouseAdNetwork("http://127.0.0.1:9");
        // The network receives the consent values as arguments here, so the form has to be
        // answered first.
        network.Start(new AdNetworkStart("duovel", false, "install-1", AdsConsent.Personalised, AdsConsent.Measurement), _ => { });
        var address = network.RequestAddress(AdFormat.Interstitial, "duovel-interstitial");
        Assert.Contains("personalised=" + (personalised ? "true" : "false"), address);
        Assert.Equal(personalised, address.Contains("user_id=install-1", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Device", "DE", null, true)]
    [InlineData("Device", "NO", null, true)]
    [InlineData("Device", "US", null, false)]
    [InlineData("Device", "US", true, true)]
    [InlineData("NotEEA", "DE", true, false)]
    [InlineData("EEA", "US", false, true)]
    public void Consent_is_required_for_the_EEA_by_the_account_or_the_device_and_the_test_setting_overrides_both(string geography, string region, bool? european, bool required)
    {
        AdsConsent.Geography = Enum.Parse<AdsConsent.DebugGeography>(geography);
        AdsConsent.Region = region;
        // A null profile leaves the decision to the region; in the row "US" with true, the account
        // alone makes consent required.
        DataController.playerProfile.value = european == null ? null : new Model.UserProfile { european_citizen = european.Value };
        try
        {
            Assert.Equal(required, AdsConsent.IsRequired());
        }
        finally
        {
            // Dispose resets only the geography, so the region and the profile are cleared here
            // even when the assertion fails.
            AdsConsent.Region = null;
            DataController.playerProfile.value = null;
        }
    }
}
