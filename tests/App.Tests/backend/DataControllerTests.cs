/*
 * Exercises the static session state of DataController (profiles, token, login type, credentials,
 * overview) in an app harness whose requests pass the recording tap on their way to the real
 * backend. A typical test sets a value on DataController, pumps frames with RunUntil or Host.Frame
 * until the answer has arrived, then asserts on the state, the stored preferences and the request
 * heads the tap kept. The backend is shared by the "session" collection, while the harness is
 * built anew for each test. Restart on the same harness shows which values survive in storage and
 * which live only in memory.
 */
using Duovel.Model;
using Toolkit.Imaging;

namespace Duovel.Tests.Backend;

[Collection("session")]
public sealed class DataControllerTests : IDisposable
{
    /// <summary>
    /// Accounts stay in this shared backend between tests, so each test registers its own users;
    /// Register makes every email address unique.
    /// </summary>
    private readonly BackendFixture _backend;
    private readonly AppHarness _app;

    public DataControllerTests(BackendFixture backend)
    {
        _backend = backend;
        // The tap outlives a single test. Emptying it before the app starts means Heads holds only
        // this test's requests, which the assertions on an empty list depend on.
        _backend.Tap.Clear();
        _app = new AppHarness(backend.Url);
    }

    public void Dispose()
    {
        // LoadScreens is static and one test's delegate captures this harness, so it has to go
        // before the harness is disposed.
        ResetHashController.LoadScreens = null;
        _app.Dispose();
    }

    private string? Param(string name) => DataController.paramsManager!.GetParameterValue(name);

    [Fact]
    public void A_first_run_is_a_visitor_with_the_default_names()
    {
        // A visitor still has a profile object, with empty texts instead of null, and "peek" is
        // the state that goes with it.
        var profile = DataController.playerProfile.value!;
        Assert.Equal("", profile.id);
        Assert.Equal("", profile.email);
        Assert.Equal(DataController.ConnectionState.peek, DataController.connectionState);
        Assert.False(DataController.validJWT);
        Assert.Equal("Player", Param("PLAYER"));
        Assert.Equal("Partner", Param("PARTNER"));
        Assert.Equal("Your partner", Param("YOUR_PARTNER"));
        Assert.Equal(DataController.LoginType.unknown, DataController.loginType);
        Assert.True(DataController.notifications.value);
        // Starting without a stored identity must not send a single request.
        Assert.Empty(_backend.Tap.Heads);
    }

    [Fact]
    public void The_fallback_names_are_the_current_languages_words()
    {
        // The language is global state; the finally block puts English back because other tests
        // expect "Player" and "Partner".
        try
        {
            LocalizationManager.CurrentLanguageCode = "de";
            // The restart makes start-up itself choose the fallback names under German, before the
            // later change of language is tried.
            _app.Restart(_backend.Url);
            Assert.Equal("Spieler", Param("PLAYER"));
            Assert.Equal("Partner", Param("PARTNER"));
            Assert.Equal("Dein Partner", Param("YOUR_PARTNER"));

            // A change of language rewrites them; a partner's own name stays.
            DataController.partnerProfile.value = new UserProfile { id = "p", name = "Bo" };
            LocalizationManager.CurrentLanguageCode = "fr";
            Assert.Equal("Joueur", Param("PLAYER"));
            Assert.Equal("Bo", Param("PARTNER"));
            // Without a partner the name falls back to the language current now, French, not to
            // the one the app started with.
            DataController.partnerProfile.value = null;
            Assert.Equal("Ton partenaire", Param("YOUR_PARTNER"));
        }
        finally
        {
            LocalizationManager.CurrentLanguageCode = "en";
        }
    }

