/*
 * Checks which addresses and folders DesktopOpener passes on to a process start. Each test puts a
 * RecordingLauncher into the static DesktopOpener.Launcher, calls OpenURL or OpenFolder, and then
 * reads what the launcher recorded, so no program is run. Disposing the recorder puts the earlier
 * launcher back, which is why each test holds it in a using.
 */
using System.ComponentModel;
using Duovel.Tests.Framework;

namespace Duovel.Tests.Services;

public class DesktopOpenerTests
{
    [Theory]
    [InlineData("https://duovel.app/faq", "https://duovel.app/faq")]
    [InlineData("  HTTP://Example.org/a b  ", "http://example.org/a%20b")]
    [InlineData("mailto:hello@duovel.app?subject=I%20have%20an%20idea", "mailto:hello@duovel.app?subject=I%20have%20an%20idea")]
    // An address whose text looks like a shell command stays one argument: nothing runs it.
    [InlineData("https://x.org/;rm -rf ~;$(id)`id`", "https://x.org/;rm%20-rf%20~;$(id)%60id%60")]
    public void Web_and_mail_addresses_go_to_the_opener_as_one_argument(string url, string expected)
    {
        using var launcher = new RecordingLauncher();
        Assert.True(DesktopOpener.OpenURL(url));
        var (file, args) = Assert.Single(launcher.Started);
        Assert.Equal(DesktopOpener.Command, file);
        Assert.Equal(new[] { expected }, args);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/")]
    [InlineData("smb://share/x")]
    [InlineData("duovel://open")]
    [InlineData("--help")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("example.org")]
    [InlineData("https://")]
    [InlineData("mailto:")]
    [InlineData("https://example.org/\nfile:///etc/passwd")]
    public void Other_addresses_are_refused_and_nothing_is_started(string? url)
    {
        using var launcher = new RecordingLauncher();
        using var log = new LogCapture();
        Assert.False(DesktopOpener.OpenURL(url));
        Assert.Empty(launcher.Started);
        Assert.Contains(log.Lines, l => l.Text.Contains("Not opened", StringComparison.Ordinal));
    }

    [Fact]
    public void Folders_open_only_when_they_exist_and_a_missing_opener_is_a_logged_failure()
    {
        using var launcher = new RecordingLauncher();
        using var log = new LogCapture();
        var folder = Directory.CreateTempSubdirectory("duovel-open-").FullName;
        try
        {
            Assert.True(DesktopOpener.OpenFolder(folder));
            Assert.Equal(new[] { folder }, launcher.Started.Single().Arguments);
            Assert.False(DesktopOpener.OpenFolder(Path.Combine(folder, "missing")));
            Assert.False(DesktopOpener.OpenFolder("relative/folder"));
            // Still the one start from the first call: the missing and the relative folder were
            // turned down before the launcher was reached.
            Assert.Single(launcher.Started);

            // From here Start throws before it records, so OpenURL has to turn the exception into
            // false and a log line.
            launcher.Fail = new Win32Exception(2, "No such file or directory");
            Assert.False(DesktopOpener.OpenURL("https://duovel.app"));
            Assert.Contains(log.Lines, l => l.Text.Contains("could not be started", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
