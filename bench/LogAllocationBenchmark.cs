using BenchmarkDotNet.Attributes;
using Framework;
using Tessaro.Engine;

namespace Tessaro.Bench;

/// <summary>What the log front and the text builder cost when they must cost nothing: both allocate 0 B.</summary>
[MemoryDiagnoser]
public class LogAllocationBenchmark
{
    private readonly StringFast text = new(256);

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Log.ResetForTests();
        Log.Initialize(null, [new FileLogger(Path.Combine(Path.GetTempPath(), "tessaro-bench", "Alloc.txt"), null, 20000000)],
            [new LogParameters { Id = "Quiet", Enabled = false }]);
    }

    [Benchmark]
    public void DisabledCategoryTrace() => Log.TraceCategory("Quiet", "a message nobody reads");

    [Benchmark]
    public int StringFastIntAndFloat()
    {
        text.Clear();
        text.Add(123456).Add(3.14159f, 3);
        return text.Length;
    }
}
