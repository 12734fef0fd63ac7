/*
 * Checks that a window size survives saving and loading, and that unreadable or out-of-range files
 * still give a usable size. xUnit builds a new instance per test case, so each case gets its own
 * random folder.
 */
using Duovel.Desktop;

namespace Desktop.Tests;

public sealed class WindowSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "duovel-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A case that never wrote anything leaves no folder, and deleting a missing one would
        // throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void Size_round_trips_and_leaves_no_temporary_file()
    {
        Assert.Equal(WindowSettings.Default, WindowSettings.Load(_dir)); // nothing saved yet
        new WindowSettings(720, 1280).Save(_dir);
        new WindowSettings(600, 1000).Save(_dir); // overwrites
        Assert.Equal(new WindowSettings(600, 1000), WindowSettings.Load(_dir));
        Assert.Equal(new[] { WindowSettings.FileName }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// A side of zero or less discards both values, so 0x900 gives 540x960; positive sides are
    /// limited separately, so 99999x800 keeps its 800.
    /// </summary>
    [Theory]
    [InlineData("{ not json", 540, 960)]
    [InlineData("null", 540, 960)]
    [InlineData("{\"width\":0,\"height\":900}", 540, 960)]
    [InlineData("{\"width\":-5,\"height\":-5}", 540, 960)]
    [InlineData("{\"width\":10,\"height\":20}", WindowSettings.MinWidth, WindowSettings.MinHeight)]
    [InlineData("{\"width\":99999,\"height\":800}", WindowSettings.MaxSide, 800)]
    public void Broken_or_absurd_files_fall_back_to_sane_sizes(string json, int width, int height)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, WindowSettings.FileName), json);
        Assert.Equal(new WindowSettings(width, height), WindowSettings.Load(_dir));
    }
}
