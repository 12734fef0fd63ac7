/*
 * Fills the scene root with three sibling objects and keeps no reference to them; after Build the
 * grid runs itself, its Update advancing the phase that its Populate draws from.
 */
using System.Numerics;
using Toolkit;

namespace Duovel.Desktop.Content;

/// <summary>A title, a line of accented text and the <see cref="DrawTestGraphic"/> grid.</summary>
public sealed class DrawTestContent : IAppContent
{
    public void Build(UiScene scene, DesktopOptions options)
    {
        var root = scene.Root;

        var title = new SceneObject("Title", root);
        title.Transform.TopStretch(120, 80, 60, 60);
        var titleLabel = title.Add<Label>();
        titleLabel.Text = "Duovel";
        titleLabel.FontSize = 84;
        titleLabel.Bold = true;
        titleLabel.Color = new Color(0x2B, 0x22, 0x4A);

        var subtitle = new SceneObject("Subtitle", root);
        subtitle.Transform.TopStretch(70, 210, 60, 60);
        var sub = subtitle.Add<Label>();
        // The accented letters and the heart lie outside ASCII, so a font lacking those glyphs
        // shows here.
        sub.Text = "Renderer check: é ü ß ♥";
        sub.FontSize = 44;
        sub.Color = new Color(0x6B, 0x63, 0x8A);

        var grid = new SceneObject("DrawTest", root);
        // Starts at 300 to clear the text above: the title spans 80 to 200, the subtitle 210 to
        // 280.
        grid.Transform.Stretch(24, 300, 24, 40);
        grid.Add<DrawTestGraphic>();
    }
}
