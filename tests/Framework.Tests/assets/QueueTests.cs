/*
 * Checks the manager's load queue and the calls that feed it. Requests name one or more asset IDs
 * and a handler; batches finish in the order they were queued, and a file wanted by several is
 * read once. The fixture's host steps frames to move the queue on, and a local HTTP server stands
 * in where a load must stay pending. Handlers made by Record write to the shared trace, so order,
 * timing and result types are compared as plain strings.
 */
using Framework.AssetManagement;
using Framework.Core;
using Framework.Helpers;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.assets;

public sealed class QueueTests : IDisposable
{
    private readonly AssetFixture _assets = new();
    private readonly List<string> _trace = new();

    public void Dispose() => _assets.Dispose();

    [Fact]
    public void Batches_load_first_in_first_out_and_share_a_file_being_read()
    {
        // The counter is a running total, so the test compares the difference. The three batches
        // name five units but three distinct files, hence three reads.
        long reads = ContentRequest.SentCount;
        _assets.Manager.GetAssetAsync(["Images/logo.png", "Data/a.txt"], Record("low"), LoadPriority.VeryLow);
        // Queued second with the highest priority, yet expected to finish second: priority does
        // not reorder batches.
        _assets.Manager.GetAssetAsync(["Data/a.txt", "Data/b.txt"], Record("high"), LoadPriority.VeryHigh);
        _assets.Manager.GetAssetAsync(["Data/a.txt"], Record("cached"), LoadPriority.Normal);
        Assert.Empty(_trace);
        Assert.True(_assets.Host.StepUntil(() => _trace.Count == 3));

        Assert.Equal(["low: Images/logo.png=Texture2D Data/a.txt=String", "high: Data/a.txt=String Data/b.txt=String", "cached: Data/a.txt=String"], _trace);
        Assert.Equal(3, ContentRequest.SentCount - reads);
        // Three batches name this file but the count ends at 2, so it cannot be read as one
        // reference per batch.
        Assert.Equal(2, _assets.Manager.GetAssetInfo("Data/a.txt")!.RefCount);
    }

    [Fact]
    public void A_queued_request_of_a_cached_asset_adds_two()
    {
        _assets.Manager.GetAsset("Data/a.txt", true);
        _assets.Manager.GetAssetAsync("Data/a.txt", Record("again"));
        // No frame is stepped before this check: for an asset that is already loaded, the handler
        // runs inside the call.
        Assert.Equal(["again: Data/a.txt=String"], _trace);
        Assert.Equal(2, _assets.Manager.GetAssetInfo("Data/a.txt")!.RefCount);
    }

    [Fact]
    public void A_batch_queued_behind_a_waiting_one_is_handed_its_units()
    {
        using var server = new Tessaro.Tests.Support.LocalHttpServer();
        // Keeps /slow.txt unanswered until the test sets it, so that the first batch is surely
        // still waiting when the second one is queued.
        var release = new ManualResetEventSlim();
        server.Route("/slow.txt", (_, response) =>
        {
            release.Wait(TimeSpan.FromSeconds(10));
            response.OutputStream.Write("slow"u8);
        });
        server.RouteText("/fast.txt", "fast");
        ServeStreamingAssetsFrom(server);
        _assets.Manager.AddAssetPath("slow.txt", "slow.txt", AssetOrigin.StreamingAssets);
        _assets.Manager.AddAssetPath("fast.txt", "fast.txt", AssetOrigin.StreamingAssets);

        long reads = ContentRequest.SentCount;
        _assets.Manager.GetAssetAsync(["slow.txt"], Record("first"));
        _assets.Manager.GetAssetAsync(["fast.txt", "slow.txt"], Record("second"));
        // Three frames pass with the gate closed. The second batch may not report early, even
        // though its fast.txt does not depend on the gate.
        _assets.Step(3);
        Assert.Empty(_trace);

        release.Set();
        Assert.True(_assets.Host.StepUntil(() => _trace.Count == 2));
        Assert.Equal(["first: slow.txt=String", "second: fast.txt=String slow.txt=String"], _trace);
        Assert.Equal("slow", _assets.Manager.GetAssetInfo("slow.txt")!.Data);
        // One request per file: the second batch takes slow.txt from the first batch's load
        // instead of sending its own.
        Assert.Equal(2, ContentRequest.SentCount - reads);
        Assert.Equal(1, _assets.Manager.GetAssetInfo("slow.txt")!.RefCount);
    }

