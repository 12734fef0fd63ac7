using System.Reflection;
using System.Runtime.Loader;
using Duovel.Testing;

namespace Duovel.EndToEnd.Tests;

/// <summary>
/// One app instance in its own load context: the toolkit, the app and the harness are loaded
/// afresh for it, so each instance has its own class-wide state, as two apps on two phones would.
/// Only the contract assembly and the framework are shared with the test.
/// </summary>
public sealed class IsolatedApp : IDisposable
{
    private static readonly string BaseDir = AppContext.BaseDirectory;
    private readonly Context _context;

    public IAppDriver Driver { get; }
    public string Name { get; }

    private IsolatedApp(string name)
    {
        Name = name;
        _context = new Context(name);
        var harness = _context.LoadFromAssemblyPath(Path.Combine(BaseDir, "Duovel.Testing.Harness.dll"));
        var type = harness.GetType("Duovel.Testing.AppDriver", throwOnError: true)!;
        Driver = (IAppDriver)Activator.CreateInstance(type)!;
    }

    public static IsolatedApp Create(string name) => new(name);

    /// <summary>The load context's copy of an app type, for checks that reach inside.</summary>
    public Type? FindType(string assembly, string fullName) =>
        _context.Assemblies.FirstOrDefault(a => a.GetName().Name == assembly)?.GetType(fullName);

    public void Dispose()
    {
        Driver.Dispose();
        _context.Unload();
    }

    private sealed class Context : AssemblyLoadContext
    {
        public Context(string name) : base($"app:{name}", isCollectible: true) { }

        protected override Assembly? Load(AssemblyName name)
        {
            // The contract is the one type both sides must agree on; everything else of ours is private to the app.
            if (name.Name == "Duovel.Testing.Contracts") return null;
            var path = Path.Combine(BaseDir, name.Name + ".dll");
            return File.Exists(path) && !IsFramework(name) ? LoadFromAssemblyPath(path) : null;
        }

        private static bool IsFramework(AssemblyName name) =>
            name.Name!.StartsWith("System.", StringComparison.Ordinal) || name.Name.StartsWith("Microsoft.", StringComparison.Ordinal);
    }
}
