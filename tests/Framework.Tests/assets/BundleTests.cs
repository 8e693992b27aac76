/*
 * Checks how bundles and their members are loaded, and how AssetBundleConfig describes bundles,
 * their paths and dependencies. The loading tests use the small content tree of AssetFixture and
 * register the bundle's members first when these should be found. The configuration tests call
 * WriteConfig before they read AssetBundleConfig.Instance, because a filled configuration is kept
 * once loaded. Several tests replace the static delegates of AssetPackages to answer in place of a
 * package manager and to record what is asked.
 */
using Framework.AssetManagement;
using Framework.AssetManagement.Patch;
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.assets;

public sealed class BundleTests : IDisposable
{
    /// <summary>
    /// A member's ID is the bundle's ID, a "#" and the path inside the bundle.
    /// </summary>
    private const string Logo = AssetFixture.BundleId + "#Images/logo.png";
    private const string Readme = AssetFixture.BundleId + "#Texts/readme.txt";

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets its own fixture and
    /// disposes it.
    /// </summary>
    private readonly AssetFixture _assets = new();

    public void Dispose() => _assets.Dispose();

    [Fact]
    public void Members_of_one_bundle_load_as_one_unit_and_only_the_members_are_cached()
    {
        _assets.RegisterBundleMembers();
        AssetLoadBatch batch = _assets.Manager.PrepareBatch([Logo, "Data/a.txt", Readme], null, LoadPriority.Normal);
        // The two members collapse into one unit for their bundle, placed where the first of them
        // stood, so the bundle is opened once although another asset was requested between them.
        Assert.Equal([AssetFixture.BundleId, "Data/a.txt"], batch.AssetsBatch.Select(unit => unit.Id));
        Assert.Equal([Logo, Readme], batch.AssetsBatch[0].children.Select(unit => unit.Id));
        _assets.Manager.LoadIntoCache(batch);

        Assert.IsType<Texture2D>(_assets.Manager.GetAssetInfo(Logo)!.Data);
        Assert.Equal("inside", ((TextAsset)_assets.Manager.GetAssetInfo(Readme)!.Data!).Text);
        // The bundle only serves to reach its members: it is unloaded after the batch and does not
        // enter the cache.
        Assert.False(_assets.Manager.IsLoaded(AssetFixture.BundleId));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Members_load_through_the_queue_too()
    {
        _assets.RegisterBundleMembers();
        LoadAssetResult? seen = null;
        string? text = null;
        _assets.Manager.GetAssetAsync([Readme, Logo], new AssetHandler(result =>
        {
            seen = result;
            text = result.Get<TextAsset>(Readme)!.Text;
        }));
        // The queue works over frames, so the host has to step until the handler has been called.
        Assert.True(_assets.Host.StepUntil(() => seen is not null));

        Assert.Equal("inside", text);
        Assert.IsType<Texture2D>(_assets.Manager.GetAssetInfo(Logo)!.Data);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_member_without_a_registered_bundle_loads_nothing_and_disturbs_no_other_unit()
    {
        // Nothing maps the member to a bundle here, so it is skipped with a log line while the
        // plain asset of the same request still loads.
        _assets.Manager.LoadAssets([Logo, "Data/a.txt"], true);

        Assert.False(_assets.Manager.IsLoaded(Logo));
        Assert.True(_assets.Manager.IsLoaded("Data/a.txt"));
        Assert.Contains("[AssetManager]: No bundle is registered for " + Logo + "; it is not loaded", _assets.Logged);
    }

    [Fact]
    public void A_bundle_requested_by_itself_is_named_by_its_ID_and_found_while_loaded()
    {
        var bundle = (AssetBundle)_assets.Manager.GetAsset(AssetFixture.BundleId, true)!;
        Assert.Equal(AssetFixture.BundleId, bundle.Name);

        // Invalidating drops the manager's entry but leaves the bundle loaded. After the path is
        // added again, the same object is found without another read, which the unchanged request
        // count shows.
        long reads = ContentRequest.SentCount;
        _assets.Manager.Invalidate(AssetFixture.BundleId);
        _assets.Manager.AddAssetPath(AssetFixture.BundleId, AssetFixture.BundleId, AssetOrigin.StreamingAssets);
        Assert.Same(bundle, _assets.Manager.GetAsset(AssetFixture.BundleId, false));
        Assert.Equal(reads, ContentRequest.SentCount);

        Assert.True(_assets.Manager.DestroyAsset(AssetFixture.BundleId));
        // The variable still holds a reference; the engine's own equality makes a destroyed object
        // compare equal to null.
        Assert.True(bundle == null);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Fetchers_load_plain_assets_and_bundle_members_inside_fetch()
    {
        _assets.RegisterBundleMembers();
        var calls = new List<string>();
        AssetFetcher<string>.FetchEndFn end = (fetcher, error) => calls.Add(fetcher.AssetName + ": " + (error ?? "ok"));

        // No frame is stepped in this test, so the callbacks must run inside Fetch. A failure
        // arrives as an error text, not as an exception, and a second Fetch on a loaded fetcher
        // calls back again.
        new AssetFetcher<string>("Data/a.txt").Fetch(end, null, 0f);
        new AssetFetcher<string>("Data/missing.txt").Fetch(end, null, 0f);
        var member = new AssetFetcher<Texture2D>(Logo, "ui", forceDownload: true, null);
        member.Fetch((fetcher, error) => calls.Add("member: " + (error ?? "ok")), null, 0.5f);
        member.Fetch((fetcher, error) => calls.Add("again: " + (error ?? "ok")), null, 0.5f);

        Assert.Equal(["Data/a.txt: ok", "Data/missing.txt: Data/missing.txt - Failed loading from AssetManager", "member: ok", "again: ok"], calls);
        Assert.True(member.Asset != null);
    }

    [Fact]
    public void A_fetchers_status_is_the_package_managers_status_of_its_bundle()
    {
        WriteConfig();
        var plain = new AssetFetcher<string>("Data/a.txt");
        var member = new AssetFetcher<Texture2D>(Logo, "ui", forceDownload: false, null);
        Assert.Equal(PackageStatus.None, member.Status);

        var asked = new List<string>();
        AssetPackages.GetStatus = name =>
        {
            asked.Add(name);
            return PackageStatus.Downloading;
        };

        Assert.Equal(PackageStatus.None, plain.Status);
        Assert.Equal(PackageStatus.Downloading, member.Status);
        // The plain asset names no bundle, so its status is None without asking the delegate; only
        // the member's bundle is looked up.
        Assert.Equal(["ui"], asked);
    }

    [Fact]
    public void The_platform_folder_of_shipped_bundles_follows_the_build_platform()
    {
        WriteConfig();
        AppInfo.BuildPlatform = "iOS";
        AssetBundleDescription.cache.Clear();

        Assert.Equal("AssetBundles/iOS/shipped.engine3d", AssetBundleConfig.Instance.GetBundlePath("shipped"));
        Assert.Equal("iOS", AssetPackages.Platform);
    }

    /// <summary>
    /// A needs B and C, and these need D and E, so the indirect D and E come first and the direct
    /// ones follow. D is reached through both B and C but listed once. The cycle of X and Y and the
    /// self-reference end without listing the bundle asked about.
    /// </summary>
    public static TheoryData<string, string[]> Dependencies => new()
    {
        { "A", ["D", "E", "B", "C"] },
        { "B", ["D"] },
        { "D", [] },
        { "unknown", [] },
        { "X", ["Y"] },
        { "Self", [] },
    };

    [Theory]
    [MemberData(nameof(Dependencies))]
    public void Recursive_dependencies_list_indirect_ones_first_each_once(string bundle, string[] expected)
    {
        WriteConfig();
        Assert.Equal(expected, AssetBundleConfig.Instance.GetRecursiveDependencies(bundle));
    }

    /// <summary>
    /// A downloadable bundle gets a bare file name and a shipped one a path with the platform
    /// folder; the other uses, like an unknown name, have no path.
    /// </summary>
    [Theory]
    [InlineData("ui", "ui.engine3d")]
    [InlineData("shipped", "AssetBundles/Android/shipped.engine3d")]
    [InlineData("kept", null)]
    [InlineData("ignored", null)]
    [InlineData("unknown", null)]
    public void Bundle_paths_follow_their_use(string bundle, string? path)
    {
        WriteConfig();
        Assert.Equal(path, AssetBundleConfig.Instance.GetBundlePath(bundle));
    }

    [Fact]
    public void The_configuration_is_kept_once_loaded_and_an_empty_one_is_not()
    {
        // An empty configuration is not kept, so a file written after this first read is still
        // picked up by the next one.
        AssetBundleConfig empty = AssetBundleConfig.Instance;
        Assert.Empty(empty.bundleDescriptions);
        Assert.NotSame(empty, AssetBundleConfig.Instance);

        WriteConfig();
        AssetBundleConfig config = AssetBundleConfig.Instance;
        Assert.Same(config, AssetBundleConfig.Instance);
        AssetBundleDescription ui = config.GetBundleDescription("ui")!;
        Assert.Equal(("ui (Downloadable)", true, false), (ui.ToString(), ui.IsPackage, ui.IsIncludedInBuild));
        Assert.False(config.GetBundleDescription("kept")!.IsPackage);
        // Names are matched with regard to case.
        Assert.Null(config.GetBundleDescription("UI"));
        // Only the direct dependencies are returned here, unlike in GetRecursiveDependencies.
        Assert.Equal(["B", "C"], config.GetDependencies("A")!);
    }

    [Fact]
    public void With_bundles_off_every_bundle_counts_as_present()
    {
        WriteConfig();
        // The list starts with an entry so that both adding an error and clearing the list would
        // be noticed.
        var errors = new List<string> { "earlier" };
        foreach (AssetBundleDescription description in AssetBundleConfig.Instance.bundleDescriptions)
        {
            Assert.Equal(1f, description.GetDownloadProgress(true));
            Assert.True(description.IsDownloaded());
            Assert.True(description.LoadDependencies(errors));
        }

        Assert.Equal(["earlier"], errors);
        Assert.True(AssetBundleConfig.Instance.GetBundleDescription("kept")!.LoadBundle());
        Assert.False(AssetBundleConfig.Instance.GetBundleDescription("ui")!.LoadBundle());
    }

    [Fact]
    public void Shipped_bundles_are_erased_as_packages_while_bundles_are_off()
    {
        var erased = new List<string[]>();
        AssetPackages.ErasePackages = names => erased.Add(names);
        // Without a configuration there are no names, so the delegate is not called at all;
        // afterwards all names go out in one call, in the order of the configuration.
        LocalAssetsTable.LoadAssetIndexTables();
        Assert.Empty(erased);

        WriteConfig();
        LocalAssetsTable.LoadAssetIndexTables();
        Assert.Equal([["A", "B", "C", "D", "E", "X", "Y", "Self", "ui", "shipped", "kept", "ignored"]], erased);

        // An exception from the delegate must not leave the loading of the tables; it is caught
        // and logged with its message.
        AssetPackages.ErasePackages = _ => throw new IOException("index locked");
        LocalAssetsTable.LoadAssetIndexTables();
        Assert.Contains(_assets.Logged, line => line.StartsWith("Error loading AssetsIndexTable\n", StringComparison.Ordinal) && line.Contains("index locked"));
        Assert.Equal("AssetBundles/Android/index.assets.json", LocalAssetsTable.GetTableFilePathForPlatform("Android"));
    }

    [Fact]
    public void A_progress_pass_counts_each_downloadable_bundle_once()
    {
        WriteConfig();
        AssetPackages.GetProgress = name => name == "ui" ? 0.5f : 1f;
        // The cache records which bundles a pass has counted, so it has to be empty when a new
        // pass begins.
        AssetBundleDescription.cache.Clear();
        float total = 0f;
        AssetBundleConfig.Instance.GetBundleDescription("X")!.GetDownloadProgressImpl(ref total, true);
        AssetBundleConfig.Instance.GetBundleDescription("ui")!.GetDownloadProgressImpl(ref total, true);
        AssetBundleConfig.Instance.GetBundleDescription("ui")!.GetDownloadProgressImpl(ref total, true);

        // X and its dependency Y add 1 each and ui adds 0.5; the second call for ui adds nothing.
        // The same record ends the cycle between X and Y.
        Assert.Equal(2.5f, total);
        Assert.Equal(3, AssetBundleDescription.cache.Count);
    }

    /// <summary>
    /// The entries form a shared dependency below A, a cycle, a self-reference and bundles of
    /// differing usage. Tests expect these exact names and their order, so a new or moved entry
    /// also changes the expected list of erased packages.
    /// </summary>
    private void WriteConfig() => _assets.Resource("AssetBundleConfig.asset", MediaSamples.Utf8("""
        {
          "$type": "Framework.AssetManagement.AssetBundleConfig",
          "bundleDescriptions": [
            { "name": "A", "usage": "KeepAsResource", "dependencies": ["B", "C"] },
            { "name": "B", "usage": "KeepAsResource", "dependencies": ["D"] },
            { "name": "C", "usage": "KeepAsResource", "dependencies": ["D", "E"] },
            { "name": "D", "usage": "KeepAsResource" },
            { "name": "E", "usage": "KeepAsResource" },
            { "name": "X", "usage": "Downloadable", "dependencies": ["Y"] },
            { "name": "Y", "usage": 3, "dependencies": ["X"] },
            { "name": "Self", "usage": "KeepAsResource", "dependencies": ["Self"] },
            { "name": "ui", "usage": "Downloadable" },
            { "name": "shipped", "usage": "IncludeInBuild" },
            { "name": "kept", "usage": "KeepAsResource" },
            { "name": "ignored", "usage": "IgnoreResource" }
          ]
        }
        """));
}