    [Fact]
    public void Signing_in_stores_the_identity_and_names_the_player()
    {
        var ann = _backend.Register("Ann");
        _app.SignIn(ann);
        // The spaces around the name are there on purpose: the text parameter must come out
        // trimmed, as "Ann".
        DataController.playerProfile.value = new UserProfile { id = ann.Id, email = ann.Email, name = "  Ann  ", gender = "female", secret_id = "AA-BB-CC-DD" };
        Assert.Equal(DataController.ConnectionState.unconnected, DataController.connectionState);
        Assert.True(DataController.validJWT);
        Assert.Equal("Ann", Param("PLAYER"));
        Assert.Equal("AA-BB-CC-DD", Param("SECRET"));

        DataController.notifications.value = false;
        // After the restart the id, email and notification choice can only come from storage.
        _app.Restart(_backend.Url);
        Assert.Equal(ann.Id, DataController.playerProfile.value!.id);
        Assert.Equal(ann.Email, DataController.playerProfile.value.email);
        Assert.False(DataController.validJWT); // the token is never stored
        Assert.False(DataController.notifications.value);
        Assert.DoesNotContain(ann.Token, File.ReadAllText(Path.Combine(_app.ProfileFolder, FilePreferenceStore.FileName)));
    }

    [Fact]
    public void A_partner_without_a_picture_loads_the_overview_and_no_partner_resets_it_without_a_request()
    {
        var ann = _backend.Register("Ann");
        var bo = _backend.Register("Bo", "male");
        _backend.Connect(ann, bo);
        _app.SignIn(ann);

        // Collects each overview delivered: the first is loaded from the backend, the second is
        // the reset when the partner goes.
        var seen = new List<Overview>();
        DataController.overview.AddListener(seen.Add, deferred: true);
        DataController.partnerProfile.value = new UserProfile { id = bo.Id, name = " Bo ", gender = "male" };
        Assert.Null(DataController.partnerPicture.value);
        Assert.Equal("Bo", Param("PARTNER"));
        Assert.Equal("Bo", Param("YOUR_PARTNER"));
        Assert.Equal(DataController.ConnectionState.connected, DataController.connectionState);
        _app.RunUntil(() => seen.Count == 1);
        Assert.Contains(_backend.Tap.Heads, h => h.Path == "/users/" + bo.Id + "/overview");

        int before = _backend.Tap.Heads.Count;
        DataController.partnerProfile.value = null;
        // No frame runs between clearing the partner and this check, so the reset has to reach the
        // listener synchronously.
        Assert.Equal(2, seen.Count);
        Assert.Equal(0, seen[1].coupons_sent_self);
        // The reset delivers a new object, so a listener that kept the first overview does not see
        // it emptied in place.
        Assert.NotSame(seen[0], seen[1]);
        Assert.Equal("Partner", Param("PARTNER"));
        // A few frames give an unwanted request time to reach the tap before the count is
        // compared.
        _app.Host.Frame(5);
        Assert.Equal(before, _backend.Tap.Heads.Count);

        // The partner's reload asks the backend for the current partner.
        DataController.partnerProfile.value = new UserProfile { id = bo.Id };
        // The profile set above has only an id, so the name "Bo" can arrive only through the
        // reload.
        DataController.partnerProfile.Refresh();
        _app.RunUntil(() => DataController.partnerProfile.value?.name == "Bo");
    }

    /// <summary>
    /// Only the exact member name counts. "Email" differs in case alone, and "2" is a text that
    /// Enum.Parse would take as a numeric value; both must give unknown.
    /// </summary>
    [Theory]
    [InlineData("email", DataController.LoginType.email)]
    [InlineData("apple", DataController.LoginType.apple)]
    [InlineData("Email", DataController.LoginType.unknown)]
    [InlineData("FACEBOOK", DataController.LoginType.unknown)]
    [InlineData("2", DataController.LoginType.unknown)]
    public void The_login_type_is_read_by_its_exact_member_name(string stored, DataController.LoginType expected)
    {
        PlayerPrefs.SetString("loginType", stored);
        Assert.Equal(expected, DataController.loginType);
    }

