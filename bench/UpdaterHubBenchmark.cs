/*
 * Measures one direct call to the hub's Update while 2,000 delayed actions wait, without the rest
 * of an engine step.
 */
using BenchmarkDotNet.Attributes;
using Framework;
using Framework.Core;
using Tessaro.Engine;

namespace Tessaro.Bench;

/// <summary>One hub update with 1,000 frame actions and 1,000 seconds-delayed actions waiting, none due: 0 B.</summary>
[MemoryDiagnoser]
public class UpdaterHubBenchmark
{
    private SystemUpdaterComponent? hub;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Log.ResetForTests();
        SystemUpdaterComponent.ResetForTests();
        hub = SystemUpdater.Initialize(null);
        Action idle = () => { };
        for (var i = 0; i < 1000; i++)
        {
            // The largest possible delays keep both kinds of action pending, so each update meets
            // the same full set.
            hub.CallDelayedFrames(int.MaxValue, idle);
            hub.CallDelayed(float.MaxValue, idle);
        }
        EngineLoop.Step(1f / 60f);
    }

    [Benchmark]
    public void UpdateWithPendingActions() => hub!.Update();
}
