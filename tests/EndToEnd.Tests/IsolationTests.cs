/*
 * Checks that two app instances living in one test process share neither input nor static state,
 * first through what their screens show and then through the types loaded for each.
 */
namespace Duovel.EndToEnd.Tests;

public class IsolationTests
{
    [Fact]
    public void Two_instances_keep_their_own_state_and_input()
    {
        // The GUID gives each run its own root; both profile folders lie below it, so one
        // recursive delete clears them.
        var root = Path.Combine(Path.GetTempPath(), "duovel-e2e-" + Guid.NewGuid().ToString("N"));
        using var a = IsolatedApp.Create("A");
        using var b = IsolatedApp.Create("B");
        a.Driver.Start(Path.Combine(root, "a"), null, "gallery");
        b.Driver.Start(Path.Combine(root, "b"), null, "gallery");

        a.Driver.Tap("Gallery/Body/Name");
        // Select-all makes the typed name replace whatever the field held.
        a.Driver.Press("A", control: true);
        a.Driver.Type("Anna");
        // B runs frames too, so input that leaked across would have reached its screen before the
        // checks.
        b.Driver.Frame(2);

        Assert.Contains("Anna", a.Driver.VisibleTexts());
        Assert.DoesNotContain("Anna", b.Driver.VisibleTexts());
        Assert.Contains("Café für Jürgen ♥", b.Driver.VisibleTexts());

        // Class-wide state is per instance: each has its own profile folder.
        var pathsA = a.FindType("Duovel.App", "Duovel.AppPaths")!;
        var pathsB = b.FindType("Duovel.App", "Duovel.AppPaths")!;
        Assert.NotSame(pathsA, pathsB);
        string folder(Type t) => (string)t.GetProperty("persistentDataPath")!.GetValue(null)!;
        Assert.EndsWith("a", folder(pathsA));
        Assert.EndsWith("b", folder(pathsB));
        Directory.Delete(root, recursive: true);
    }
}
