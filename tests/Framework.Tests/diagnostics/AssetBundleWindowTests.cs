/*
 * Exercises the asset bundle debug window and two helpers behind it: the column share calculation
 * and the package status text. The window test loads a real in-memory bundle, shows the window,
 * steps frames so that its controls exist, then clicks them through DebugScope. Window, package
 * source and loaded bundles are static state, so Dispose clears them after each test.
 */
using System.IO.Compression;
using Framework.Diagnostics;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.diagnostics;

public sealed class AssetBundleWindowTests : IDisposable
{
    private readonly DebugScope _scope = new();

    public void Dispose()
    {
        AssetBundleGUI.ResetForTests();
        AssetBundle.UnloadAllAssetBundles(false);
        _scope.Dispose();
    }

    private static AssetBundle LoadBundle(string name)
    {
        var data = new MemoryStream();
        // The archive must be disposed before the bytes are taken, because a zip's central
        // directory is written only then; leaveOpen keeps the stream readable afterwards.
        using (var zip = new ZipArchive(data, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var writer = new StreamWriter(zip.CreateEntry("a.txt").Open());
            writer.Write("a");
        }

        AssetBundle bundle = AssetBundle.LoadFromMemory(data.ToArray())!;
        bundle.Name = name;
        return bundle;
    }

    [Fact]
    public void Column_shares_follow_their_weights()
    {
        var converter = new WeightToRatioConverter<string>(new Dictionary<string, float> { ["a"] = 25, ["b"] = 15, ["c"] = 15, ["d"] = 15, ["e"] = 15, ["f"] = 5 });
        Assert.Equal(25f / 90, converter["a"], 5);
        // GetWeight gives the same normalised share as the indexer: the weights total 90, so "f"
        // yields 5/90, not 5.
        Assert.Equal(5f / 90, converter.GetWeight("f"), 5);

        // Removing "a" lowers the total to 65, so the remaining shares grow, "b" from 15/90 to
        // 15/65.
        converter.Remove("a");
        Assert.Equal(15f / 65, converter["b"], 5);
        var zero = new WeightToRatioConverter<string>(new Dictionary<string, float> { ["x"] = 0 });
        // A total of zero gives a share of 0 instead of NaN.
        Assert.Equal(0f, zero["x"]);
        // Enumeration yields the raw weights, unlike the indexer.
        Assert.Equal([("b", 15f), ("c", 15f), ("d", 15f), ("e", 15f), ("f", 5f)], converter.Select(p => (p.Key, p.Value)));
    }

    [Theory]
    [InlineData(PackageStatus.Downloading, "42%")]
    [InlineData(PackageStatus.Downloaded, "v3")]
    [InlineData(PackageStatus.Pending, "Pending")]
    [InlineData(PackageStatus.None, "None")]
    public void A_downloadable_package_shows_its_progress_version_or_status(PackageStatus status, string text)
    {
        AssetBundleGUI.Packages = new FakePackages { Status = status };

        Assert.Equal(text, AssetBundleGUI.StatusText("levels"));
    }

    [Fact]
    public void A_loaded_bundle_the_configuration_does_not_describe_is_listed_and_can_be_unloaded()
    {
        using var touches = new global::Tessaro.Framework.Tests.ui.Support.FakeTouchService();
        LoadBundle("extra");
        AssetBundleGUI.Show();
        AssetBundleGUI.Show(); // a second show changes nothing
        AssetBundleGUI window = AssetBundleGUI.Instance!;
        _scope.Host.StepFrames(2);
        Assert.Equal([AssetBundleGUI.LogId], touches.Locks);

        // The same row object is checked again after the unload, so the window must update it in
        // place.
        AssetBundleGUI.BundleDesc row = Assert.Single(window.bundles);
        Assert.Equal("extra", row.name);
        Assert.True(row.isLoaded);
        Assert.NotNull(DebugScope.Find("~"));
        Assert.Single(_scope.Opened);

        _scope.Click("Unload");
        Assert.Null(AssetBundle.FindLoaded("extra"));
        Assert.False(row.isLoaded);
        // The button changes from Unload to Load on the next drawn frame, not within the click.
        _scope.Host.Step();
        Assert.NotNull(DebugScope.Find("Load"));

        _scope.Click("X");
        Assert.Null(AssetBundleGUI.Instance);
        Assert.Empty(_scope.Opened);
        Assert.Empty(touches.Locks);
    }

    /// <summary>
    /// Progress and version are fixed at 0.42 and 3, so Status alone decides whether "42%", "v3" or
    /// the status name is shown.
    /// </summary>
    private sealed class FakePackages : IAssetBundlePackages
    {
        public PackageStatus Status;

        public PackageStatus GetStatus(string package) => Status;

        public float GetProgress(string package) => 0.42f;

        public int GetPackageVersion(string package) => 3;

        public void Remove(string package)
        {
        }

        public void Require(string package)
        {
        }
    }
}
