/*
 * Exercises the online configuration tree: its download as config.json from a patch bucket, its
 * local copy, its publication through SystemCore and its refresh after a delay. The tests that go
 * online first call UseBackendBucket, which leads the bucket's host to a LocalBackend, then pass
 * AddOnline to StartMain and step frames until the request log or an event shows progress. The
 * offline tests start from a hand-written local copy or from none. Results are read from
 * SystemCore, from the copy on disk and from captured log lines. Files, host overrides and static
 * settings have to be in place before StartMain, because start-up reads them.
 */
using System.Text;
using Framework.AssetManagement;
using Framework.Core;
using Framework.DeprecatedVersions;
using Framework.Online;
using Tessaro.Backend.Routes;
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.app.Remote;

public class OnlineTreeTests
{
    private const string BucketHost = "bucket.test";
    private const string ConfigPath = "/static/config.json";
    private const string FunctionPath = "/test-tsr-remote-config";

    /// <summary>The sample's app data with a patch configuration whose bucket is the back end's static files host.</summary>
    private static void UseBackendBucket(AppScope scope, LocalBackend backend)
    {
        // The sample's files are copied one by one because these scopes are created without sample
        // content, and the patch configuration has to differ from the sample's.
        foreach (var file in Directory.EnumerateFiles(AppScope.SampleStreamingAssets, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the subfolders, so a file in Config lands in Config again.
            var relative = Path.GetRelativePath(AppScope.SampleStreamingAssets, file);
            scope.WriteAsset(relative, File.ReadAllText(file));
        }
        // Written after the copy loop, so a sample file at the same path cannot replace it. The
        // tree is still downloaded with IsEnabled false: the start-up test relies on that.
        scope.WriteAsset("Config/patch.config", "{ \"IsEnabled\": false, \"Bucket\": \"" + StaticFileRoutes.Bucket + "\", \"Host\": \"" + BucketHost + "\" }");
        backend.RouteHosts();
        // Requests for the invented host bucket.test go to the back end's own address, so no name
        // lookup is needed.
        WebRequest.HostOverrides[BucketHost] = backend.BaseAddress;
        OnlineCore.OnlineEnabled = true;
        OnlineCore.ApplicationId = "app-test";
    }

    /// <summary>
    /// Given to StartMain by the tests that reach the back end; the offline tests leave it out and
    /// so run without these components.
    /// </summary>
    private static void AddOnline(Scene scene)
    {
        var online = new SceneObject("Online");
        online.AddComponent<OnlineCore>();
        online.AddComponent<CloudFunctionService>();
    }

    /// <summary>
    /// Reads the file again at each use, so an assertion sees its present state; a missing file
    /// makes it throw.
    /// </summary>
    private static string Copy => File.ReadAllText(Path.Join(PatchManager.ContentPath, "config.json"));

    [Fact]
    public void Start_up_fetches_the_tree_and_the_remote_configuration_and_refreshes_both_every_delay()
    {
        using var scope = new AppScope();
        using var backend = new LocalBackend();
        UseBackendBucket(scope, backend);
        // The range ends at the running version, so IsGameVersionDeprecated turns true once the
        // function's reply has reached the checker. That makes it usable as an arrival signal
        // below.
        RemoteConfigRoutes.SetDeprecationRule(backend.Store, "*", false, "0.1.0", AppInfo.Version);
        backend.PublishStatic("config.json", Encoding.UTF8.GetBytes("{\"system\": {\"onlineConfigUpdateDelay\": 60}, \"game\": {\"lives\": 3}}"));

        var main = scope.StartMain<RecordingMain>(AddOnline);
        Assert.Null(main.StartupFailure);
        var core = SystemCore.Instance!;
        var updates = 0;
        // Subscribed before any further frame is stepped, so the first download's event is counted
        // too.
        core.onOnlineConfigUpdate += () => updates++;
        // The patch manager exists only after the step that starts the loop: nothing is downloaded yet.
        Assert.Empty(backend.Requests.To(ConfigPath));

        // The tree and the remote configuration come by separate requests, so the wait needs a
        // sign of each.
        Assert.True(scope.Host.StepUntil(() => updates == 1 && SystemCore.deprecationSystem.IsGameVersionDeprecated(), 20));
        Assert.Equal(3L, core.GetOnlineConfigProperty("game/lives", 0L));
        Assert.Equal(60f, core.onlineConfigUpdateDelaySec);
        Assert.Contains("\"lives\": 3", Copy, StringComparison.Ordinal);
        Assert.Single(backend.Requests.To(ConfigPath));
        Assert.Single(backend.Requests.To(FunctionPath));

        // An error page served as a success: the tree, its copy and the delay stay, and nobody is told.
        backend.PublishStatic("config.json", Encoding.UTF8.GetBytes("<html>Service unavailable</html>"));
        // Frames of 5 seconds pass the 60-second delay in about 12 steps, well before the wait
        // gives up.
        scope.Host.FrameTime = 5f;
        Assert.True(scope.Host.StepUntil(() => backend.Requests.To(ConfigPath).Count == 2 && !RemoteConfig.isUpdatingGlobal, 20));
        // A logged request does not mean that its reply has been handled. Three short frames leave
        // room for that, and their 0.03 seconds are far too little to start another refresh.
        scope.Host.StepFrames(3, 0.01f);
        Assert.Equal(1, updates);
        Assert.Equal(3L, core.GetOnlineConfigProperty("game/lives", 0L));
        Assert.Contains("\"lives\": 3", Copy, StringComparison.Ordinal);
        Assert.Single(scope.LinesWith("The downloaded config.json is not a JSON object; the tree and its local copy are kept"));
        Assert.Equal(2, backend.Requests.To(FunctionPath).Count);

        // A tree without the key brings the delay back to 300 seconds; an equal tree still raises the event.
        backend.PublishStatic("config.json", Encoding.UTF8.GetBytes("{\"game\": {\"lives\": 4}}"));
        // The rejected page left the 60-second delay in force, so this refresh again comes after
        // about 12 frames.
        Assert.True(scope.Host.StepUntil(() => updates == 2, 20));
        Assert.Equal(300f, core.onlineConfigUpdateDelaySec);
        Assert.Equal(4L, core.GetOnlineConfigProperty("game/lives", 0L));
        // The delay is now 300 seconds, which three frames of 100 seconds cover.
        scope.Host.FrameTime = 100f;
        Assert.True(scope.Host.StepUntil(() => updates == 3, 20));
        // Four downloads against three events: start-up, the error page, the tree with 4 lives and
        // its unchanged repeat. Only the error page raised none.
        Assert.Equal(4, backend.Requests.To(ConfigPath).Count);
    }

    /// <summary>
    /// The first value only labels a failed wait. The deeply nested row is well-formed, with 5000
    /// openings, the number 1 and 5000 closings, so its depth alone is at stake. The oversized row
    /// is well-formed too, with 9 * 1024 * 1024 = 9,437,184 letters in one member.
    /// </summary>
    public static TheoryData<string, byte[]> HostileTrees() => new()
    {
        { "an error page", Encoding.UTF8.GetBytes("<html>502</html>") },
        { "nested far deeper than the reader goes", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("{\"a\":", 5000)) + "1" + new string('}', 5000)) },
        { "a JSON array", Encoding.UTF8.GetBytes("[{\"system\": {}}]") },
        { "null", Encoding.UTF8.GetBytes("null") },
        { "invalid UTF-8", [0x7B, 0xFF, 0xFE, 0x7D] },
        { "a cut-off object", Encoding.UTF8.GetBytes("{\"game\": {\"lives\": ") },
        { "larger than the download limit", Encoding.UTF8.GetBytes("{\"pad\": \"" + new string('x', 9 * 1024 * 1024) + "\"}") },
    };

    /// <summary>
    /// Enumeration at discovery is off, so the multi-megabyte row is not turned into a separate
    /// test case with its data in the name.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileTrees), DisableDiscoveryEnumeration = true)]
    public void A_hostile_download_never_replaces_the_kept_tree(string reason, byte[] download)
    {
        using var scope = new AppScope();
        using var backend = new LocalBackend();
        UseBackendBucket(scope, backend);
        Directory.CreateDirectory(PatchManager.ContentPath);
        // The kept tree must exist before StartMain. Its value 7 occurs in none of the downloads,
        // so reading 7 later proves that the local copy is in use.
        File.WriteAllText(Path.Join(PatchManager.ContentPath, "config.json"), "{\"game\": {\"lives\": 7}}");
        backend.PublishStatic("config.json", download);

        var main = scope.StartMain<RecordingMain>(AddOnline);
        var updates = 0;
        SystemCore.Instance!.onOnlineConfigUpdate += () => updates++;
        Assert.True(scope.Host.StepUntil(() => backend.Requests.To(ConfigPath).Count == 1 && !RemoteConfig.isUpdatingGlobal, 20), reason);
        // Extra frames give a wrongly accepted tree time to show itself before the state is
        // checked.
        scope.Host.StepFrames(10);

        Assert.Null(main.StartupFailure);
        Assert.Equal(0, updates);
        Assert.Equal(7L, SystemCore.Instance.GetOnlineConfigProperty("game/lives", 0L));
        // Compared in full, so even a rewrite with the same meaning but other spacing would fail.
        Assert.Equal("{\"game\": {\"lives\": 7}}", Copy);
    }

    /// <summary>
    /// The rows are zero, a negative number, a string instead of a number, and 1e40, a valid JSON
    /// number beyond the largest float of about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-5")]
    [InlineData("\"NaN\"")]
    [InlineData("1e40")]
    public void A_refresh_delay_that_is_not_a_positive_number_falls_back_to_the_default_with_one_warning(string delay)
    {
        using var scope = new AppScope(sampleContent: true);
        Directory.CreateDirectory(PatchManager.ContentPath);
        // The delay is inserted as raw JSON, which is why the NaN row brings its own quotes.
        File.WriteAllText(Path.Join(PatchManager.ContentPath, "config.json"), "{\"system\": {\"onlineConfigUpdateDelay\": " + delay + "}}");

        var main = scope.StartMain<RecordingMain>();

        Assert.Null(main.StartupFailure);
        Assert.Equal(300f, SystemCore.Instance!.onlineConfigUpdateDelaySec);
        Assert.Single(scope.LinesWith("is not a positive number of seconds; 300 is used"));
    }

    [Fact]
    public void Offline_the_start_up_steps_end_at_once_and_say_so()
    {
        using var scope = new AppScope(sampleContent: true);

        var main = scope.StartMain<RecordingMain>();
        scope.StepUntilStarted(main);

        // Assert.Single also fails on a repeated line, so each step has to report exactly once.
        Assert.Single(scope.LinesWith("[RemoteConfig]: Online access is off: the remote configuration is not fetched"));
        Assert.Single(scope.LinesWith("[SystemCore]: Online access is off: the online configuration tree is not refreshed"));
        Assert.Single(scope.LinesWith("Could not file local copy of remoteConfig.json from Exception:\n"));
        Assert.False(RemoteConfig.isUpdatingGlobal);
        Assert.False(SystemCore.deprecationSystem.IsGameVersionDeprecated());
    }
}
