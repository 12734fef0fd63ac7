/*
 * Builds the small scene that the view and popup tests run in, and gives them access to the
 * analytics it writes. The constructor makes the host, the view container and the popup layer,
 * lets the caller's build callback fill them, then adds the controllers and runs one frame.
 * Records points the profile at a fresh folder and reads the log back from there, and disposing
 * the fixture removes that folder. HideProbe is a component that tests attach to count showings
 * and hidings.
 */
using System.Numerics;
using System.Text.Json;
using Toolkit;
using Toolkit.Hosting;

namespace Duovel.Tests.Ui;

/// <summary>
/// A main screen in miniature: views under "Views", the popup layer "Popups" above them, the two
/// controllers on the canvas, and analytics records written to a fresh profile folder.
/// </summary>
internal sealed class UiFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly SceneObject Views;
    public readonly Fade Layer;
    /// <summary>
    /// The controller, as opposed to Views, which is the container it is given as Root. Both
    /// controllers are still null while the build callback runs.
    /// </summary>
    public readonly ViewController Views_;
    public readonly PopupController Popups;
    /// <summary>
    /// As a field initialiser this runs before the constructor body, so the profile folder is
    /// switched before a controller or view exists to log anything.
    /// </summary>
    public readonly Records Analytics = new();

    /// <param name="build">Makes the views and popups; it runs before the controllers collect them.</param>
    public UiFixture(Action<UiFixture>? build = null, float width = 1080, float height = 1920)
    {
        Host = new HeadlessHost(width, height);
        Views = new SceneObject("Views", Host.Root);
        Views.Transform.Stretch();
        // Created after Views, so it comes later among the root's children and is drawn above it.
        var layerObject = new SceneObject("Popups", Host.Root);
        layerObject.Transform.Stretch();
        // The alpha of 128 is the layer's own full strength; a finished fade-in is expected to end
        // there and not at 255.
        layerObject.AddComponent(new Image { Color = new Color(0, 0, 0, 128) });
        Layer = layerObject.AddComponent<Fade>();
        build?.Invoke(this);
        Views_ = Host.Root.Add<ViewController>(c => c.Root = Views);
        Popups = Host.Root.Add<PopupController>(c => c.Root = Layer);
        Host.Frame();
    }

    /// <summary>A view with a full background and one half-transparent element; inactive until shown.</summary>
    public static View MakeView(SceneObject parent, string name, float fadeIn = 0.5f, float fadeOut = 0.5f)
    {
        var o = new SceneObject(name, parent);
        o.SetActive(false);
        o.Transform.Stretch();
        o.AddComponent(new Image { Color = Color.White });
        var half = new SceneObject("Half", o);
        // An element whose own alpha is not 255 shows whether a fade restores each element's value
        // or just makes everything opaque.
        half.AddComponent(new Image { Color = new Color(10, 20, 30, 128) });
        var title = new SceneObject("Title", o);
        title.AddComponent(new Label { Text = name });
        return o.Add<View>(v => { v.FadeIn = fadeIn; v.FadeOut = fadeOut; });
    }

    public static Popup MakePopup(SceneObject layer, string name, float fade = 0.5f)
    {
        var o = new SceneObject(name, layer);
        o.SetActive(false);
        // Both anchor and pivot are at the bottom centre, so an offset of 600, the popup's height,
        // puts it exactly below the screen.
        o.Transform.Place(new Vector2(0.5f, 1f), new Vector2(900, 600), pivot: new Vector2(0.5f, 1f));
        o.AddComponent(new Image { Color = Color.White });
        return o.Add<Popup>(p => p.FadeDuration = fade);
    }

    public void Dispose() => Analytics.Dispose();

    /// <summary>The analytics records file of a temporary profile.</summary>
    internal sealed class Records : IDisposable
    {
        public readonly string Folder = Path.Combine(Path.GetTempPath(), "duovel-tests", Guid.NewGuid().ToString("N"));

        public Records() => AppPaths.UseProfileFolder(Folder);

        public List<(string Service, string Name, JsonElement Parameters)> Read()
        {
            // Records may still be waiting to be written, so they are flushed before the file is
            // read.
            AnalyticsLog.Flush();
            var path = Path.Combine(Folder, AnalyticsLog.FileName);
            var list = new List<(string, string, JsonElement)>();
            // No file means nothing was logged, which gives an empty list and not an error.
            if (!File.Exists(path)) return list;
            foreach (var line in File.ReadAllLines(path))
            {
                using var doc = JsonDocument.Parse(line);
                var r = doc.RootElement;
                // The document is disposed at the end of each pass, and its elements with it, so
                // the parameters must be cloned to outlive the loop.
                list.Add((r.GetProperty("service").GetString()!, r.GetProperty("name").GetString()!, r.GetProperty("parameters").Clone()));
            }
            return list;
        }

        public List<string> ScreenViews() =>
            Read().Where(r => r.Name == "screen_view").Select(r => r.Parameters.GetProperty("screen_name").GetString()!).ToList();

        public void Dispose()
        {
            // Flushed before the folder is deleted, so that no waiting record is left to be
            // written there. A folder that was never created raises an IOException subtype, which
            // is ignored, as clean-up must not fail a test.
            AnalyticsLog.Flush();
            try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>Counts the show and hide work of its object.</summary>
internal sealed class HideProbe : Component
{
    public int Shown, Hidden;
    /// <summary>
    /// Scene time of the latest hiding; -1 means it has not been hidden yet.
    /// </summary>
    public double HiddenAt = -1;
    protected override void OnShow() => Shown++;
    protected override void OnHide() { Hidden++; HiddenAt = Time.timeAsDouble; }
}
