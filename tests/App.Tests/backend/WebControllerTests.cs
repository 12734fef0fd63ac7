/*
 * Drives the static WebController over HTTP against the backend of a shared fixture. A test starts
 * a request, then RunUntil steps the app's frames until a callback has set a local variable. The
 * outcome is read from the request heads the tap recorded, the harness's events, errors and log,
 * and two statics: count, the number of open requests, and _errorQuery, the request that Retry
 * would send again. The fixture outlives a test, so the constructor clears the tap and builds a
 * new harness, which Dispose tears down.
 */
using Duovel.Model;
using Toolkit;
using Toolkit.Widgets;

namespace Duovel.Tests.Backend;

[Collection("session")]
public sealed class WebControllerTests : IDisposable
{
    /// <summary>
    /// Shared through the collection and therefore not disposed here, unlike the harness, which
    /// belongs to one test.
    /// </summary>
    private readonly BackendFixture _backend;
    private readonly AppHarness _app;

    public WebControllerTests(BackendFixture backend)
    {
        _backend = backend;
        // Without this, assertions such as "nothing was sent" would count requests of earlier
        // tests.
        _backend.Tap.Clear();
        _app = new AppHarness(backend.Url);
    }

    public void Dispose()
    {
        // The language is static and the round-trip test switches it to Danish.
        DeviceInfo.languageCode = "en";
        _app.Dispose();
    }

    /// <summary>
    /// Takes the latest match because a test may ask for the same path twice; it throws if the path
    /// was never requested.
    /// </summary>
    private LoopbackTap.Head LastAt(string path) => _backend.Tap.Heads.Last(h => h.Path == path);