    [Fact]
    public void A_failing_unit_or_handler_never_stops_the_queue()
    {
        // This batch fails twice, once on a malformed list and once in its handler. Both are
        // logged, and Data/a.txt, which follows the bad unit, is still loaded.
        _assets.Manager.GetAssetAsync(["Lists/bad.assets", "Data/a.txt"], new AssetHandler(_ => throw new InvalidOperationException("handler broke")));
        _assets.Manager.GetAssetAsync(["Foo/a.xyz", "Data/b.txt"], Record("next"));
        // Waits for one entry, not two, because the first batch's handler throws instead of
        // recording.
        Assert.True(_assets.Host.StepUntil(() => _trace.Count == 1));

        Assert.Equal(["next: Foo/a.xyz=none Data/b.txt=String"], _trace);
        Assert.True(_assets.Manager.IsLoaded("Data/a.txt"));
        Assert.Contains(_assets.Logged, line => line.StartsWith("An error occurred while loading Lists/bad.assets\n", StringComparison.Ordinal));
        Assert.Contains(_assets.Logged, line => line.Contains("handler broke", StringComparison.Ordinal));
        Assert.Contains("Could not get type for extension '.xyz' in : 'Foo/a.xyz'", _assets.Logged);
    }

    [Fact]
    public void With_blocking_allowed_the_callback_runs_inside_the_call()
    {
        // Empty and repeated IDs are dropped, so four names give two results. The trace is checked
        // without stepping a frame, which shows that the handler ran before the call returned.
        _assets.Manager.GetAssetWithCallback(["Data/a.txt", "", "Data/a.txt", "Data/b.txt"], Record("now"), LoadPriority.Low);
        Assert.Equal(["now: Data/a.txt=String Data/b.txt=String"], _trace);

        bool called = false;
        _assets.Manager.GetAssetWithCallback("Images/logo.png", () => called = true);
        Assert.True(called);
    }

    [Fact]
    public void Without_blocking_the_callback_runs_from_the_queue()
    {
        using var server = new Tessaro.Tests.Support.LocalHttpServer();
        server.RouteText("/fileList.txt", "Data/a.txt\n");
        server.RouteText("/Data/a.txt", "text a");
        // The web player is the case where loading may not block. Its streaming files come over
        // HTTP, and the packaged list has to be read before the request, because it decides
        // whether Data/a.txt counts as a streaming asset.
        AppInfo.Platform = RuntimePlatform.WebGLPlayer;
        AppInfo.StreamingAssetsPath = server.BaseAddress;
        LazySingleton<SystemCoreBase>.ResetForTests();
        Threadwick.Current!.StartRoutine(_assets.Manager.RegisterStreamingAssetContent());
        Assert.True(_assets.Host.StepUntil(() => _assets.Manager.StreamingAssetContent is not null));

        _assets.Manager.GetAssetWithCallback(["Data/a.txt"], Record("queued"));
        Assert.Empty(_trace);
        Assert.True(_assets.Host.StepUntil(() => _trace.Count == 1));
        Assert.Equal(["queued: Data/a.txt=String"], _trace);
    }

