using System.Runtime.InteropServices;
using Duovel.Desktop.Backend;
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

        // Without --server the backend comes with the window: this one starts it, or joins the
        // one another window started.
        EmbeddedBackend? backend = null;
        string? serverUrl = options.Server?.GetLeftPart(UriPartial.Path).TrimEnd('/');
        if (NeedsBackend(options) && serverUrl == null)
        {
            var folder = EmbeddedBackend.DefaultFolder();
            try
            {
                backend = EmbeddedBackend.StartOrJoinAsync(folder).GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is IOException or TimeoutException or UnauthorizedAccessException or InvalidOperationException)
            {
                Console.Error.WriteLine($"Duovel: could not start the backend in {folder}: {e.Message}");
                Console.Error.WriteLine("Start it yourself (dotnet run --project src/Server) and pass --server URL.");
                return 1;
            }
            serverUrl = backend.Url;
            Console.WriteLine(backend.IsHost
                ? $"Backend started at {serverUrl} (data in {folder})"
                : $"Joined the backend at {serverUrl}");
        }

        // A termination signal closes the window the ordinary way, so a hosted backend stops
        // cleanly and lets go of its lock for the other window (the service's own signal handling
        // would otherwise only stop its background work and leave the process running).
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Close);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Close);
        try
        {
            return new DesktopApp(options, ContentFor(options, serverUrl, backend)).Run();
        }
        finally
        {
            MessagingClient.Shutdown();
            backend?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static void Close(PosixSignalContext context)
    {
        context.Cancel = true;
        DesktopApp.RequestClose();
    }

    private static bool NeedsBackend(DesktopOptions options) => !options.Gallery && !DrawTest;

    private static bool DrawTest => Environment.GetEnvironmentVariable("DUOVEL_DRAW_TEST") == "1";

    /// <summary>
    /// What the window shows: the app against <paramref name="serverUrl"/>; the widget gallery with
    /// --gallery; DUOVEL_DRAW_TEST=1 shows the renderer's own check page instead.
    /// </summary>
    internal static IAppContent ContentFor(DesktopOptions options, string? serverUrl = null, EmbeddedBackend? backend = null)
    {
        if (DrawTest) return new DrawTestContent();
        if (options.Gallery || serverUrl == null) return new GalleryContent();
        return new AppContent(serverUrl, options.ProfileDirectory(), backend);
    }
}
