using BenchmarkDotNet.Attributes;
using Framework.Core;
using Framework.Profiling.FrameMeasurement;
using Tessaro.Engine;

namespace Tessaro.Bench.Diagnostics;

/// <summary>
/// The frame measurer's own cost: one empty headless frame (one fixed step) with the measurer on, against
/// the same frame without it. Once the history is full a measured frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameMeasurerBenchmark
{
    [Params(false, true)]
    public bool Measured { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        FrameworkState.ResetForTests();
        EngineTime.FixedDeltaTime = 1f / 60f;
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        if (Measured)
        {
            FrameMeasurer.HistoryCapacity = 64;
            _ = FrameMeasurer.Instance;
        }
        // Fill the history so that the steady state is measured.
        for (int i = 0; i < 100; i++)
        {
            EngineLoop.Step(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        FrameworkState.ResetForTests();
        EngineLoop.Reset();
    }

    [Benchmark]
    public void OneFrame() => EngineLoop.Step(1f / 60f);
}