    [Fact]
    public void Try_get_asset_async_answers_in_its_first_step_for_a_cached_ID_and_at_an_end_of_frame_otherwise()
    {
        _assets.Manager.GetAsset("Data/a.txt", true);
        object? cached = null;
        Threadwick.Current!.StartRoutine(_assets.Manager.TryGetAssetAsync("Data/a.txt", o => cached = o));
        // Starting a routine runs it up to its first yield, so a cached ID is answered before
        // StartRoutine returns.
        Assert.Equal("text a", cached);

        string? local = null;
        FramePhase localPhase = FramePhase.Idle;
        Threadwick.Current!.StartRoutine(_assets.Manager.TryGetAssetAsync<string>("Data/b.txt", s =>
        {
            local = s;
            localPhase = EngineLoop.Phase;
        }));
        Assert.Null(local);
        _assets.Step();
        // An uncached local file takes one step and is delivered in the end-of-frame phase, not in
        // the middle of the frame.
        Assert.Equal(("text b", FramePhase.EndOfFrame), (local, localPhase));

        using var server = new Tessaro.Tests.Support.LocalHttpServer();
        server.Route("/late.txt", (_, response) => response.OutputStream.Write("late"u8));
        ServeStreamingAssetsFrom(server);
        // The ID and the source differ here: callers ask for "Remote/late.txt", while the server
        // is asked for "late.txt".
        _assets.Manager.AddAssetPath("Remote/late.txt", "late.txt", AssetOrigin.StreamingAssets);
        string? late = null;
        FramePhase phase = FramePhase.Idle;
        Threadwick.Current!.StartRoutine(_assets.Manager.TryGetAssetAsync<string>("Remote/late.txt", s =>
        {
            late = s;
            phase = EngineLoop.Phase;
        }));
        Assert.Null(late);
        // A network reply can take any number of frames, so the test steps until it arrives; the
        // phase must still be end of frame.
        Assert.True(_assets.Host.StepUntil(() => late is not null));
        Assert.Equal("late", late);
        Assert.Equal(FramePhase.EndOfFrame, phase);
    }

    [Fact]
    public void Get_asset_async_with_a_callback_hands_the_object_or_none()
    {
        var got = new List<object?>();
        _assets.Manager.GetAssetAsync("Data/b.txt", got.Add);
        _assets.Manager.GetAssetAsync("Missing/none.txt", got.Add);
        _assets.Step(2);
        // A missing file still calls its callback, with null, so a caller is not left waiting, and
        // the answers keep the order of the requests.
        Assert.Equal(["text b", null], got);
    }

    [Fact]
    public void Handlers_pass_their_result_and_kept_value()
    {
        var calls = new List<string>();
        // The handlers in a multicast run in list order and receive the same result.
        var multi = new MultiCastAssetHandler([r => calls.Add("one " + r.AssetsId.Count), r => calls.Add("two " + r.Get("Data/a.txt"))]);
        var kept = new AssetHandler<int>((r, n) => calls.Add("kept " + n), 7);
        _assets.Manager.GetAssetWithCallback(["Data/a.txt"], multi);
        _assets.Manager.GetAssetWithCallback(["Data/a.txt"], kept);

        Assert.Equal(["one 1", "two text a", "kept 7"], calls);
        Assert.Equal("7", kept.ToString());
        Assert.Equal(string.Empty, new AssetHandler<string?>(null, null).ToString());
        // The result is built from IDs alone and finds the data the manager has already loaded.
        // Asking for the wrong type throws instead of returning null, which would look like a
        // failed load.
        Assert.Throws<InvalidCastException>(() => new LoadAssetResult(["Data/a.txt"]).Get<Texture2D>("Data/a.txt"));
    }

    /// <summary>As on Android, where the read-only app data is a URL: here the local server's.</summary>
    private static void ServeStreamingAssetsFrom(Tessaro.Tests.Support.LocalHttpServer server)
    {
        AppInfo.Platform = RuntimePlatform.Android;
        AppInfo.StreamingAssetsPath = server.BaseAddress;
    }

    /// <summary>
    /// Builds a handler that writes one line such as "low: Data/a.txt=String", listing IDs in the
    /// result's order. It records the type name rather than the value, with "none" for an ID that
    /// has no data, and it looks the data up when the handler runs, not when it is made.
    /// </summary>
    private AssetHandler Record(string name) => new(result =>
        _trace.Add(name + ": " + string.Join(' ', result.AssetsId.Select(id => id + "=" + (result.Get(id)?.GetType().Name ?? "none")))));
}
