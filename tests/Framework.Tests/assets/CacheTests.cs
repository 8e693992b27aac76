/*
 * Exercises the asset manager's cache: how reference counts move, when an entry is read again, and
 * what the release calls drop or keep. The tests act through the manager of one AssetFixture and
 * then look at the entry from GetAssetInfo, at IsLoaded, at the lines in Logged or at the number
 * of requests sent. xUnit builds a new instance of the class for each test case and disposes it
 * afterwards, so a case starts with its own fixture and must load whatever it wants to release.
 */
using Framework.AssetManagement;
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.assets;

public sealed class CacheTests : IDisposable
{
    private const string Id = "UI/Main.qlw";

    private readonly AssetFixture _assets = new();

    public void Dispose() => _assets.Dispose();

    /// <summary>
    /// Steps on one id: G = GetAsset, T = TryGetAsset, R = Release (its answer in the trace), then the
    /// count after each step, or "-" once the entry is gone.
    /// </summary>
    [Theory]
    [InlineData("G", "0")]
    [InlineData("G G", "0 1")]
    [InlineData("G G R", "0 1 -")]
    [InlineData("G R", "0 -1")]
    [InlineData("G R R G", "0 -1 -2 -1")]
    [InlineData("G T T", "0 0 0")]
    [InlineData("T T G", "0 0 1")]
    [InlineData("R", "-")]
    public void Reference_counts_follow_each_step(string steps, string counts)
    {
        // A first load starts at 0, a further GetAsset adds 1, and TryGetAsset leaves the count
        // alone. Release subtracts 1 and drops the entry only when the result is exactly 0: "G G
        // R" goes 0, 1, gone, while "G R" goes 0, -1 and stays cached.
        var trace = new List<string>();
        foreach (string step in steps.Split(' '))
        {
            switch (step)
            {
                case "G":
                    _assets.Manager.GetAsset(Id, true);
                    break;
                case "T":
                    _assets.Manager.TryGetAsset(Id, true);
                    break;
                case "R":
                    _assets.Manager.Release(Id);
                    break;
            }

            // GetAssetInfo gives null when there is no entry, which the trace shows as "-"; this
            // keeps a removed entry apart from one whose count is 0.
            trace.Add(_assets.Manager.GetAssetInfo(Id)?.RefCount.ToString() ?? "-");
        }

        Assert.Equal(counts, string.Join(' ', trace));
    }

    [Fact]
    public void A_cached_ID_gives_the_same_object_without_reading_again()
    {
        object? first = _assets.Manager.GetAsset("Data/a.txt", true);
        // The counter is shared by the whole process, so only its change during the test means
        // anything.
        long reads = ContentRequest.SentCount;
        Assert.Same(first, _assets.Manager.GetAsset("Data/a.txt", true));
        Assert.Same(first, _assets.Manager.TryGetAsset<string>("Data/a.txt"));
        Assert.Equal(reads, ContentRequest.SentCount);
        Assert.True(_assets.Manager.IsLoaded("Data/a.txt"));
    }

    [Fact]
    public void A_batch_loads_each_non_empty_ID_once_in_request_order()
    {
        long reads = ContentRequest.SentCount;
        // Repeats, the empty string and null are dropped, and the first appearance fixes the
        // order, so five entries become two.
        AssetLoadBatch batch = _assets.Manager.PrepareBatch(["Data/a.txt", "Data/a.txt", "", null!, "Data/b.txt"], null, LoadPriority.High);
        Assert.Equal(["Data/a.txt", "Data/b.txt"], batch.AssetsId);
        Assert.Equal(LoadPriority.High, batch.Priority);
        _assets.Manager.LoadIntoCache(batch);

        Assert.Equal(2, ContentRequest.SentCount - reads);
        Assert.Equal("text b", _assets.Manager.GetAssetInfo("Data/b.txt")!.Data);
        // Loading uses up the batch: its id list is empty afterwards, which is why the list is
        // checked before the load.
        Assert.Empty(batch.AssetsId);
    }

    [Fact]
    public void Missing_and_empty_IDs()
    {
        // Null is an error for GetAsset but only a null result for TryGetAsset, while an empty id
        // gives null from GetAsset. The cast selects the overload that takes a string.
        Assert.Throws<ArgumentNullException>(() => _assets.Manager.GetAsset((string)null!, true));
        Assert.Null(_assets.Manager.GetAsset(string.Empty, true));
        Assert.Null(_assets.Manager.TryGetAsset(null!, true));
        Assert.Contains(_assets.Logged, line => line.StartsWith("An error occurred while loading ", StringComparison.Ordinal));
        Assert.False(_assets.Manager.Release(string.Empty));
        Assert.False(_assets.Manager.DestroyAsset("never/loaded.txt"));
    }

