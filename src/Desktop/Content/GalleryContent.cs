using Toolkit;

namespace Duovel.Desktop.Content;

/// <summary>The app's widget gallery: every toolkit widget in the app's look.</summary>
public sealed class GalleryContent : IAppContent
{
    public void Build(UiScene scene, DesktopOptions options) => Gallery.Build(scene);

    public Color Background => Theme.Background;
}
