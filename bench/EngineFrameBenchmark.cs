using System.Collections;
using BenchmarkDotNet.Attributes;
using Tessaro.Engine;

namespace Tessaro.Bench;

/// <summary>One headless frame with 1,000 active components and 1,000 running routines, in steady state.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private sealed class Spinner : Behaviour
    {
        public int Ticks;

        protected internal override void Update() => Ticks++;
    }

    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        for (int i = 0; i < 1000; i++)
        {
            var spinner = new SceneObject("spinner " + i).AddComponent<Spinner>();
            spinner.StartRoutine(Forever());
        }

        // Let every component start and every routine settle into its per-frame wait.
        for (int i = 0; i < 3; i++)
        {
            EngineLoop.Step(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark]
    public void OneFrame() => EngineLoop.Step(1f / 60f);
}
