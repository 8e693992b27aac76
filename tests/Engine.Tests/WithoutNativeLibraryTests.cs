/*
 * Plays two roles, chosen by NativeLibraryBlock.Requested. In a normal run the second test starts
 * "dotnet test" on the engine and framework test assemblies through RunBlocked, which sets the
 * block variable for the child process. In that child the first test checks that a drawing call
 * cannot load its library, and the parent looks for that test's name in the child's output.
 */
using System.Diagnostics;
using Tessaro.Tests.Support;

namespace Tessaro.Engine.Tests;

/// <summary>
/// Runs the headless engine tests and the framework's asset tests again in a child process where the native
/// drawing library cannot load: the loop, scene objects, widgets, tweens and every decoding path of the
/// asset pipeline must pass there. Only the window host may need the library.
/// </summary>
public sealed class WithoutNativeLibraryTests
{
    [Fact]
    public void The_native_library_cannot_load_in_the_blocked_run()
    {
        if (!NativeLibraryBlock.Requested)
        {
            return;
        }

        Assert.Throws<DllNotFoundException>(() => Raylib_cs.Raylib.GetTime());
    }

    [Fact]
    public void Headless_engine_and_asset_tests_pass_without_the_native_library()
    {
        // Stops a blocked run from starting another blocked run inside itself; the filter below
        // also leaves this test out.
        if (NativeLibraryBlock.Requested)
        {
            return;
        }

        string engineTests = typeof(WithoutNativeLibraryTests).Assembly.Location;
        // Finds the sibling assembly by swapping the project folder and the file name in this
        // assembly's own path. If it has not been built, its run is skipped.
        string frameworkTests = engineTests
            .Replace(Path.DirectorySeparatorChar + "Engine.Tests" + Path.DirectorySeparatorChar, Path.DirectorySeparatorChar + "Framework.Tests" + Path.DirectorySeparatorChar)
            .Replace("Tessaro.Engine.Tests.dll", "Tessaro.Framework.Tests.dll");

        string engine = RunBlocked(engineTests, "FullyQualifiedName!~WindowHostTests&FullyQualifiedName!~UIWindowTests&FullyQualifiedName!~Headless_engine_and_asset_tests");
        // A successful exit does not show that the block was in force, so the check itself must be
        // listed as passed.
        Assert.Contains("Passed Tessaro.Engine.Tests.WithoutNativeLibraryTests.The_native_library_cannot_load_in_the_blocked_run", engine);
        if (File.Exists(frameworkTests))
        {
            RunBlocked(frameworkTests, "FullyQualifiedName~Tessaro.Framework.Tests.assets");
        }
    }

    private static string RunBlocked(string assembly, string filter)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in new[] { "test", assembly, "--filter", filter, "--logger", "console;verbosity=normal" })
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment[NativeLibraryBlock.Variable] = "1";
        using Process process = Process.Start(start)!;
        // Errors are read in the background while output is read to its end; otherwise the child
        // could stall on a full error pipe and neither process would move on.
        Task<string> error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(240_000), "the blocked run did not finish");
        Assert.True(process.ExitCode == 0, "the blocked run failed:\n" + output + error.Result);
        Assert.Contains("Test Run Successful.", output);
        // A filter that matches no test must not pass as a success.
        Assert.DoesNotContain("Total tests: 0", output);
        return output;
    }
}
