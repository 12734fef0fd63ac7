/*
 * Checks how SettingsUsers tells a fresh install from a known one and what it keeps between
 * starts. Each call of Start stands for one launch on the same stored preferences, and the
 * analytics records show whether a first open was reported. The tests seed PlayerPrefs before a
 * launch and compare the state after it.
 */
using Duovel.Tests.Framework;
using Duovel.Tests.Ui;

namespace Duovel.Tests.Services;

public class SettingsUsersTests : IDisposable
{
    private readonly UiFixture.Records _records = new();
    private readonly PrefsSandbox _box = new();

    public void Dispose()
    {
        _box.Dispose();
        _records.Dispose();
    }

    /// <summary>
    /// The preferences are restarted before the object is made and initialized, so what it knows
    /// comes from the store and not from the previous launch.
    /// </summary>
    private SettingsUsers Start()
    {
        _box.Restart();
        var s = new SettingsUsers();
        s.Initialize();
        return s;
    }

    /// <summary>
    /// Counts one service only, so that an event delivered to several services is not counted
    /// several times.
    /// </summary>
    private int FirstOpens() => _records.Read().Count(r => r.Name == "user_first_open" && r.Service == "firebase");

    [Fact]
    public void A_fresh_install_reports_its_first_open_once_and_keeps_its_install_version()
    {
        var s = Start();
        Assert.True(s.isFirstInitialization);
        Assert.Equal(DeviceInfo.appVersion, s.GetInstallVersion());
        Assert.Equal(1, FirstOpens());
        var version = _records.Read().First(r => r.Name == "user_first_open").Parameters.GetProperty("version").GetString();
        Assert.Equal(DeviceInfo.appVersion, version);

        s = Start();
        Assert.False(s.isFirstInitialization);
        Assert.Equal(1, FirstOpens());
        // The entries are the store's own: enciphered, nothing readable in the file.
        Assert.DoesNotContain("InstallVersion", File.ReadAllText(_box.FilePath));
    }

    [Fact]
    public void A_device_with_a_signed_in_user_is_no_fresh_install_until_the_id_is_gone()
    {
        PlayerPrefs.SetString("id", "u-1");
        Assert.False(Start().isFirstInitialization);
        Assert.Equal(0, FirstOpens());
        // The launch with an id left no lasting mark: once the id is gone, the next launch counts
        // as the first.
        PlayerPrefs.DeleteKey("id");
        Assert.True(Start().isFirstInitialization);
    }

    [Fact]
    public void Entries_an_earlier_build_kept_in_the_clear_move_over_and_the_language_is_kept()
    {
        // The stored 0 means "not the first initialization", so no first open may be reported for
        // this device.
        PlayerPrefs.SetInt("Duovel.SettingsUsersIfFirstInitialization", 0);
        PlayerPrefs.SetString("Duovel.SettingsUsersInstallVersion", "0.9");
        var s = Start();
        Assert.False(s.isFirstInitialization);
        Assert.Equal("0.9", s.GetInstallVersion());
        Assert.False(PlayerPrefs.HasKey("Duovel.SettingsUsersInstallVersion"));
        Assert.Equal(0, FirstOpens());

        Assert.Equal("", s.GetLanguage());
        s.SetLanguage("de");
        Assert.Equal("de", Start().GetLanguage());
    }
}
