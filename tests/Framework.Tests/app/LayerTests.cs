/*
 * Guards the rule that only the engine's Host folder uses Raylib, first through the references of
 * the framework and sample assemblies and then by searching the engine's source text.
 */
using System.Reflection;
using Sample;
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.app;

public class LayerTests
{
    [Fact]
    public void Only_the_window_host_uses_the_native_drawing_library()
    {
        foreach (Assembly assembly in new[] { typeof(global::Framework.Log).Assembly, typeof(Main).Assembly })
        {
            Assert.DoesNotContain(assembly.GetReferencedAssemblies(), name => name.Name == "Raylib-cs");
        }

        string root = AppContext.BaseDirectory;
        // Climbs from the test output to the folder with the solution file. GetDirectoryName gives
        // null at the root, which ends the search with an exception.
        while (!File.Exists(Path.Combine(root, "Tessaro.slnx")))
        {
            root = Path.GetDirectoryName(root.TrimEnd(Path.DirectorySeparatorChar)) ?? throw new InvalidOperationException("No solution folder above the tests.");
        }

        string engine = Path.Combine(root, "src", "Engine");
        // The trailing separator keeps a sibling folder whose name merely starts with "Host" from
        // being exempted.
        string host = Path.Combine(engine, "Host") + Path.DirectorySeparatorChar;
        string[] outside = Directory.EnumerateFiles(engine, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(host, StringComparison.Ordinal) && !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar))
            .Where(f => File.ReadAllText(f).Contains("Raylib", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(root, f))
            .ToArray();
        Assert.Empty(outside);
    }
}