    [Fact]
    public void A_wrong_type_is_none_for_get_and_a_cast_error_for_try_get()
    {
        // GetAsset hides a type mismatch behind null, so a caller cannot tell it from a missing
        // asset; TryGetAsset throws, and names both types in the message.
        Assert.Null(_assets.Manager.GetAsset<Texture2D>("Data/a.txt", true));
        Assert.Equal("Could not convert String to Texture2D.",
            Assert.Throws<InvalidCastException>(() => _assets.Manager.TryGetAsset<Texture2D>("Data/a.txt")).Message);
    }

    [Fact]
    public void An_extension_without_resource_type_is_warned_and_not_loaded()
    {
        Assert.Null(_assets.Manager.GetAsset("Foo/a.xyz", true));
        Assert.Contains("Could not get type for extension '.xyz' in : 'Foo/a.xyz' File will not be loaded", _assets.Logged);
        Assert.False(_assets.Manager.IsLoaded("Foo/a.xyz"));
        Assert.IsType<Texture2D>(_assets.Manager.GetAsset("Textures/icon.png", true));
        Assert.Null(_assets.Manager.GetAsset("Textures/missing.png", true));
    }

    [Fact]
    public void A_failing_processor_is_logged_and_the_batch_goes_on()
    {
        // The failing list comes first on purpose: Data/a.txt can only be cached if the batch
        // continues past the error.
        _assets.Manager.LoadAssets(["Lists/bad.assets", "Data/a.txt"], true);

        Assert.False(_assets.Manager.IsLoaded("Lists/bad.assets"));
        Assert.True(_assets.Manager.IsLoaded("Data/a.txt"));
        Assert.Contains(_assets.Logged, line => line.StartsWith("An error occurred while loading Lists/bad.assets\n", StringComparison.Ordinal));
        Assert.Null(_assets.Manager.TryGetAsset("Lists/bad.assets", true));
    }

    [Fact]
    public void A_repointed_ID_reloads_from_its_new_source_and_keeps_its_count()
    {
        _assets.Manager.GetAsset("Data/a.txt", true);
        _assets.Manager.GetAsset("Data/a.txt", true);
        // Two gets have brought the count to 1. Mapping the id to another file marks its path as
        // changed, so the next get reads b.txt, clears the mark and leaves the count at 1 instead
        // of raising it to 2.
        _assets.Manager.AddAssetPath("Data/a.txt", "Data/b.txt", AssetOrigin.StreamingAssets);

        Assert.Equal("text b", _assets.Manager.GetAsset("Data/a.txt", true));
        Assert.Equal(1, _assets.Manager.GetAssetInfo("Data/a.txt")!.RefCount);
        Assert.False(_assets.Manager.GetAssetInfo("Data/a.txt")!.Path.HasChanged);
    }

    [Fact]
    public void A_destroyed_texture_is_loaded_again()
    {
        var first = (Texture2D)_assets.Manager.GetAsset("Images/logo.png", true)!;
        EngineObject.DestroyImmediate(first);

        // The entry is still cached but its object is dead, so this get loads a new one. Unlike a
        // get after a changed path, it does count: 0 becomes 1.
        var second = (Texture2D)_assets.Manager.GetAsset("Images/logo.png", true)!;
        Assert.True(second != null);
        Assert.NotSame(first, second);
        Assert.Equal(1, _assets.Manager.GetAssetInfo("Images/logo.png")!.RefCount);
    }

    [Fact]
    public void Releasing_destroys_engine_objects_and_unloads_resources()
    {
        var texture = (Texture2D)_assets.Manager.GetAsset("Images/logo.png", true)!;
        var icon = (Texture2D)_assets.Manager.GetAsset("Textures/icon.png", true)!;
        // The second get lifts each count to 1, so that one Release reaches 0 and destroys the
        // texture. After a single get, Release would give -1 and keep it.
        _assets.Manager.GetAsset("Images/logo.png", true);
        _assets.Manager.GetAsset("Textures/icon.png", true);

        Assert.True(_assets.Manager.Release("Images/logo.png"));
        Assert.True(_assets.Manager.DestroyAsset("Textures/icon.png"));

        // The engine's == reports a destroyed object as null although the variable still holds a
        // reference; Assert.Null would look at the reference and fail.
        Assert.True(texture == null);
        Assert.True(icon == null);
        // Loading the resource directly must give a new object, which shows that the old one was
        // unloaded and not merely dropped from the cache.
        Assert.NotSame(icon, EngineResources.Load<Texture2D>("Textures/icon"));
    }

