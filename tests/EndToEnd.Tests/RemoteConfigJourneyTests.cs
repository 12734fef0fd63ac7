using System.Text.Json.Nodes;
using Duovel.Testing;

namespace Duovel.EndToEnd.Tests;

/// <summary>
/// An operator changes a remote switch in the backend's file while apps are installed: new
/// installs get the new value, an install that read the old one keeps it across a restart.
/// </summary>
public sealed class RemoteConfigJourneyTests : IClassFixture<BackendServer>, IDisposable
{
    private const string Views = "App/Views/";
    private const string Popups = "App/Popups/";
    private const string Entry = Views + "PartnerConnect/Card/Connect/Entry/";
    private const string QrKey = "show_qr_code_partner_connect";

    private readonly BackendServer _server;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "duovel-e2e-rc-" + Guid.NewGuid().ToString("N"));
    private readonly List<IsolatedApp> _apps = new();

    public RemoteConfigJourneyTests(BackendServer server) => _server = server;

    public void Dispose()
    {
        foreach (var app in _apps) app.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private IAppDriver Launch(string name, string folder)
    {
        var app = IsolatedApp.Create(name);
        _apps.Add(app);
        app.Driver.Start(Path.Combine(_root, folder), _server.Url, "app");
        return app.Driver;
    }

    private static void Expect(IAppDriver d, bool ok, string what)
    {
        if (ok) return;
        Assert.Fail($"{what}: view {d.ActiveView()}, popup {d.ShownPopup()}.\nVisible: {string.Join(" | ", d.VisibleTexts())}\nLog:\n{string.Join("\n", d.Log().TakeLast(30))}");
    }

    // As an operator does it: open the file, change the switch, save.
    private void Switch(bool on)
    {
        var file = Path.Combine(_server.DataFolder, "remote-config.json");
        var json = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        json[QrKey] = on;
        var before = File.GetLastWriteTimeUtc(file);
        File.WriteAllText(file, json.ToJsonString());
        if (File.GetLastWriteTimeUtc(file) == before) File.SetLastWriteTimeUtc(file, before.AddSeconds(1));
    }

    private static void Field(IAppDriver d, string path, string text)
    {
        d.Tap(path);
        d.Type(text);
    }

    private static void SignUp(IAppDriver d, string name, string pin)
    {
        Expect(d, d.WaitForView("Intro"), "intro first");
        d.Tap(Views + "Intro/Bottom/NextObjects/Next");
        d.Frame(20);
        d.Tap(Views + "Intro/Bottom/NextObjects/Next");
        d.Frame(20);
        d.Tap(Views + "Intro/Bottom/LastPageObjects/GetStarted");
        Expect(d, d.WaitForView("Registration"), "registration after the intro");
        Field(d, Views + "Registration/Card/Name", name);
        Field(d, Views + "Registration/Card/Email", name.ToLowerInvariant() + "-" + Guid.NewGuid().ToString("N")[..6] + "@example.com");
        d.Tap(Views + "Registration/Card/Gender");
        d.Frame(2);
        d.Tap("Dropdown List/Panel/Content/Item 2");
        d.Frame(2);
        d.Tap(Views + "Registration/Card/Submit");
        d.Frame(40);
        Expect(d, d.ShownPopup() == "CreatePin", "the PIN popup after the form");
        Field(d, Popups + "CreatePin/Pin1", pin);
        Field(d, Popups + "CreatePin/Pin2", pin);
        d.Tap(Popups + "CreatePin/Acknowledgements/Legal");
        // The switch is read when the partner connection shows; the start-up fetch is long done by now.
        Expect(d, d.RemoteConfigReady(), "the remote values before the partner connection");
        d.Tap(Popups + "CreatePin/Submit");
        Expect(d, d.WaitForView("PartnerConnect"), "the partner connection after the PIN");
    }

    [Fact]
    public void A_switch_changed_in_the_file_reaches_a_new_install_while_an_install_that_read_it_keeps_its_value()
    {
        Switch(false);
        var anna = Launch("A", "a");
        SignUp(anna, "Anna", "1234");
        anna.Frame(60);
        Assert.False(anna.IsActive(Entry + "QrCode"));
        Assert.True(anna.RemoteConfigPinned(QrKey));

        Switch(true);
        var ben = Launch("B", "b");
        SignUp(ben, "Ben", "5678");
        Expect(ben, ben.WaitForActive(Entry + "QrCode"), "the QR code offered to the new install");

        // Anna's next start: the backend now says "on", her device keeps what it first read.
        _apps[0].Dispose();
        _apps.RemoveAt(0);
        var again = Launch("A again", "a");
        Expect(again, again.WaitForView("PinLogin"), "the PIN screen after a restart");
        Expect(again, WaitFor(again, again.RemoteConfigReady), "the remote values after the restart");
        Field(again, Views + "PinLogin/Card/Pin", "1234");
        again.Tap(Views + "PinLogin/Card/Submit");
        Expect(again, again.WaitForView("PartnerConnect"), "the partner connection after the PIN");
        again.Frame(60);
        Assert.False(again.IsActive(Entry + "QrCode"));
        Assert.True(again.IsActive(Entry + "CodeRow/PartnerSecret")); // the code entry is there, without the QR code
    }

    private static bool WaitFor(IAppDriver d, Func<bool> condition, double seconds = 20)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            d.Frame();
        }
        return true;
    }
}
