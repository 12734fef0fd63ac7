using System.Collections;
using System.Globalization;
using Core;
using Duovel.Model;
using Toolkit;
using Toolkit.Imaging;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// The one gateway to the backend. Every call is fire-and-forget: a routine per request on the UI
/// thread sends it (the bytes travel on a worker thread), and the typed callbacks, the global
/// error events, the in-flight count and the busy spinner all change on the UI thread.
/// </summary>
public class WebController : ControllerBase
{
    /// <summary>One JSON request, kept after a failure so that <see cref="Retry"/> can send it again.</summary>
    public sealed class Query
    {
        public string Path = "";
        public string? Data;
        public string Method = "GET";
        public bool ShowSpinner;
        public bool DelaySpinner;
        public bool suppressBugfender;
        /// <summary>Sent while the user's input was handled (a click, a key), not by a poll or a timer.</summary>
        public bool UserStarted;
        public Action<string> OnSuccess = static _ => { };
        public Action<long>? OnError;
        public Action OnUnauthorised = DefaultUnauthorised;
        /// <summary>The body of the query's last answer, for a caller that reads what a refusal carries.</summary>
        public string? AnswerText;
    }

    /// <summary>Raised after the callbacks of a request answered 500 or more; it goes to the unhandled-error log.</summary>
    public sealed class ServerErrorException : Exception
    {
        public ServerErrorException(string message) : base(message)
        {
        }
    }

    // ---------------------------------------------------------------- settings

    /// <summary>The backend's base URL, without a trailing slash.</summary>
    public string URL = "";

    /// <summary>The full-screen busy indicator.</summary>
    public SceneObject? Spinner;

    public UiEvent OnComplete = new();
    public UiEvent OnUnauthorised = new();
    public UiEvent OnNoInternet = new();
    public UiEvent OnServerError = new();
    public UiEvent OnNetworkError = new();
    /// <summary>The first answer after a reported connection or server problem: the backend is back.</summary>
    public UiEvent OnRecovered = new();

    // ---------------------------------------------------------------- static state

    public static WebController? _instance;
    public static int _count;
    public static Query? _errorQuery;
    /// <summary>A problem was reported and no request has gone through since.</summary>
    public static bool _troubled;

    private static Routine? _spinnerRoutine;

    private static WebController Instance => _instance ?? throw new InvalidOperationException("The request layer is not in the scene yet.");

    public static string url => Instance.URL;

    public static UiEvent onComplete => Instance.OnComplete;

    /// <summary>
    /// The global server-error event (HTTP 500), or none before the request layer exists. A 500
    /// reaches no caller's callback; a screen that disabled a button for its request listens here
    /// to give it back.
    /// </summary>
    public static UiEvent? onServerError => _instance?.OnServerError;

    /// <summary>Requests and other long operations in flight. Zero or below hides the spinner and raises OnComplete, every time.</summary>
    public static int count
    {
        get => _count;
        set
        {
            _count = value;
            if (value > 0) return;
            if (_instance == null) return;
            if (_spinnerRoutine != null)
            {
                ((Component)_instance).StopRoutine(_spinnerRoutine);
                _spinnerRoutine = null;
            }
            _instance.Spinner?.SetActive(false);
            _instance.OnComplete.Invoke();
        }
    }

