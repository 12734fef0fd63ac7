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
        // one another window started. It starts beside the window, so the first screen does not
        // wait for it.
        Task<EmbeddedBackend>? starting = null;
        string? serverUrl = options.Server?.GetLeftPart(UriPartial.Path).TrimEnd('/');
        if (NeedsBackend(options) && serverUrl == null)
        {
            var folder = EmbeddedBackend.DefaultFolder();
            try
            {
                serverUrl = EmbeddedBackend.ExpectedUrl(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Net.Sockets.SocketException)
            {
                Console.Error.WriteLine($"Duovel: cannot use the backend folder {folder}: {e.Message}");
                return 1;
            }
            var backendOptions = new EmbeddedBackendOptions { PreferredUrl = serverUrl };
            starting = Task.Run(() => EmbeddedBackend.StartOrJoinAsync(folder, backendOptions));
        }

        // A termination signal closes the window the ordinary way, so a hosted backend stops
        // cleanly and lets go of its lock for the other window (the service's own signal handling
        // would otherwise only stop its background work and leave the process running).
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Close);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Close);
        try
        {
            var content = ContentFor(options, serverUrl, starting);
            int code = new DesktopApp(options, content).Run();
            return content is AppContent { StartFailed: true } ? 1 : code;
        }
        finally
        {
            MessagingClient.Shutdown();
            if (starting != null) StopBackend(starting);
        }
    }

    /// <summary>Waits for a backend that is still starting, then stops it, so its lock is let go cleanly.</summary>
    private static void StopBackend(Task<EmbeddedBackend> starting)
    {
        try
        {
            starting.GetAwaiter().GetResult().DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or TimeoutException or UnauthorizedAccessException or InvalidOperationException)
        {
            // It never started; the window already said so.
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
    internal static IAppContent ContentFor(DesktopOptions options, string? serverUrl = null, Task<EmbeddedBackend>? starting = null)
    {
        if (DrawTest) return new DrawTestContent();
        if (options.Gallery || (serverUrl == null && starting == null)) return new GalleryContent();
        return new AppContent(serverUrl, options.ProfileDirectory(), starting);
    }
}
