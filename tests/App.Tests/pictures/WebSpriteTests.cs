/*
 * Runs WebSprite against a live test backend and counts how often a picture is really requested.
 * The constructor fetches the pack list to obtain one picture address, and the tests then follow
 * that address from memory to the saved file to the network. Restarting the app empties the memory
 * level, so the file or the network has to answer. The other tests cover a damaged file, a failing
 * address, a missing network and an empty address.
 */
using Duovel.Model;
using Duovel.Tests.Backend;
using Toolkit;
using Toolkit.Imaging;

namespace Duovel.Tests.Pictures;

[Collection("session")]
public sealed class WebSpriteTests : IDisposable
{
    private readonly BackendFixture _backend;
    private readonly AppHarness _app;
    private readonly string _url;
    private readonly string _path;

    public WebSpriteTests(BackendFixture backend)
    {
        _backend = backend;
        _app = new AppHarness(backend.Url);
        Packs? packs = null;
        WebController.Get<Packs>("/games/packs", p => packs = p);
        // The answer arrives through the callback, so the app has to run until packs is set before
        // its first entry is read.
        _app.RunUntil(() => packs != null);
        _url = packs![0].image_square!;
        _path = new Uri(_url).AbsolutePath;
        Assert.StartsWith(backend.Url, _url); // pictures come through the tap too
        // Clears the traffic and events of the set-up, because the tests compare exact request
        // counts and an exact event list.
        _backend.Tap.Clear();
        _app.Events.Clear();
    }

    public void Dispose() => _app.Dispose();

    private int Downloads => _backend.Tap.Heads.Count(h => h.Path == _path);

    /// <summary>
    /// Waits for a value, so it suits only addresses expected to yield a picture; whether it came
    /// from memory, file or network shows in Downloads.
    /// </summary>
    private Sprite Load(WebSprite sprite)
    {
        sprite.GetSprite(_url);
        _app.RunUntil(() => sprite.value != null, "picture");
        return sprite.value!;
    }

    [Fact]
    public void A_picture_is_downloaded_once_then_served_from_memory_then_from_its_file_after_a_restart()
    {
        var first = Load(new WebSprite());
        Assert.Equal(1, Downloads);
        Assert.Equal(0, WebController.count);
        // The preference maps the web address to a local address, which WebRequest.LocalPath turns
        // into a file path.
        var local = PlayerPrefs.GetString("Cache:" + _url);
        Assert.StartsWith(WebSprite._local, local);
        var file = WebRequest.LocalPath(local);
        Assert.Equal(_app.ProfileFolder, Path.GetDirectoryName(file));
        Assert.True(Guid.TryParse(Path.GetFileName(file), out _));
        Assert.Equal(360, PictureCodec.Decode(File.ReadAllBytes(file)).Width);

        // Same run: at once, without a request.
        var second = new WebSprite();
        second.GetSprite(_url);
        // No frame runs between the call and this check, so the value has to be set within
        // GetSprite itself.
        Assert.Same(first, second.value);
        Assert.Empty(_backend.Tap.Heads.Where(h => h.Path == _path).Skip(1));

        // After a restart the file answers.
        _app.Restart(_backend.Url);
        var fromFile = Load(new WebSprite());
        Assert.Equal(1, Downloads);
        Assert.Equal((360, 360), (fromFile.Picture.Width, fromFile.Picture.Height));
        Assert.True(WebSprite._cache.ContainsKey("Cache:" + local));
        // ...and from then on the run knows it by its address, as it knows a downloaded one.
        Assert.Same(fromFile, WebSprite._cache["Cache:" + _url]);

        // A lost file is downloaded anew into a new file.
        _app.Restart(_backend.Url);
        // Deleted after the restart, since a sprite still in memory would answer and the loss
        // would go unnoticed.
        File.Delete(file);
        Load(new WebSprite());
        Assert.Equal(2, Downloads);
        var replaced = PlayerPrefs.GetString("Cache:" + _url);
        Assert.NotEqual(local, replaced);
        Assert.True(File.Exists(WebRequest.LocalPath(replaced)));
    }

    [Fact]
    public void A_damaged_file_falls_back_to_the_network_too()
    {
        Load(new WebSprite());
        var file = WebRequest.LocalPath(PlayerPrefs.GetString("Cache:" + _url));
        _app.Restart(_backend.Url);
        // The preference still points to an existing file, so only reading it as a picture can
        // fail. One download filled the file and one replaces it, which makes two.
        File.WriteAllText(file, "not a picture");
        Load(new WebSprite());
        Assert.Equal(2, Downloads);
    }

    [Fact]
    public void A_failing_download_stops_after_its_attempts()
    {
        int errors = 0;
        var sprite = new WebSprite();
        WebController.StartRoutine(sprite.DownloadSprite(_backend.Url + "/pictures/missing", 3, () => errors++));
        _app.RunUntil(() => errors > 0);
        // The extra frames give a fourth attempt or a second error callback time to show up.
        _app.Host.Frame(30);
        Assert.Equal(1, errors);
        Assert.Equal(3, _backend.Tap.Heads.Count(h => h.Path == "/pictures/missing"));
        Assert.Null(sprite.value);
        // A failed address must not be remembered, or a later load would look for a file that was
        // not saved.
        Assert.False(PlayerPrefs.HasKey("Cache:" + _backend.Url + "/pictures/missing"));
        Assert.Equal(0, WebController.count);
    }

    [Fact]
    public void Without_a_network_the_download_waits_and_holds_the_completion_event()
    {
        Reachability.Override = false;
        var sprite = new WebSprite();
        sprite.GetSprite(_url);
        _app.Host.Advance(2);
        Assert.Equal(0, Downloads);
        // The waiting download stays counted, and that is what holds back the "complete" event
        // until the network returns.
        Assert.Equal(1, WebController.count);
        Assert.DoesNotContain("complete", _app.Events);
        Reachability.Override = true;
        _app.RunUntil(() => sprite.value != null);
        Assert.Equal(1, Downloads);
        Assert.Equal(["complete"], _app.Events);
    }

    [Fact]
    public void An_empty_address_downloads_nothing()
    {
        var sprite = new WebSprite();
        sprite.GetSprite("");
        sprite.GetSprite(null);
        _app.Host.Frame(3);
        Assert.Equal(0, WebController.count);
        Assert.False(sprite.IfInitialised());
    }
}
