using System.Text.Json.Nodes;
using Duovel.Testing;

namespace Duovel.EndToEnd.Tests;

/// <summary>
/// An operator changes a remote switch in the backend's file while apps are installed: new
/// installs get the new value, an install that read the old one keeps it across a restart.
/// </summary>
public sealed class RemoteConfigJourneyTests : Journey, IClassFixture<BackendServer>
{
    private const string QrKey = "show_qr_code_partner_connect";

    private readonly BackendServer _server;

    public RemoteConfigJourneyTests(BackendServer server) : base(server.Url, "rc") => _server = server;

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

    private void SignUp(IAppDriver d, string name, string pin)
    {
        Register(d, name);
        Expect(d, d.ShownPopup() == "CreatePin", "the PIN popup after the form");
        EnterPin(d, pin);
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
        Quit(anna);
        var again = Launch("A again", "a");
        Expect(again, again.WaitForView("PinLogin"), "the PIN screen after a restart");
        Expect(again, Until(again, again.RemoteConfigReady), "the remote values after the restart");
        Field(again, Views + "PinLogin/Card/Pin", "1234");
        again.Tap(Views + "PinLogin/Card/Submit");
        Expect(again, again.WaitForView("PartnerConnect"), "the partner connection after the PIN");
        again.Frame(60);
        Assert.False(again.IsActive(Entry + "QrCode"));
        Assert.True(again.IsActive(Entry + "CodeRow/PartnerSecret")); // the code entry is there, without the QR code
    }
}