    protected override void Awake()
    {
        _instance = this;
        _count = 0;
        _errorQuery = null;
        _troubled = false;
        _spinnerRoutine = null;
        Reachability.BackendUrl = URL;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    private static void DefaultUnauthorised() => _instance?.OnUnauthorised.Invoke();

    // ---------------------------------------------------------------- typed operations

    public static void Get<T>(string path, Action<T?>? onSuccess, Action<long>? onError = null, Action? onUnauthorised = null,
        bool showSpinner = true, bool delaySpinner = false, bool suppressBugfender = false)
        => Send(Build<T>(path, "GET", null, onSuccess, onError, onUnauthorised, showSpinner, delaySpinner, suppressBugfender));

    public static void Delete<T>(string path, Action<T?>? onSuccess, Action<long>? onError = null, Action? onUnauthorised = null,
        bool showSpinner = true, bool delaySpinner = false, bool suppressBugfender = false)
        => Send(Build<T>(path, "DELETE", null, onSuccess, onError, onUnauthorised, showSpinner, delaySpinner, suppressBugfender));

    public static void Post<T0, T1>(string path, T0 obj, Action<T1?>? onSuccess, Action<long>? onError = null, Action? onUnauthorised = null,
        bool showSpinner = true, bool delaySpinner = false, bool suppressBugfender = false)
        => Send(Build<T1>(path, "POST", JsonMapper.ToJson(obj), onSuccess, onError, onUnauthorised, showSpinner, delaySpinner, suppressBugfender));

    public static void Patch<T0, T1>(string path, T0 obj, Action<T1?>? onSuccess, Action<long>? onError = null, Action? onUnauthorised = null,
        bool showSpinner = true, bool delaySpinner = false, bool suppressBugfender = false)
        => Send(Build<T1>(path, "PATCH", JsonMapper.ToJson(obj), onSuccess, onError, onUnauthorised, showSpinner, delaySpinner, suppressBugfender));

    /// <summary>
    /// A POST whose error callback also gets the refusal's body (none without an answer): a refusal
    /// may carry what the caller's next try needs, as a sign-in's 401 carries the token to go on with.
    /// </summary>
    public static void PostReadingRefusal<T0, T1>(string path, T0 obj, Action<T1?>? onSuccess, Action<long, string?> onError,
        Action? onUnauthorised = null, bool showSpinner = true)
    {
        var query = Build<T1>(path, "POST", JsonMapper.ToJson(obj), onSuccess, null, onUnauthorised, showSpinner, false, false);
        query.OnError = code => onError(code, query.AnswerText);
        Send(query);
    }

    /// <summary>A GET whose answer is handed over as the text it is (a document to save, not a record to read).</summary>
    public static void GetText(string path, Action<string> onSuccess, Action<long>? onError = null, bool showSpinner = true)
        => Send(new Query
        {
            Path = path,
            Method = "GET",
            OnSuccess = onSuccess,
            OnError = onError,
            OnUnauthorised = DefaultUnauthorised,
            ShowSpinner = showSpinner,
        });

    private static Query Build<T>(string path, string method, string? data, Action<T?>? onSuccess, Action<long>? onError,
        Action? onUnauthorised, bool showSpinner, bool delaySpinner, bool suppressBugfender) => new()
    {
        Path = path,
        Method = method,
        Data = data,
        // Decoding happens even without a callback, so a broken answer is reported either way.
        OnSuccess = text =>
        {
            var record = JsonMapper.FromJson<T>(text);
            onSuccess?.Invoke(record);
        },
        OnError = onError,
        OnUnauthorised = onUnauthorised ?? DefaultUnauthorised,
        ShowSpinner = showSpinner,
        DelaySpinner = delaySpinner,
        suppressBugfender = suppressBugfender,
    };

    private static void Send(Query query)
    {
        query.UserStarted = UiScene.Current?.Events.IsHandlingInput == true;
        Run(Request(query));
    }

    // ---------------------------------------------------------------- other operations

    /// <summary>Sends the last failed query again, with its body, flags and callbacks.</summary>
    public static void Retry()
    {
        if (_errorQuery != null) Send(_errorQuery);
    }

    /// <summary>Keeps <paramref name="query"/> for <see cref="Retry"/> (none clears it) and raises the event.</summary>
    public static void OnError(UiEvent onError, Query? query = null)
    {
        _errorQuery = query;
        _troubled = true;
        onError.Invoke();
    }

    /// <summary>
    /// Reports a failed query, once per outage: while the backend stays unreachable, the polls and
    /// refreshes the user did not start fail quietly (the message about it was shown already, or
    /// closed by a user who knows), and the retry keeps the query the message was about. A query the
    /// user started is always reported, so acting again brings the message back.
    /// </summary>
    private static void Report(UiEvent onError, Query query)
    {
        if (_troubled && !query.UserStarted) return;
        OnError(onError, query);
    }

    /// <summary>Whether the device has a network; without one, raises OnNoInternet and forgets the retry.</summary>
    public static bool IsInternetReachable()
    {
        if (Reachability.IsReachable()) return true;
        OnError(Instance.OnNoInternet);
        return false;
    }

    public static void ShowSpinner(bool delay = false)
    {
        if (_spinnerRoutine != null) StopRoutine(_spinnerRoutine);
        _spinnerRoutine = Run(SpinnerRoutine(delay ? 0.5 : 0));
    }

    /// <summary>Runs a routine on the request layer's component (picture downloads use it).</summary>
    public static new Routine StartRoutine(IEnumerator routine) => Run(routine);

    public static new void StopRoutine(Routine? routine) => ((Component)Instance).StopRoutine(routine);

    private static Routine Run(IEnumerator routine) => ((Component)Instance).StartRoutine(routine);

    private static readonly Dictionary<long, string> CodeNames = new()
    {
        [400] = "BadRequest", [401] = "Unauthorized", [402] = "PaymentRequired", [403] = "Forbidden", [404] = "NotFound",
        [405] = "MethodNotAllowed", [406] = "NotAcceptable", [407] = "ProxyAuthenticationRequired", [408] = "RequestTimeout",
        [409] = "Conflict", [410] = "Gone", [411] = "LengthRequired", [412] = "PreconditionFailed", [413] = "RequestEntityTooLarge",
        [414] = "RequestUriTooLong", [415] = "UnsupportedMediaType", [416] = "RequestedRangeNotSatisfiable", [417] = "ExpectationFailed",
        [421] = "MisdirectedRequest", [422] = "UnprocessableEntity", [423] = "Locked", [424] = "FailedDependency",
        [426] = "UpgradeRequired", [428] = "PreconditionRequired", [429] = "TooManyRequests", [431] = "RequestHeaderFieldsTooLarge",
        [451] = "UnavailableForLegalReasons", [500] = "InternalServerError", [501] = "NotImplemented", [502] = "BadGateway",
        [503] = "ServiceUnavailable", [504] = "GatewayTimeout", [505] = "HttpVersionNotSupported", [506] = "VariantAlsoNegotiates",
        [507] = "InsufficientStorage", [508] = "LoopDetected", [510] = "NotExtended", [511] = "NetworkAuthenticationRequired",
    };

    /// <summary>"404: NotFound"; a code without a name gives its number twice ("499: 499").</summary>
    public static string ErrorString(long responseCode)
    {
        var number = responseCode.ToString(CultureInfo.InvariantCulture);
        return number + ": " + (CodeNames.TryGetValue(responseCode, out var name) ? name : number);
    }

    /// <summary>A request with a JSON body for the full URL.</summary>
    public static WebRequest JSONWebRequest(string URL, string? data, string method)
    {
        var request = new WebRequest(URL, method) { body = System.Text.Encoding.UTF8.GetBytes(data ?? "") };
        request.SetRequestHeader("Content-Type", "application/json");
        return request;
    }

    /// <summary>Downloads a picture by absolute address; failures are silent.</summary>
    public static void LoadPicture(string uri, Action<Picture> onComplete) => Run(LoadPictureRoutine(uri, onComplete));

    private static IEnumerator LoadPictureRoutine(string uri, Action<Picture> onComplete)
    {
        var request = new WebRequest(uri, "GET") { decodePicture = true, readText = false }.Send();
        yield return new WaitUntil(() => request.isDone);
        if (request.result == WebRequest.Result.Success && request.picture != null) onComplete(request.picture);
    }

    /// <summary>Uploads a profile picture: open an upload, PUT the JPEG to its signed address, mark it uploaded.</summary>
    public static void UploadPicture(Sprite sprite, bool showSpinner, Action<Sprite>? onComplete)
    {
        Post<Null, Upload>("/uploads", new Null(), upload =>
        {
            if (upload?.presigned_url == null || upload.id == null)
            {
                DataController.Log("Upload: the answer has no upload address");
                return;
            }
            Run(PutPicture(sprite, upload, showSpinner, onComplete));
        }, showSpinner: showSpinner);
    }

    private static IEnumerator PutPicture(Sprite sprite, Upload upload, bool showSpinner, Action<Sprite>? onComplete)
    {
        var source = SpritePixels(sprite);
        var encode = Task.Run(() => PictureCodec.EncodeJpeg(source, 75));
        count++;
        yield return new WaitForTask(encode);
        WebRequest? put = null;
        if (encode.IsCompletedSuccessfully)
        {
            put = new WebRequest(upload.presigned_url!, "PUT") { body = encode.Result };
            put.SetRequestHeader("Content-Type", "image/jpeg");
            put.Send();
            yield return new WaitUntil(() => put.isDone);
        }
        count--;
        if (put == null)
        {
            DataController.Log("PUT " + upload.presigned_url + "\n" + encode.Exception?.GetBaseException().Message);
            yield break;
        }
        if (put.result != WebRequest.Result.Success)
        {
            DataController.Log("PUT " + upload.presigned_url + "\n" + ErrorString(put.responseCode) + "\n" + put.text);
            yield break;
        }
        Patch<Null, Null>("/uploads/" + upload.id + "/uploaded", new Null(), _ => onComplete?.Invoke(sprite), showSpinner: showSpinner);
    }

    private static Picture SpritePixels(Sprite sprite)
    {
        var r = sprite.Rect;
        if (r.X == 0 && r.Y == 0 && (int)r.Width == sprite.Picture.Width && (int)r.Height == sprite.Picture.Height) return sprite.Picture;
        return PictureCodec.Crop(sprite.Picture, (int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
    }

    // ---------------------------------------------------------------- the request routine

    private static IEnumerator Request(Query query)
    {
        var self = Instance;
        if (!Reachability.IsReachable())
        {
            yield return new WaitForSecondsRealtime(0.5);
            Report(self.OnNoInternet, query);
            query.OnError?.Invoke(-1);
            yield break;
        }

        if (query.ShowSpinner) ShowSpinner(query.DelaySpinner);

        var full = self.URL + query.Path;
        var request = query.Method switch
        {
            "GET" => new WebRequest(full, "GET"),
            "DELETE" => new WebRequest(full, "DELETE") { readText = false },
            _ => JSONWebRequest(full, query.Data, query.Method),
        };

        DataController.Log(query.Method + " > " + full + "\n" + query.Data, query.suppressBugfender);

        var token = DataController.accessToken;
        if (!string.IsNullOrEmpty(token)) request.SetRequestHeader("Authorization", "Bearer: " + token);
        request.SetRequestHeader("Accept-Language", DeviceInfo.languageCode);
        request.SetRequestHeader("X-App-Version", DeviceInfo.appVersion);
        request.SetRequestHeader("X-App-OS", DeviceInfo.operatingSystem);

        count++;
        double start = Toolkit.Time.realtimeSinceStartup;
        request.Send();
        yield return new WaitUntil(() => request.isDone);

        var duration = ((Toolkit.Time.realtimeSinceStartup - start) * 1000).ToString("F0", CultureInfo.InvariantCulture);
        count--;
        query.AnswerText = request.text;

        var head = query.Method + " < " + full + " (" + duration + "ms)";
        switch (request.result)
        {
            case WebRequest.Result.Success:
                DataController.Log(head + (request.text != null ? "\n" + request.text : ""), query.suppressBugfender);
                if (_troubled)
                {
                    _troubled = false;
                    self.OnRecovered.Invoke();
                }
                query.OnSuccess(request.text ?? "");
                break;

            case WebRequest.Result.ConnectionError:
            case WebRequest.Result.DataProcessingError:
                if (query.OnError != null) query.OnError(request.responseCode);
                else Report(self.OnNetworkError, query);
                DataController.Log((request.result == WebRequest.Result.ConnectionError ? "ConnectionError" : "DataProcessingError") + ": " + request.error);
                break;

            case WebRequest.Result.ProtocolError:
                var code = request.responseCode;
                DataController.Log(head + "\n" + ErrorString(code) + (request.text != null ? "\n" + request.text : ""));
                if (code == 401) query.OnUnauthorised();
                if (code == 500) Report(self.OnServerError, query);
                else query.OnError?.Invoke(code);
                if (code >= 500)
                    throw new ServerErrorException(LogRedactor.Redact("Server Error: " + query.Method + " " + full + "\n" + ErrorString(code) + "\n" + request.text));
                break;
        }
    }

    private static IEnumerator SpinnerRoutine(double seconds)
    {
        var spinner = Instance.Spinner;
        if (spinner == null) yield break;
        bool wasShowing = spinner.ActiveSelf;
        spinner.SetActive(true);
        var group = spinner.GetComponent<CanvasGroup>() ?? spinner.AddComponent<CanvasGroup>();
        // A spinner that is already on screen stays visible; only a fresh one waits before it shows.
        if (seconds > 0 && !(wasShowing && group.Alpha >= 1f))
        {
            group.Alpha = 0f;
            yield return new WaitForSeconds(seconds);
        }
        group.Alpha = 1f;
        _spinnerRoutine = null;
    }
}