    [Fact]
    public void Get_post_patch_and_delete_round_trip_with_the_client_headers()
    {
        var ann = _backend.Register("Ann");
        var bo = _backend.Register("Bo", "male");

        // No token yet: no Authorization header; the language picks the content.
        Packs? english = null, danish = null;
        // The callback fills the variable while frames are stepped, so "not null" doubles as the
        // signal that the answer has arrived. The tests below wait in the same way.
        WebController.Get<Packs>("/games/packs", p => english = p);
        _app.RunUntil(() => english != null);
        DeviceInfo.languageCode = "da";
        WebController.Get<Packs>("/games/packs", p => danish = p);
        _app.RunUntil(() => danish != null);
        // Two requests went to this path; the later one is the Danish one.
        var open = LastAt("/games/packs");
        Assert.False(open.Headers.ContainsKey("Authorization"));
        Assert.Equal("da", open.Headers["Accept-Language"]);
        Assert.Equal(DeviceInfo.appVersion, open.Headers["X-App-Version"]);
        Assert.Equal(DeviceInfo.operatingSystem, open.Headers["X-App-OS"]);
        Assert.NotEmpty(english!);
        // Different titles for the same position show that the backend acted on the language
        // header.
        Assert.NotEqual(english![0].title, danish![0].title);

        // With a token: "Bearer: " and the token, which the backend accepts.
        DataController.accessToken = ann.Token;
        UserProfile? me = null;
        WebController.Get<UserProfile>("/users/" + ann.Id, p => me = p);
        _app.RunUntil(() => me != null);
        Assert.Equal("Bearer: " + ann.Token, LastAt("/users/" + ann.Id).Headers["Authorization"]);
        Assert.Equal(ann.Id, me!.id);

        me.name = "Ann Marie";
        UserProfile? patched = null;
        WebController.Patch<UserProfile, UserProfile>("/users/" + ann.Id, me, p => patched = p);
        _app.RunUntil(() => patched != null);
        var patch = _backend.Tap.Heads.Last(h => h.Method == "PATCH");
        Assert.StartsWith("application/json", patch.Headers["Content-Type"]);
        // The profile being sent does carry an id, so its absence from the body shows that it is
        // left out on purpose when writing.
        Assert.DoesNotContain("\"id\"", patch.Body);
        Assert.DoesNotContain("secret_id", patch.Body);
        Assert.Equal("Ann Marie", patched!.name);

        bool asked = false;
        WebController.Post<SecretId, Null>("/connections", new SecretId { secret_id = bo.SecretId }, _ => asked = true);
        _app.RunUntil(() => asked);
        // Compares the whole body, so an extra property or a space would fail. Replace fills in
        // the id because the JSON braces would clash with plain interpolation.
        Assert.Equal("""{"secret_id":"%s"}""".Replace("%s", bo.SecretId), _backend.Tap.Heads.Last(h => h.Method == "POST").Body);

        bool deleted = false;
        // Starts as an object so that the null check below proves the callback passed null. For
        // the same reason a separate flag has to signal the end.
        Null? record = new();
        WebController.Delete<Null>("/connections/" + bo.Id, r => { deleted = true; record = r; });
        _app.RunUntil(() => deleted);
        Assert.Null(record);
        Assert.Empty(_app.Errors);
        Assert.Equal(0, WebController.count);

        // The request log of a GET ends in a line break with nothing after it.
        Assert.Contains("GET > " + _backend.Url + "/users/" + ann.Id + "\n", _app.Log);
        Assert.Contains(_app.Log, l => l.StartsWith("DELETE < " + _backend.Url + "/connections/" + bo.Id + " (", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_network_nothing_is_sent_and_retry_sends_the_same_query()
    {
        // Forces the reachability answer, whatever network the test machine has.
        Reachability.Override = false;
        var calls = new List<string>();
        Packs? packs = null;
        WebController.Get<Packs>("/games/packs", p => packs = p, code => calls.Add("error " + code));
        // The offline report comes about half a second after the call: nothing at 0.45 seconds,
        // everything by 0.55.
        _app.Host.Advance(0.45);
        Assert.Empty(calls);
        Assert.DoesNotContain("no-internet", _app.Events);
        _app.Host.Advance(0.1);
        // -1 stands for no network and differs from the 0 of a failed connection and from HTTP
        // codes.
        Assert.Equal(["error -1"], calls);
        Assert.Contains("no-internet", _app.Events);
        Assert.False(_app.Spinner.ActiveSelf);
        Assert.Equal(0, WebController.count);
        Assert.Empty(_backend.Tap.Heads);
        Assert.Equal("/games/packs", WebController._errorQuery!.Path);

        Reachability.Override = true;
        // Retry also reuses the callbacks of the first call: the packs variable is filled by the
        // lambda passed before the failure.
        WebController.Retry();
        _app.RunUntil(() => packs != null);
        // One head in total, since the offline attempt never reached the backend.
        Assert.Single(_backend.Tap.Heads, h => h.Path == "/games/packs");
        Assert.NotNull(WebController._errorQuery); // kept after the retry

        // Asking for reachability offline also reports it, and leaves nothing to retry.
        Reachability.Override = false;
        Assert.False(WebController.IsInternetReachable());
        Assert.Null(WebController._errorQuery);
        // One event from the failed request and one from the reachability check.
        Assert.Equal(2, _app.Events.Count(e => e == "no-internet"));
    }

    [Fact]
    public void A_401_calls_the_unauthorised_callback_first_then_the_error_callback()
    {
        // Both callbacks write to one list, which makes their order visible. There is no token, so
        // the backend answers 401.
        var order = new List<string>();
        WebController.Get<UserProfile>("/users/someone", _ => order.Add("success"), code => order.Add("error " + code), () => order.Add("unauthorised"));
        _app.RunUntil(() => order.Count == 2);
        Assert.Equal(["unauthorised", "error 401"], order);
        // A caller that handles the 401 itself suppresses the global event.
        Assert.DoesNotContain("unauthorised", _app.Events);

        // Without a callback of its own the global event is raised instead.
        long code = 0;
        WebController.Get<UserProfile>("/users/someone", null, c => code = c);
        _app.RunUntil(() => code != 0);
        Assert.Contains("unauthorised", _app.Events);
        Assert.Contains(_app.Log, l => l.Contains("\n401: Unauthorized", StringComparison.Ordinal));
    }

    [Fact]
    public void A_500_only_raises_the_server_error_event_and_a_503_reaches_the_caller()
    {
        var calls = new List<string>();
        WebController.Get<Null>("/__status/500", _ => calls.Add("success"), c => calls.Add("error " + c), () => calls.Add("unauthorised"));
        // No callback will run for a 500, so the reported error is the sign that the request has
        // ended.
        _app.RunUntil(() => _app.Errors.Count == 1);
        Assert.Empty(calls);
        // An exact comparison, so the order counts as well: "complete" comes before
        // "server-error".
        Assert.Equal(["complete", "server-error"], _app.Events); // the count drops before the outcome is handled
        Assert.Equal("/__status/500", WebController._errorQuery!.Path);
        var error = Assert.IsType<WebController.ServerErrorException>(_app.Errors[0]);
        Assert.Equal("Server Error: GET " + _backend.Url + "/__status/500\n500: InternalServerError\nstatus 500", error.Message);

        // A 503 is still reported as an application error, but the caller's callback takes the
        // place of the global event.
        WebController.Get<Null>("/__status/503", _ => calls.Add("success"), c => calls.Add("error " + c));
        _app.RunUntil(() => _app.Errors.Count == 2);
        Assert.Equal(["error 503"], calls);
        Assert.Single(_app.Events, e => e == "server-error");
        Assert.DoesNotContain(_app.Events, e => e is "network-error" or "unauthorised");
        Assert.StartsWith("Server Error: GET", _app.Errors[1].Message);

        // Below 500 no application error is raised.
        WebController.Get<Null>("/__status/404", null, c => calls.Add("error " + c));
        _app.RunUntil(() => calls.Count == 2);
        Assert.Equal("error 404", calls[1]);
        // A few more frames give a late error the chance to show up before the count is checked.
        _app.Host.Frame(3);
        Assert.Equal(2, _app.Errors.Count);
    }

    [Fact]
    public void Overlapping_requests_keep_the_spinner_until_both_end_and_complete_once()
    {
        // Keeps the answer to the held path back until Release, so the second request is certain
        // to finish first.
        _backend.Tap.Hold();
        bool quick = false, held = false;
        WebController.Get<Null>("/__hold", _ => held = true);
        WebController.Get<Packs>("/games/packs", _ => quick = true);
        // The count rises within the call itself, before a frame has run.
        Assert.Equal(2, WebController.count);
        Assert.True(_app.Spinner.ActiveSelf);
        _app.RunUntil(() => quick);
        Assert.Equal(1, WebController.count);
        Assert.True(_app.Spinner.ActiveSelf);
        // One request is still open, and "complete" waits for the count to reach zero.
        Assert.Empty(_app.Events);

        _backend.Tap.Release();
        _app.RunUntil(() => held);
        Assert.False(_app.Spinner.ActiveSelf);
        Assert.Equal(["complete"], _app.Events);
    }

    [Fact]
    public void A_delayed_spinner_of_a_request_that_ends_within_half_a_second_never_shows()
    {
        bool done = false;
        // With the delay, the spinner object is active at once but fully transparent; the alpha is
        // what a user would see.
        WebController.Get<Packs>("/games/packs", _ => done = true, delaySpinner: true);
        Assert.True(_app.Spinner.ActiveSelf);
        Assert.Equal(0f, _app.SpinnerGroup.Alpha);
        // Frames without time passing: the answer arrives before the half second is over.
        _app.RunUntil(() =>
        {
            // Asserting inside the condition checks the alpha at each step, not just at the end.
            Assert.Equal(0f, _app.SpinnerGroup.Alpha);
            return done;
        }, dt: 0f);
        Assert.False(_app.Spinner.ActiveSelf);
        // Runs well past the half second: a timer left over from the finished request must not
        // bring the spinner back.
        _app.Host.Advance(1);
        Assert.False(_app.Spinner.ActiveSelf);
        Assert.Equal(0f, _app.SpinnerGroup.Alpha);

        // Undelayed, it shows at once.
        WebController.Get<Packs>("/games/packs", null);
        Assert.True(_app.Spinner.ActiveSelf);
        Assert.Equal(1f, _app.SpinnerGroup.Alpha);
        // Lets the request finish so that it does not run on into the teardown.
        _app.RunUntil(() => WebController.count == 0);
    }

    [Fact]
    public void A_success_body_that_does_not_decode_skips_the_callback_and_reports_the_error()
    {
        bool called = false;
        // The path answers with success, but its body is not a valid Overview, so the failure lies
        // in decoding.
        WebController.Get<Overview>("/ping", _ => called = true);
        _app.RunUntil(() => _app.Errors.Count > 0);
        Assert.False(called);
        Assert.IsAssignableFrom<System.Text.Json.JsonException>(_app.Errors[0]);
        // The count must drop on this path too, or the spinner would stay up for good.
        Assert.Equal(0, WebController.count);
        Assert.Contains("complete", _app.Events);
    }

    [Fact]
    public void A_connection_failure_goes_to_the_error_callback_or_else_the_network_error_event()
    {
        // Nothing is expected to listen on port 1, so the connection is refused.
        _app.Web.URL = "http://127.0.0.1:1";
        // A start value that no outcome uses; 0 would not do, because it is the code expected
        // here.
        long code = -99;
        WebController.Get<Null>("/x", null, c => code = c);
        _app.RunUntil(() => code != -99);
        Assert.Equal(0, code);
        Assert.Contains(_app.Log, l => l.StartsWith("ConnectionError: ", StringComparison.Ordinal));
        Assert.DoesNotContain("network-error", _app.Events);

        // Without an error callback the failure becomes the global event, and the query is kept
        // for a retry.
        WebController.Get<Null>("/y", null);
        _app.RunUntil(() => _app.Events.Contains("network-error"));
        Assert.Equal("/y", WebController._errorQuery!.Path);
    }

    // One outage, three ways to fail: the backend unreachable, no network, the backend failing.
    [Theory]
    [InlineData("down", "network-error")]
    [InlineData("offline", "no-internet")]
    [InlineData("failing", "server-error")]
    public void An_outage_is_reported_once_to_the_background_and_again_for_each_user_request(string kind, string reported)
    {
        // A failing backend needs a path that answers 500; in the other two cases the request
        // never arrives, so any path will do.
        string path = kind == "failing" ? "/__status/500" : "/x";
        void Fail(bool failing)
        {
            // Each kind turns its own switch. For "failing" neither line applies: the path alone
            // causes the failure, and asking for another one ends the outage.
            if (kind == "down") _app.Web.URL = failing ? "http://127.0.0.1:1" : _backend.Url;
            if (kind == "offline") Reachability.Override = !failing;
        }
        int Reported() => _app.Events.Count(e => e == reported);
        void Poll(string at)
        {
            // Stands for background polling: no spinner and no user action. The 0.6 seconds
            // outlast the delay of the offline report, and the wait then covers requests that
            // really went out.
            WebController.Get<Null>(at, null, showSpinner: false);
            _app.Host.Advance(0.6);
            _app.RunUntil(() => WebController.count == 0);
        }

        // A button the user presses: its request counts as the user's.
        var press = new SceneObject("Press", _app.Host.Root);
        press.Transform.Stretch();
        press.Add<Image>(i => i.Color = Color.White);
        // The "?user" and "?poll" endings tell the requests apart when _errorQuery is checked.
        press.Add<Button>().OnClick.AddListener(() => WebController.Get<Null>(path + "?user", null));

        Fail(true);
        Poll(path);
        Assert.Equal(1, Reported());
        Poll(path + "?poll");
        Poll(path + "?poll");
        Assert.Equal(1, Reported()); // the polls of the same outage stay quiet
        // The quiet polls did not replace the query either: it is still the first one, without
        // "?poll".
        Assert.Equal(path, WebController._errorQuery!.Path);

        _app.Host.Tap(press);
        _app.Host.Advance(0.6);
        // The second report comes although the outage is the same, because a user's request is
        // always answered with one.
        _app.RunUntil(() => Reported() == 2);
        Assert.Equal(path + "?user", WebController._errorQuery!.Path);
        Poll(path + "?poll");
        Assert.Equal(2, Reported());
        Assert.Equal(path + "?user", WebController._errorQuery!.Path); // the retry stays the user's
        Assert.DoesNotContain("recovered", _app.Events);

        // The backend answers: the app says so once, and the next outage is reported again.
        Fail(false);
        Poll("/games/packs");
        // The second successful poll shows that "recovered" is not raised again while things go
        // well.
        Poll("/games/packs");
        Assert.Single(_app.Events, e => e == "recovered");
        Fail(true);
        Poll(path);
        // The success in between ended the outage, so a mere poll reports again: two earlier
        // reports and this one.
        Assert.Equal(3, Reported());
    }

    [Theory]
    [InlineData("backend")]            // no scheme: a relative address
    [InlineData("ftp://127.0.0.1:1")]  // a scheme the client does not speak
    [InlineData("http://exa mple:x")]   // not an address at all
    public void A_request_the_client_refuses_still_ends_and_hides_the_spinner(string url)
    {
        _app.Web.URL = url;
        long code = -99;
        WebController.Get<Null>("/x", null, c => code = c);
        // The request is counted before the client refuses it, so the refusal must go through the
        // normal ending to bring the count back down.
        Assert.Equal(1, WebController.count);
        _app.RunUntil(() => code != -99);
        // A refused address gives the same code as a failed connection, so callers need no case of
        // their own for it.
        Assert.Equal(0, code);
        Assert.Equal(0, WebController.count);
        Assert.False(_app.Spinner.ActiveSelf);
        Assert.Contains("complete", _app.Events);
        Assert.Contains(_app.Log, l => l.StartsWith("ConnectionError: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Pins_and_tokens_never_reach_the_log()
    {
        var ann = _backend.Register("Ann", pin: "8642");
        AccessToken? answer = null;
        WebController.Post<Credentials, AccessToken>("/users/email/login", new Credentials { id = ann.Id, pin = "8642" }, a => answer = a);
        _app.RunUntil(() => answer != null);
        Assert.NotEmpty(answer!.access_token!);
        // Finding the masked form shows that the body was logged at all; the absence checks below
        // would also pass on an empty log.
        Assert.Contains(_app.Log, l => l.Contains("\"pin\":\"***\"", StringComparison.Ordinal));
        Assert.Contains(_app.Log, l => l.Contains("\"access_token\":\"***\"", StringComparison.Ordinal));
        // The PIN as a value ("8642" in quotes or after a colon); bare digits may turn up inside random ids.
        Assert.DoesNotContain(_app.Log, l => l.Contains("\"8642\"", StringComparison.Ordinal) || l.Contains(":8642", StringComparison.Ordinal)
            || l.Contains(answer.access_token!, StringComparison.Ordinal));
    }

    /// <summary>
    /// Names are those of .NET's HttpStatusCode, such as RequestUriTooLong for 414. Codes without a
    /// name there, 418 and 509, repeat the number, and so does 200, which has a name but is no
    /// error.
    /// </summary>
    [Theory]
    [InlineData(404, "404: NotFound")]
    [InlineData(413, "413: RequestEntityTooLarge")]
    [InlineData(414, "414: RequestUriTooLong")]
    [InlineData(416, "416: RequestedRangeNotSatisfiable")]
    [InlineData(421, "421: MisdirectedRequest")]
    [InlineData(451, "451: UnavailableForLegalReasons")]
    [InlineData(505, "505: HttpVersionNotSupported")]
    [InlineData(511, "511: NetworkAuthenticationRequired")]
    [InlineData(418, "418: 418")]
    [InlineData(509, "509: 509")]
    [InlineData(200, "200: 200")]
    public void Error_strings_name_the_code(long code, string expected) => Assert.Equal(expected, WebController.ErrorString(code));

    [Fact]
    public void Log_lines_are_redacted_whatever_their_source()
    {
        // Three shapes a secret can take in a log line: a JSON property, an authorisation header
        // and a query parameter.
        var lines = new[]
        {
            "POST > http://x/users/facebook/v2\n{\"facebook_access_token\":\"EAAB12\",\"pin\":\"4321\"}",
            "Authorization: Bearer: abc.def-123",
            "PUT http://x/uploads/9/content?expires=99&signature=SiGn%2B",
        };
        var redacted = lines.Select(LogRedactor.Redact).ToList();
        Assert.All(redacted, l => Assert.DoesNotContain("4321", l));
        Assert.DoesNotContain("EAAB12", redacted[0]);
        Assert.Equal("Authorization: Bearer: ***", redacted[1]);
        // The parameters before the signature stay readable; the value alone is masked.
        Assert.Equal("PUT http://x/uploads/9/content?expires=99&signature=***", redacted[2]);
    }
}
