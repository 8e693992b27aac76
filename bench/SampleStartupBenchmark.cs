using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Tessaro.Bench;

/// <summary>
/// The sample's headless start-up, from process start to its line "Start-up finished: the game has
/// started", against a process that only starts the runtime, steps as many empty frames and prints "Idle
/// run finished". Each operation is one child process, timed to its ready line, so that start-up is
/// measured rather than shutdown; the process's exit (and its exit code, which must be 0) is waited for
/// after the operation, outside the measured time. Both
/// run the sample's release build, as a game ships it: published for this platform with precompiled code
/// ("dotnet publish -c Release -r &lt;platform&gt; -p:PublishReadyToRun=true"), made once per build of the
/// benchmark from a clean intermediate folder (an incremental precompile can keep images of older code).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 2, iterationCount: 15)]
public class SampleStartupBenchmark
{
    /// <summary>The frames the sample's start-up queue takes, headless, at 60 frames per second.</summary>
    private const int StartupFrames = 15;

    /// <summary>The sample's line once its game has started.</summary>
    private const string SampleReadyLine = Framework.Core.StartupMessages.GameStarted;

    private string _sample = "";
    private string _persistent = "";
    private readonly List<(Process Process, Task Drain)> _running = new();

    [GlobalSetup]
    public void Setup()
    {
        var release = Path.Combine(Path.GetTempPath(), "tessaro-bench-release", BuildKey());
        var output = Path.Combine(release, "publish");
        _sample = Path.Combine(output, "Tessaro.Sample.dll");
        if (!File.Exists(_sample))
        {
            Publish(SourceRoot(), Path.Combine(release, "build"), output);
        }
        _persistent = Path.Combine(Path.GetTempPath(), "tessaro-bench-startup");
    }

    /// <summary>The checkout the benchmark was built from: the first folder above it that holds the solution.</summary>
    private static string SourceRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Tessaro.slnx")))
            {
                return folder.FullName;
            }
        }
        throw new InvalidOperationException("The benchmark does not run inside the checkout it was built from");
    }

    /// <summary>Names the build of the sample and the framework the benchmark was built with.</summary>
    private static string BuildKey()
    {
        var ids = new[] { typeof(Sample.Program), typeof(Framework.Log), typeof(Tessaro.Engine.EngineLoop) }
            .Select(type => type.Assembly.ManifestModule.ModuleVersionId.ToString("N")[..8]);
        return string.Join("-", ids);
    }

    private static void Publish(string root, string intermediate, string output)
    {
        var project = Path.Combine(root, "src", "Sample", "Tessaro.Sample.csproj");
        var publish = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in new[]
                 {
                     "publish", project, "-c", "Release", "-r", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier,
                     "--self-contained", "false", "-p:PublishReadyToRun=true", "--artifacts-path", intermediate, "-o", output,
                 })
        {
            publish.ArgumentList.Add(argument);
        }
        using var process = Process.Start(publish)!;
        var errors = process.StandardError.ReadToEndAsync();
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("Publishing the sample failed:\n" + text + errors.Result);
        }
    }

    [Benchmark(Baseline = true)]
    public int RuntimeOnly() => Run("--idle --frames " + StartupFrames, Sample.Program.IdleReadyLine);

    [Benchmark]
    public int SampleStartup() => Run("--headless", SampleReadyLine);

    /// <summary>Waits for the processes started by the iteration and checks that each exited with 0.</summary>
    [IterationCleanup]
    public void WaitForExits()
    {
        foreach (var (process, drain) in _running)
        {
            drain.Wait();
            process.WaitForExit();
            var code = process.ExitCode;
            process.Dispose();
            if (code != 0)
            {
                _running.Clear();
                throw new InvalidOperationException("The sample exited with " + code);
            }
        }
        _running.Clear();
    }

    /// <summary>Starts the sample and returns once it printed <paramref name="readyLine"/>; its exit is checked after the iteration.</summary>
    private int Run(string arguments, string readyLine)
    {
        var start = new ProcessStartInfo("dotnet", "\"" + _sample + "\" " + arguments)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.Environment["XDG_DATA_HOME"] = _persistent;
        var process = Process.Start(start)!;
        var lines = 0;
        string? line;
        while ((line = process.StandardOutput.ReadLine()) != null && !line.Contains(readyLine, StringComparison.Ordinal))
        {
            lines++;
        }
        // The rest of the output is drained while the process ends, so that it never waits on a full pipe.
        _running.Add((process, process.StandardOutput.ReadToEndAsync()));
        if (line == null)
        {
            throw new InvalidOperationException("The sample ended without printing \"" + readyLine + "\"");
        }
        return lines;
    }
}
