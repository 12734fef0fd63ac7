using System.Diagnostics;
using Duovel.Testing;

namespace Duovel.EndToEnd.Tests;

/// <summary>
/// What every two-app journey does the same way: apps in their own folders below one temporary
/// root, closed and cleared with the test; the waits, the failure message that shows what the app
/// showed; and the screens every couple passes through before their feature (sign-up, connection).
/// </summary>
public abstract class Journey : IDisposable
{
    protected const string Views = "App/Views/";
    protected const string Popups = "App/Popups/";
    protected const string Banner = "App/PushNotice/Banner/";
    protected const string Menu = "App/Overlay/Menu/Bar/Items/";
    protected const string Entry = Views + "PartnerConnect/Card/Connect/Entry/";

    private readonly string _serverUrl;
    private readonly bool _countPushes;
    private readonly List<IsolatedApp> _apps = new();

    /// <param name="serverUrl">The backend the apps talk to.</param>
    /// <param name="rootName">Names the temporary root, so a left-over folder says which journey left it.</param>
    /// <param name="countPushes">Read the push counter right after the start, so that it counts from there.</param>
    protected Journey(string serverUrl, string rootName, bool countPushes = false)
    {
        _serverUrl = serverUrl;
        _countPushes = countPushes;
        Root = Path.Combine(Path.GetTempPath(), "duovel-e2e-" + rootName + "-" + Guid.NewGuid().ToString("N"));
    }

    /// <summary>The temporary folder the apps' own folders lie in.</summary>
    protected string Root { get; }

    public void Dispose()
    {
        foreach (var app in _apps) app.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>A new app instance, closed with the test; started by the caller.</summary>
    protected IAppDriver Create(string name)
    {
        var app = IsolatedApp.Create(name);
        _apps.Add(app);
        return app.Driver;
    }

    /// <summary>
    /// An app started against the backend in <paramref name="folder"/> (its name by default): a
    /// second app on the same folder is the same install started again.
    /// </summary>
    protected IAppDriver Launch(string name, string? folder = null)
    {
        var d = Create(name);
        d.Start(Path.Combine(Root, folder ?? name), _serverUrl, "app");
        if (_countPushes) d.Push("received");
        return d;
    }

    /// <summary>Closes the app as a user quits it; its folder stays for a later start.</summary>
    protected void Quit(IAppDriver d)
    {
        var app = _apps.Single(a => a.Driver == d);
        _apps.Remove(app);
        app.Dispose();
    }

    /// <summary>What a failure message names besides the view and the popup.</summary>
    protected virtual string Details(IAppDriver d) => "";

    protected void Expect(IAppDriver d, bool ok, string what)
    {
        if (ok) return;
        var tail = string.Join("\n", d.Log().TakeLast(30));
        Assert.Fail($"{what}: the app shows view {d.ActiveView()}, popup {d.ShownPopup()}{Details(d)}.\n" +
                    $"Visible: {string.Join(" | ", d.VisibleTexts())}\nLog:\n{tail}");
    }

    /// <summary>Runs frames until the condition holds; false once the seconds are over.</summary>
    protected static bool Until(IAppDriver d, Func<bool> condition, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            d.Frame();
            Thread.Yield();
        }
        return true;
    }

    protected static void Field(IAppDriver d, string path, string text)
    {
        d.Tap(path);
        d.Type(text);
    }

    /// <summary>An address no other run of the tests has registered.</summary>
    protected static string NewEmail(string name) =>
        name.ToLowerInvariant() + "-" + Guid.NewGuid().ToString("N")[..6] + "@example.com";

    /// <summary>Through the intro pages and the registration form, up to the PIN popup.</summary>
    /// <param name="gender">The entry of the gender list, from 1.</param>
    protected void Register(IAppDriver d, string name, string? email = null, int gender = 2)
    {
        Expect(d, d.WaitForView("Intro"), "intro first");
        d.Tap(Views + "Intro/Bottom/NextObjects/Next");
        d.Frame(20);
        d.Tap(Views + "Intro/Bottom/NextObjects/Next");
        d.Frame(20);
        d.Tap(Views + "Intro/Bottom/LastPageObjects/GetStarted");
        Expect(d, d.WaitForView("Registration"), "registration after the intro");
        Field(d, Views + "Registration/Card/Name", name);
        Field(d, Views + "Registration/Card/Email", email ?? NewEmail(name));
        d.Tap(Views + "Registration/Card/Gender");
        d.Frame(2);
        d.Tap("Dropdown List/Panel/Content/Item " + gender);
        d.Frame(2);
        d.Tap(Views + "Registration/Card/Submit");
        // The PIN popup fades in.
        d.Frame(40);
    }

    /// <summary>Both PIN fields and the legal acknowledgement; the submit is the caller's.</summary>
    protected static void EnterPin(IAppDriver d, string pin)
    {
        Field(d, Popups + "CreatePin/Pin1", pin);
        Field(d, Popups + "CreatePin/Pin2", pin);
        d.Tap(Popups + "CreatePin/Acknowledgements/Legal");
    }

    /// <summary>A new user to the partner connection, with the push token registered.</summary>
    protected void SignUp(IAppDriver d, string name, string pin, int gender = 2, string? email = null)
    {
        Register(d, name, email, gender);
        EnterPin(d, pin);
        d.Tap(Popups + "CreatePin/Submit");
        Expect(d, d.WaitForView("PartnerConnect"), "the partner connection after the PIN");
        Expect(d, Until(d, () => d.Push("token") != null), "the push token");
        Expect(d, d.WaitForRequests(), "the token registered");
    }

    /// <summary>
    /// A enters B's code and B accepts the request that names A. What counts as A arrived differs
    /// between journeys, so the caller waits for A itself.
    /// </summary>
    protected void Connect(IAppDriver a, IAppDriver b, string request = "wants to be your partner")
    {
        // The QR code arrives a few frames after the screen and moves the entry down: wait for it.
        Expect(a, a.WaitForActive(Entry + "QrCode"), "the own QR code");
        a.Frame(2);
        Field(a, Entry + "CodeRow/PartnerSecret", b.Session("secret")!);
        a.Tap(Entry + "Submit");
        Expect(b, b.WaitUntilVisibleInRealTime(request, 10), "the request");
        b.Frame(40);
        b.Tap(Popups + "PartnerRequest/Accept");
        Expect(b, b.WaitForView("Game Launchpad"), "B on the launchpad");
    }
}
