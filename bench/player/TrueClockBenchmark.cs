using BenchmarkDotNet.Attributes;
using Framework.Core;
using Framework.Player;
using Tessaro.Engine;

namespace Tessaro.Bench;

/// <summary>
/// One trusted-clock reading, as game timers take it every frame: offline (every reading is kept for
/// the later desync check, at its bound) and synchronised with a server time. Neither allocates.
/// </summary>
[MemoryDiagnoser]
public class TrueClockBenchmark
{
    private TrueClock _offline = null!;
    private TrueClock _online = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        FrameworkState.ResetForTests();
        var now = DateTime.Now;
        TrueClock.DeviceNow = () => now;
        _offline = TrueClock.Instantiate(null);
        for (var i = 0; i < TrueClock.MaxTrackedReadings + 10; i++)
        {
            _offline.Now();
        }
        TrueClock.ResetForTests();
        TrueClock.DeviceNow = () => now;
        Framework.Online.OnlineCore.OnlineEnabled = true;
        TrueClock.ServerTime = new FixedServerTime(now.ToUniversalTime());
        _online = TrueClock.Instantiate(new SceneObject("online clock"));
        _online.Now();
    }

    [Benchmark(Baseline = true)]
    public DateTime Offline_reading_at_the_bound() => _offline.Now();

    [Benchmark]
    public DateTime Synchronised_reading() => _online.Now();

    private sealed class FixedServerTime(DateTime utc) : IServerTimeSource
    {
        public bool Available => true;

        public DateTime? CurrentExpectedServerTime => utc;

        public System.Collections.IEnumerator SyncClock(ServerTimeResult result)
        {
            yield break;
        }
    }
}
