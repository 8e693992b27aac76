using System.Diagnostics;
using System.Reflection;
using System.Runtime.Loader;

namespace Tessaro.Framework.Tests.script.Support;

/// <summary>
/// Compiles exported script source, wrapped in one static class, with the SDK's own C# compiler in a child
/// process, and loads the result in a load context of its own. Running the compiler outside keeps its
/// modules out of this process, where the script type lookup would otherwise see their types.
/// </summary>
internal static class ExportedSourceCompiler
{
    private const string ClassName = "Exported";

    /// <summary>The compiled class; a compile error fails with the compiler's output and the source.</summary>
    public static Type Compile(string members)
    {
        string source = "public static class " + ClassName + "\n{\n" + members + "}\n";
        string folder = Directory.CreateTempSubdirectory("export-").FullName;
        try
        {
            string sourcePath = Path.Combine(folder, "Exported.cs");
            string output = Path.Combine(folder, "Exported.dll");
            File.WriteAllText(sourcePath, source);
            var arguments = new List<string> { "-nologo", "-noconfig", "-nostdlib", "-target:library", "-out:" + output };
            arguments.AddRange(PlatformModules().Select(path => "-r:" + path));
            arguments.Add(sourcePath);
            string responseFile = Path.Combine(folder, "args.rsp");
            File.WriteAllLines(responseFile, arguments.Select(argument => "\"" + argument + "\""));
            var start = new ProcessStartInfo(DotnetHost(), [CompilerPath(), "@" + responseFile]) { RedirectStandardOutput = true, RedirectStandardError = true };
            using Process process = Process.Start(start)!;
            string messages = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException(messages + "\n---\n" + source);
            }
            using var stream = new MemoryStream(File.ReadAllBytes(output));
            return new AssemblyLoadContext(null, true).LoadFromStream(stream).GetType(ClassName)!;
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static IEnumerable<string> PlatformModules() =>
        Directory.EnumerateFiles(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "*.dll")
            .Where(path => Path.GetFileName(path).StartsWith("System", StringComparison.Ordinal) || Path.GetFileName(path) == "netstandard.dll" || Path.GetFileName(path) == "mscorlib.dll")
            .Where(IsManaged);

    private static bool IsManaged(string path)
    {
        try
        {
            AssemblyName.GetAssemblyName(path);
            return true;
        }
        catch (BadImageFormatException)
        {
            return false;
        }
    }

    // The runtime folder is <root>/shared/Microsoft.NETCore.App/<version>; the compiler ships in <root>/sdk/<version>/Roslyn/bincore.
    private static string DotnetRoot() => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "..", "..", ".."));

    private static string DotnetHost() => Path.Combine(DotnetRoot(), OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");

    private static string CompilerPath() =>
        Directory.EnumerateFiles(Path.Combine(DotnetRoot(), "sdk"), "csc.dll", SearchOption.AllDirectories)
            .Where(path => path.Contains(Path.Combine("Roslyn", "bincore"), StringComparison.Ordinal))
            .OrderBy(path => path, StringComparer.Ordinal)
            .Last();
}
