using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Tessaro.Bench;

/// <summary>
/// The sample's headless start-up, from process start to the end of its start-up queue, against a process
/// that only starts the runtime and steps as many empty frames. Each operation is one child process. Both
/// run the sample's release build, as a game ships it: published for this platform with precompiled code
/// ("dotnet publish -c Release -r &lt;platform&gt; -p:PublishReadyToRun=true"), made once per build of the
/// benchmark from a clean intermediate folder (an incremental precompile can keep images of older code).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 2, iterationCount: 15)]
public class SampleStartupBenchmark
{
    /// <summary>The frames the sample's start-up queue takes, headless, at 60 frames per second.</summary>
    private const int StartupFrames = 15;

    private string _sample = "";
    private string _persistent = "";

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
    public int RuntimeOnly() => Run("--idle --frames " + StartupFrames);

    [Benchmark]
    public int SampleStartup() => Run("--headless");

    private int Run(string arguments)
    {
        var start = new ProcessStartInfo("dotnet", "\"" + _sample + "\" " + arguments)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.Environment["XDG_DATA_HOME"] = _persistent;
        using var process = Process.Start(start)!;
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("The sample exited with " + process.ExitCode);
        }
        return process.ExitCode;
    }
}
