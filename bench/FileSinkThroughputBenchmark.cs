using BenchmarkDotNet.Attributes;
using Framework;
using Log = Framework.Log;
using Serilog;
using Tessaro.Engine;

namespace Tessaro.Bench;

/// <summary>
/// The same 100,000 category lines through the log front to the rotating file sink, and through Serilog's
/// buffered file sink, in one run. Both write through buffers flushed in the background. With
/// <see cref="Traces"/> the file sink is configured as the application configures it: an annotated
/// stack trace with every line. <see cref="PlatformStackCapture"/> is the floor of a traced line: the
/// platform's capture of the caller's stack and its frames' methods alone, from the same depth as the log
/// front's capture, with no text made and nothing written.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public class FileSinkThroughputBenchmark
{
    private const int Lines = 100000;
    private const long SizeLimit = 20000000;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "tessaro-bench-" + Environment.ProcessId);
    private string[] messages = [];

    [Params(false, true)]
    public bool Traces { get; set; }
    private Serilog.Core.Logger? serilog;

    [GlobalSetup]
    public void Setup()
    {
        Directory.CreateDirectory(folder);
        messages = Enumerable.Range(0, Lines).Select(i => "saved slot " + i + " in " + (i % 97) + " ms").ToArray();

        EngineLoop.Reset();
        Log.ResetForTests();
        Log.categoryFormat = "[{1}]: {2}";
        var file = new FileLogger(Path.Combine(folder, "FileLoggers", "Log.txt"), null, SizeLimit)
        {
            filterLogType = LogType.Log,
            showStacktrace = Traces,
            filterStacktraceLogType = LogType.Log,
        };
        Log.Initialize(null, [file], null);

        serilog = new LoggerConfiguration()
            .WriteTo.File(Path.Combine(folder, "Serilog", "Log.txt"), outputTemplate: "{Message:lj}{NewLine}",
                buffered: true, flushToDiskInterval: TimeSpan.FromSeconds(1),
                fileSizeLimitBytes: SizeLimit / 2, rollOnFileSizeLimit: true, retainedFileCountLimit: 2)
            .CreateLogger();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        serilog?.Dispose();
        FileLogger.FileLoggerFlusher.ResetForTests();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Lines)]
    public void SerilogBufferedFile()
    {
        for (var i = 0; i < messages.Length; i++)
        {
            serilog!.Information("[Save]: {Message}", messages[i]);
        }
    }

    [Benchmark(OperationsPerInvoke = Lines)]
    public int PlatformStackCapture()
    {
        var methods = 0;
        for (var i = 0; i < messages.Length; i++)
        {
            methods += CaptureLikeTheLogFront();
        }
        return methods;
    }

    // As deep as a category line's capture: the level call, the category line, the dispatch, the capture.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int CaptureLikeTheLogFront() => Category();

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int Category() => Dispatch();

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int Dispatch() => Capture();

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int Capture()
    {
        var trace = new System.Diagnostics.StackTrace(1, false);
        var methods = 0;
        for (var i = 0; i < trace.FrameCount; i++)
        {
            if (trace.GetFrame(i)?.GetMethod() != null)
            {
                methods++;
            }
        }
        return methods;
    }

    [Benchmark(OperationsPerInvoke = Lines)]
    public void LogToRotatingFile()
    {
        for (var i = 0; i < messages.Length; i++)
        {
            Log.TraceCategory("Save", messages[i]);
        }
    }
}
