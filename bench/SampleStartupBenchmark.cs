using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Tessaro.Bench;

/// <summary>
/// The sample's headless start-up, from process start to the end of its start-up queue, against a process
/// that only starts the runtime and steps as many empty frames. Each operation is one child process.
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
        _sample = Path.Combine(AppContext.BaseDirectory, "Tessaro.Sample.dll");
        _persistent = Path.Combine(Path.GetTempPath(), "tessaro-bench-startup");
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