    /// <summary>
    /// Each row holds the extensions to keep, the files to keep and the ids expected to survive. An
    /// id survives if either list matches it: with ".qlw" and "Common/", UI/Main.qlw stays by
    /// extension and Common/shared.txt by folder. A bundle member is judged by the extension at the
    /// end of its id, and two nulls keep nothing.
    /// </summary>
    public static TheoryData<string[]?, string[]?, string[]> Filters => new()
    {
        { [".qlw", ".txt"], null, ["UI/Main.qlw", "Data/a.txt", "Common/shared.txt"] },
        { [".qlw"], ["Common/"], ["UI/Main.qlw", "Common/shared.txt"] },
        { [".png"], null, ["Images/logo.png", AssetFixture.BundleId + "#Images/logo.png"] },
        { [], ["Data/", "Lists"], ["Data/a.txt", "Lists/one.assets"] },
        { null, null, [] },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void Bulk_release_keeps_listed_extensions_and_files(string[]? extensions, string[]? files, string[] kept)
    {
        _assets.RegisterBundleMembers();
        string[] ids = ["UI/Main.qlw", "Data/a.txt", "Common/shared.txt", "Images/logo.png", "Lists/one.assets", "Texts/note.csv", AssetFixture.BundleId + "#Images/logo.png"];
        _assets.Manager.LoadAssets(ids, true);
        // An id that never loaded would later look like a released one, so all of them are checked
        // first.
        Assert.All(ids, id => Assert.True(_assets.Manager.IsLoaded(id), id));

        // Without a file list the overload taking only extensions is used; the declared array type
        // selects it even when the value is null.
        Assert.True(files is null ? _assets.Manager.Release(extensions) : _assets.Manager.Release(extensions, files));

        Assert.Equal(kept.Order(), ids.Where(_assets.Manager.IsLoaded).Order());
    }

    [Fact]
    public void Release_all_empties_the_cache()
    {
        _assets.Manager.LoadAssets(["Data/a.txt", "Images/logo.png"], true);
        // Reading the texture from the entry avoids another GetAsset, which would change the
        // count.
        var texture = (Texture2D)_assets.Manager.GetAssetInfo("Images/logo.png")!.Data!;
        Assert.True(_assets.Manager.Release());
        Assert.False(_assets.Manager.IsLoaded("Data/a.txt"));
        Assert.True(texture == null);
    }

    [Fact]
    public void Read_fast_streaming_asset_reads_local_files_and_requests_URLs()
    {
        Assert.Equal("{}", AssetManager.ReadFastStreamingAsset("Config/patch.config"));
        // A missing local file throws, whereas a failed request to a URL, further down, gives null
        // and a log line.
        Assert.Throws<FileNotFoundException>(() => AssetManager.ReadFastStreamingAsset("tessaroEngine.conf"));

        using var server = new LocalHttpServer();
        server.RouteText("/data/tessaroEngine.conf", "{\"a\":1}");
        // With an http address as the streaming folder, the same call sends a request instead of
        // opening a file.
        AppInfo.StreamingAssetsPath = server.BaseAddress + "/data";
        Assert.Equal("{\"a\":1}", AssetManager.ReadFastStreamingAsset("tessaroEngine.conf"));
        Assert.Null(AssetManager.ReadFastStreamingAsset("missing.conf"));
        Assert.Contains("Could not load streaming asset missing.conf", _assets.Logged);
    }

    [Fact]
    public void Pooled_ID_arrays_go_back_to_their_pool_and_others_are_left_alone()
    {
        string[] pooled = _assets.Manager.GetAssetList("Data/a.txt");
        _assets.Manager.LoadAssets(pooled, true);
        // LoadAssets hands an array from GetAssetList back to its pool and clears it, so the
        // caller must not use the array after the call.
        Assert.Null(pooled[0]);

        string[] mine = ["Data/b.txt"];
        _assets.Manager.LoadAssets(mine, true);
        Assert.Equal("Data/b.txt", mine[0]);
        // An array made by the caller keeps its content and must not turn up in the pool, or two
        // owners would share it.
        Assert.NotSame(mine, _assets.Manager.GetAssetList("x"));
    }
}
