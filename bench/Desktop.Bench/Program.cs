using System.Diagnostics;
using System.Globalization;

// Start-up and idle figures of the desktop window, measured from outside: each run is its own
// process with a fresh data folder, under the display in DISPLAY (xvfb-run -a works).
//
//   dotnet run -c Release --project bench/Desktop.Bench -- --app src/Desktop/bin/Release/net10.0/Duovel.dll
//       [--baseline OTHER/Duovel.dll] [--passes 5] [--idle-seconds 10] [--settle-seconds 20] [--idle-only]
//
// Cold start: launch to the first frame shown (the window prints a line for it when
// DUOVEL_REPORT_FIRST_FRAME=1), for the bare gallery and for the one-command app with its
// embedded backend on a fresh profile, side by side in every pass; the figure is the app's time
// as a multiple of the gallery's. Passes repeat until two in a row agree within 10 %, then the
// measured passes follow and the medians are reported.
// Idle: CPU time the process used over a still stretch after start-up, as a share of one core.
// Quick click: on the app's first screen, a press and a release sent back to back (xdotool), so
// both reach the window within one poll of the OS, as a touchpad tap does: it must open the sneak
// peek (the app writes the screen it shows into its analytics log). Then the idle figure again,
// on the pack list, whose countdown redraws the window once a second.

var argList = args.ToList();
string? Arg(string name)
{
    int i = argList.IndexOf(name);
    return i >= 0 && i + 1 < argList.Count ? argList[i + 1] : null;
}
string app = Path.GetFullPath(Arg("--app") ?? "src/Desktop/bin/Release/net10.0/Duovel.dll");
string? baseline = Arg("--baseline") is { } b ? Path.GetFullPath(b) : null;
int passes = int.Parse(Arg("--passes") ?? "5", CultureInfo.InvariantCulture);
double idleSeconds = double.Parse(Arg("--idle-seconds") ?? "10", CultureInfo.InvariantCulture);
// Start-up goes on for a while after the first frame (the backend's first requests, the runtime
// compiling hot code again at its higher tier), so the idle stretch starts later.
double settleSeconds = double.Parse(Arg("--settle-seconds") ?? "20", CultureInfo.InvariantCulture);
bool coldStart = !argList.Contains("--idle-only");
string scratch = Path.Combine(Path.GetTempPath(), "duovel-desktop-bench-" + Environment.ProcessId);
if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
{
    Console.Error.WriteLine("No DISPLAY: run under xvfb-run -a.");
    return 1;
}

var builds = new List<(string Name, string Dll)> { ("this build", app) };
if (baseline != null) builds.Add(("baseline", baseline));
int run = 0;

try
{
    foreach (var (name, dll) in builds)
    {
        Console.WriteLine($"== {name}: {dll}");
        // Warm-up: the file cache, the JIT's disk caches; until two passes agree.
        double? previous = null;
        for (int w = 0; w < 8 && coldStart; w++)
        {
            var (g, a) = (FirstFrame(dll, gallery: true), FirstFrame(dll, gallery: false));
            double ratio = a / g;
            Console.WriteLine($"  warm-up: gallery {g:F0} ms, app {a:F0} ms, ratio {ratio:F2}");
            if (previous is double p && Math.Abs(ratio - p) / p < 0.10) break;
            previous = ratio;
        }
        var galleries = new List<double>();
        var apps = new List<double>();
        var ratios = new List<double>();
        for (int i = 0; i < passes && coldStart; i++)
        {
            double g = FirstFrame(dll, gallery: true), a = FirstFrame(dll, gallery: false);
            galleries.Add(g);
            apps.Add(a);
            ratios.Add(a / g);
        }
        if (coldStart) Console.WriteLine($"  first frame: gallery median {Median(galleries):F0} ms, app (embedded backend, fresh profile) median {Median(apps):F0} ms");
        if (coldStart) Console.WriteLine($"  cold start ratio app/gallery: median {Median(ratios):F2} (passes: {string.Join(" ", ratios.Select(r => r.ToString("F2", CultureInfo.InvariantCulture)))})");

        Console.WriteLine($"  idle CPU over {idleSeconds:F0} s (gallery): {IdleShare(dll, gallery: true).First * 100:F2} % of one core");
        var (first, click, after) = IdleShare(dll, gallery: false);
        Console.WriteLine($"  idle CPU over {idleSeconds:F0} s (app on its first screen): {first * 100:F2} % of one core");
        Console.WriteLine(click is double ms
            ? $"  quick click (press and release within one poll) on the first screen: counted, the next screen logged {ms:F0} ms after the release"
            : "  quick click (press and release within one poll) on the first screen: LOST");
        if (after is double onList) Console.WriteLine($"  idle CPU over {idleSeconds:F0} s (app on the pack list, countdown ticking): {onList * 100:F2} % of one core");
    }
    return 0;
}
finally
{
    try { Directory.Delete(scratch, true); } catch (IOException) { }
}

