/*
 * Compares the cost per line of two file loggers fed the same prepared messages. Setup points both
 * at subfolders of one temporary folder named after the process id, and each benchmark writes the
 * whole message array once per invocation. Cleanup closes the loggers before it deletes the
 * folder.
 */
using BenchmarkDotNet.Attributes;
using Framework;
using Serilog;
using Tessaro.Engine;
using Log = Framework.Log;

namespace Tessaro.Bench;

/// <summary>
/// Category lines through the log front to the file sink configured as the application configures it
/// (an annotated stack trace with every line), against Serilog's buffered file sink writing the same lines.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public class TracedFileSinkBenchmark
{
    /// <summary>
    /// Also given as OperationsPerInvoke, so results are reported per line and not per batch.
    /// </summary>
    private const int Lines = 20000;
    private const long SizeLimit = 20000000;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "tessaro-bench-traced-" + Environment.ProcessId);
    private string[] messages = [];
    private Serilog.Core.Logger? serilog;

    [GlobalSetup]
    public void Setup()
    {
        Directory.CreateDirectory(folder);
        // Built ahead so that string concatenation stays out of the measurement; entry 100 reads
        // "saved slot 100 in 3 ms".
        messages = Enumerable.Range(0, Lines).Select(i => "saved slot " + i + " in " + (i % 97) + " ms").ToArray();

        EngineLoop.Reset();
        Log.ResetForTests();
        // Matches the "[Save]: " prefix that the Serilog benchmark spells out in its template.
        Log.categoryFormat = "[{1}]: {2}";
        var file = new FileLogger(Path.Combine(folder, "FileLoggers", "Log.txt"), null, SizeLimit)
        {
            showStacktrace = true,
            filterStacktraceLogType = LogType.Log,
            filterLogType = LogType.Log,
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
        // Disposing flushes the buffered lines and releases the file, which has to happen before
        // the folder is deleted.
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
    public void LogWithTracesToRotatingFile()
    {
        for (var i = 0; i < messages.Length; i++)
        {
            Log.TraceCategory("Save", messages[i]);
        }
    }
}