    [Fact]
    public void Refreshing_the_session_keeps_the_pin_held_in_memory()
    {
        var ann = _backend.Register("Ann", pin: "9753");
        DataController.loginType = DataController.LoginType.email;
        // The id and pin held here match the registered account. The name is left out, so finding
        // "Ann" later proves that the profile came from the answer.
        DataController.playerProfile.value = new UserProfile { id = ann.Id, pin = "9753" };

        AccessToken? answer = null;
        DataController.RefreshJWT(a => answer = a);
        _app.RunUntil(() => answer != null);
        // The answer's user object itself becomes the profile, so the pin has to be carried over
        // to it or the next refresh would have none to send.
        Assert.Same(answer!.user, DataController.playerProfile.value);
        Assert.Equal("9753", DataController.playerProfile.value!.pin);
        Assert.Equal(answer.access_token, DataController.accessToken);
        Assert.Equal("Ann", DataController.playerProfile.value.name);
        Assert.True(DataController.validJWT);
        // The log line of the request must show the pin masked as ***, not 9753.
        Assert.Equal("\"pin\":\"***\"", System.Text.RegularExpressions.Regex.Match(_app.Log.First(l => l.StartsWith("POST >")), "\"pin\":\"[^\"]*\"").Value);
    }

    [Fact]
    public void Refreshing_without_a_stored_login_type_does_nothing()
    {
        bool called = false;
        // Id and pin are present, so the missing login type is the one thing that can hold the
        // refresh back.
        DataController.playerProfile.value = new UserProfile { id = "x", pin = "1" };
        DataController.RefreshJWT(_ => called = true);
        _app.Host.Frame(10);
        Assert.False(called);
        Assert.Empty(_backend.Tap.Heads);
        Assert.Equal(0, WebController.count);
    }

    /// <summary>
    /// The longer side is brought down to 1024 and the other follows in proportion: 1500 * 1024 /
    /// 3000 = 512. For 1000 x 2050 the width is 1000 * 1024 / 2050 = 499.5, expected as 500, so it
    /// is rounded and not cut off. Pictures already within the limit are not enlarged.
    /// </summary>
    [Theory]
    [InlineData(3000, 1500, 1024, 512)]
    [InlineData(800, 600, 800, 600)]
    [InlineData(1024, 1024, 1024, 1024)]
    [InlineData(1000, 2050, 500, 1024)]
    public void Pictures_are_kept_at_most_1024_pixels_on_their_longer_side(int w, int h, int ew, int eh)
    {
        var sprite = DataController.GetSprite(new Picture(w, h));
        Assert.Equal((ew, eh), (sprite.Picture.Width, sprite.Picture.Height));
    }

    [Fact]
    public void Uploading_with_no_pending_picture_calls_back_at_once()
    {
        bool done = false;
        DataController.UploadPicture(true, () => done = true);
        // Checked before any frame runs: the callback must come from inside the call, not from a
        // later frame.
        Assert.True(done);
        Assert.Equal(0, WebController.count);
        _app.Host.Frame(3);
        Assert.Empty(_backend.Tap.Heads);
    }

    [Fact]
    public void Deleting_the_account_deletes_every_stored_value_but_a_failure_deletes_nothing()
    {
        var ann = _backend.Register("Ann");
        _app.SignIn(ann);
        DataController.pin = "1234";
        DataController.ssoToken = "tok";
        int cleared = 0;
        _app.Data.OnClearPlayerPrefs.AddListener(() => cleared++);

        // A token the backend rejects makes the first deletion fail; the unauthorised event marks
        // the moment the answer is in.
        DataController.accessToken = "not-a-token";
        long failed = 0;
        _app.Web.OnUnauthorised.AddListener(() => failed = 401);
        DataController.DeleteProfile();
        _app.RunUntil(() => failed != 0);
        // After the failure the id and pin must still be stored, and the clear event must not have
        // fired.
        Assert.Equal(0, cleared);
        Assert.Equal(ann.Id, PlayerPrefs.GetString("id"));
        Assert.Equal("1234", DataController.pin);

        // With the valid token back, the same call succeeds, and the clear event signals that
        // local values are gone.
        DataController.accessToken = ann.Token;
        DataController.DeleteProfile();
        _app.RunUntil(() => cleared == 1);
        Assert.Null(DataController.playerProfile.value);
        Assert.Null(DataController.partnerProfile.value);
        Assert.False(DataController.validJWT);
        Assert.False(PlayerPrefs.HasKey("id"));
        Assert.False(PlayerPrefs.HasKey("loginType"));
        Assert.Equal("", DataController.pin);
        Assert.Equal("", DataController.ssoToken);
        // Send throws for any status outside the success range, so this shows that the old token
        // no longer reads the account at the backend.
        Assert.Throws<InvalidOperationException>(() => _backend.Send(HttpMethod.Get, "/users/" + ann.Id, ann.Token));
    }