Process Launch(string dll, bool gallery)
{
    string home = Path.Combine(scratch, "run" + run++);
    Directory.CreateDirectory(home);
    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    psi.ArgumentList.Add(dll);
    if (gallery) psi.ArgumentList.Add("--gallery");
    psi.Environment["HOME"] = home;
    psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
    psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
    psi.Environment["DUOVEL_REPORT_FIRST_FRAME"] = "1";
    var p = Process.Start(psi)!;
    p.ErrorDataReceived += (_, _) => { };
    p.BeginErrorReadLine();
    return p;
}

double FirstFrame(string dll, bool gallery)
{
    var watch = Stopwatch.StartNew();
    using var p = Launch(dll, gallery);
    var seen = new TaskCompletionSource<double>();
    p.OutputDataReceived += (_, e) =>
    {
        if (e.Data?.Contains("[window] first frame", StringComparison.Ordinal) == true) seen.TrySetResult(watch.Elapsed.TotalMilliseconds);
    };
    p.BeginOutputReadLine();
    if (!seen.Task.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("no first frame within 60 s");
    double ms = seen.Task.Result;
    Stop(p);
    return ms;
}

(double First, double? ClickMs, double? Then) IdleShare(string dll, bool gallery)
{
    int index = run;
    using var p = Launch(dll, gallery);
    var seen = new TaskCompletionSource();
    p.OutputDataReceived += (_, e) =>
    {
        if (e.Data?.Contains("[window] first frame", StringComparison.Ordinal) == true) seen.TrySetResult();
    };
    p.BeginOutputReadLine();
    if (!seen.Task.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("no first frame within 60 s");
    try
    {
        // Let start-up work (the backend's migrations, the first screen's animations) finish.
        Thread.Sleep(TimeSpan.FromSeconds(settleSeconds));
        double first = Share(p);
        if (gallery) return (first, null, null);
        double? click = QuickClick(p.Id, Path.Combine(scratch, "run" + index, "data", "duovel", "profiles", "default", "analytics.jsonl"));
        if (click == null) return (first, null, null);
        Thread.Sleep(3000); // the pack list's pictures and its tip come in
        return (first, click, Share(p));
    }
    finally
    {
        Stop(p);
    }
}

double Share(Process p)
{
    double cpu0 = CpuSeconds(p.Id);
    var watch = Stopwatch.StartNew();
    Thread.Sleep(TimeSpan.FromSeconds(idleSeconds));
    return (CpuSeconds(p.Id) - cpu0) / watch.Elapsed.TotalSeconds;
}

// The sneak-peek link sits at the foot of the first screen, in the default 540 x 960 window.
static double? QuickClick(int pid, string analytics)
{
    string window = Xdotool("search", "--pid", pid.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()
        ?? throw new InvalidOperationException("the window was not found (is xdotool installed?)");
    Xdotool("mousemove", "--window", window, "270", "916");
    Thread.Sleep(500);
    // One command: the press and the release leave within a fraction of a millisecond.
    Xdotool("mousedown", "1", "mouseup", "1");
    var watch = Stopwatch.StartNew();
    while (watch.Elapsed < TimeSpan.FromSeconds(5))
    {
        if (File.Exists(analytics) && ReadShared(analytics).Contains("\"screen_name\":\"Game Launchpad\"", StringComparison.Ordinal))
            return watch.Elapsed.TotalMilliseconds;
        Thread.Sleep(20);
    }
    return null;
}

static string ReadShared(string path)
{
    using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
    return new StreamReader(stream).ReadToEnd();
}

static string Xdotool(params string[] args)
{
    var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
    foreach (var arg in args) psi.ArgumentList.Add(arg);
    using var x = Process.Start(psi)!;
    string output = x.StandardOutput.ReadToEnd();
    x.WaitForExit();
    return output;
}

static double CpuSeconds(int pid)
{
    // utime and stime, fields 14 and 15 of /proc/PID/stat, after the command name in parentheses.
    string stat = File.ReadAllText($"/proc/{pid}/stat");
    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
    long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    return ticks / 100.0; // USER_HZ
}

static void Stop(Process p)
{
    try
    {
        // SIGTERM closes the window the ordinary way (a hosted backend lets go of its lock).
        Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])?.WaitForExit();
        if (!p.WaitForExit(15000)) p.Kill(true);
    }
    catch (InvalidOperationException)
    {
    }
}

static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}
