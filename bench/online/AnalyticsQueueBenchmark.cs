using BenchmarkDotNet.Attributes;
using Framework.Online;
using Framework.Online.Tracking;
using Tessaro.Engine;

namespace Tessaro.Bench.Online;

/// <summary>
/// Queuing 10,000 analytics events (made with their properties) and building the one upload body of a flush
/// (MessagePack, then its JSON form written straight to UTF-8 bytes).
/// "dotnet run -c Release --project bench -- --filter *AnalyticsQueue* --job short".
/// </summary>
[MemoryDiagnoser]
public class AnalyticsQueueBenchmark
{
    private const int Events = 10_000;
    private TrackingService _tracking = null!;
    private List<Event> _batch = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        OnlineCore.ResetForTests();
        OnlineCore.ApplicationId = "bench";
        var online = new SceneObject("Online");
        online.AddComponent<OnlineCore>().TrackingId = "tracking-id";
        _tracking = online.AddComponent<TrackingService>();
        TrackingService.MaxBufferedEvents = Events;
        _batch = new List<Event>(Events);
        for (int i = 0; i < Events; i++)
        {
            _batch.Add(TrackedService<BlobStorage>.MakeEvent("BlobGet", new Dictionary<string, object?> { ["filename"] = "profile/obj/" + i }));
        }
    }

    [Benchmark(OperationsPerInvoke = Events)]
    public int QueueEvent()
    {
        _tracking.FlushEvents();
        for (int i = 0; i < Events; i++)
        {
            _tracking.QueueEvent(_batch[i]);
        }

        return _tracking.BufferedCount;
    }

    [Benchmark(OperationsPerInvoke = Events)]
    public int MakeAndQueueEvent()
    {
        _tracking.FlushEvents();
        for (int i = 0; i < Events; i++)
        {
            _tracking.QueueEvent(TrackedService<BlobStorage>.MakeEvent("BlobGet", new Dictionary<string, object?> { ["filename"] = "name" }));
        }

        return _tracking.BufferedCount;
    }

    [Benchmark]
    public int FlushBodyOf10000Events() => TrackingService.UploadBody(_batch, "tracking-id").Length;
}