    [Fact]
    public void Credentials_live_in_the_secure_store_never_in_the_preferences()
    {
        DataController.pin = "5555";
        DataController.ssoToken = "apple-refresh";
        // The marker proves that the file read next is the one preferences are written to; without
        // it the two absence checks could pass on an unrelated file.
        PlayerPrefs.SetString("marker", "m");
        var prefs = File.ReadAllText(Path.Combine(_app.ProfileFolder, FilePreferenceStore.FileName));
        Assert.Contains("marker", prefs);
        Assert.DoesNotContain("5555", prefs);
        Assert.DoesNotContain("apple-refresh", prefs);
        // Both credentials must survive a restart, so they are stored and not merely held in
        // memory.
        _app.Restart(_backend.Url);
        Assert.Equal("5555", DataController.pin);
        Assert.Equal("apple-refresh", DataController.ssoToken);
    }

    [Fact]
    public void A_new_screen_set_replaces_the_profile_listeners_instead_of_doubling_them()
    {
        int loads = 0;
        // Stands in for loading the screens: a second DataController joins the same scene root
        // while the first one's listeners have already been registered.
        ResetHashController.LoadScreens = () =>
        {
            loads++;
            var again = new Toolkit.SceneObject("App2", _app.Host.Root);
            again.Add<DataController>();
        };
        var before = DataController.playerProfile.ListenerCount;
        PlayerPrefs.SetString("loginType", "email");
        PlayerPrefs.SetString("id", "kept");
        ResetHashController.ResetEmail();
        Assert.Equal(1, loads);
        Assert.Equal(DataController.LoginType.unknown, DataController.loginType);
        // Resetting the email login forgets the login type but leaves the stored id alone.
        Assert.Equal("kept", PlayerPrefs.GetString("id"));
        // An equal count means the new controller took the place of the old listeners; added on
        // top, each profile change would be handled twice.
        Assert.Equal(before, DataController.playerProfile.ListenerCount);
    }

    [Fact]
    public void Placeholders_and_colours_follow_the_sex()
    {
        Assert.Same(_app.Data.Female, DataController.GetPlaceholder(new UserProfile { gender = "female" }));
        Assert.Same(_app.Data.Male, DataController.GetPlaceholder(new UserProfile { gender = "male" }));
        // A profile without a gender and no profile at all share the neutral picture.
        Assert.Same(_app.Data.Unknown, DataController.GetPlaceholder(new UserProfile()));
        Assert.Same(_app.Data.Unknown, DataController.GetPlaceholder(null));
        Assert.Equal(_app.Data.MaleColor, DataController.GetUserColor(new UserProfile { gender = "male" }));
        // Colours have no neutral variant here: "unknown" gets the female colour, unlike the
        // placeholder picture.
        Assert.Equal(_app.Data.FemaleColor, DataController.GetUserColor(new UserProfile { gender = "unknown" }));
        // The timestamp is in whole seconds and is read before the bounds, so the lower bound
        // allows one second for the clock to tick in between.
        Assert.InRange(DataController.timestamp, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 1, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    }
}
