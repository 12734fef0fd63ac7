using Duovel.Desktop.Content;

namespace Duovel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!DesktopOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"Duovel: {error}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        return new DesktopApp(options, ContentFor(options)).Run();
    }

    /// <summary>
    /// What the window shows. Until the app's screens exist, every run shows the gallery;
    /// DUOVEL_DRAW_TEST=1 shows the renderer's own check page instead.
    /// </summary>
    internal static IAppContent ContentFor(DesktopOptions options) =>
        Environment.GetEnvironmentVariable("DUOVEL_DRAW_TEST") == "1" ? new DrawTestContent() : new GalleryContent();
}
