/*
 * Checks the patch manager around the update itself: configuration, packages built into the app,
 * the index on disk, manifest signatures and install filters, then the package layer that asks it
 * for content. Each test creates its own fixture, and those that need files in place before the
 * manager reads them pass start: false and call Start later. The last tests reach the manager
 * through GameDataBroker and the delegates of AssetPackages. That state is static, which is why
 * PackageScope resets the broker on both ends.
 */
using System.Security.Cryptography;
using System.Text;
using Framework.AssetManagement;
using Framework.AssetManagement.Patch;
using Framework.Data;
using Framework.IO;
using QuilData;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.assets.Patch;

/// <summary>
/// The fixture is created inside each test rather than in a field, because the configuration and
/// the moment of the start differ between them.
/// </summary>
public sealed class PatchManagerTests
{
    /// <summary>
    /// The first row has no configuration at all and logs that once. The second has one that lacks
    /// IsEnabled, which also leaves patching off but is no reason for that message.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ \"Bucket\": \"game\" }")]
    public void Without_patching_configured_the_manager_is_off_and_says_so_at_most_once(string configuration)
    {
        using var patch = new PatchFixture(configuration);

        // Switching the manager on by hand must not override the configuration; the getter still
        // gives false below.
        patch.Manager.Enabled = true;
        patch.Manager.DownloadPackage("levels", -1);
        patch.Host.StepFrames(3);

        Assert.False(patch.Manager.Enabled);
        Assert.False(patch.Manager.IsPackageDownloaded("1.0.0"));
        Assert.False(patch.Manager.IsPackagePending("levels"));
        // Neither the refused request nor the frames that follow may contact the server.
        Assert.Equal(0, patch.Server.RequestCount);
        Assert.Equal(configuration.Length == 0 ? 1 : 0, patch.Lines.Count(line => line.Contains("No patch configuration", StringComparison.Ordinal)));
        Assert.DoesNotContain(patch.Lines, line => line.Contains("Could not get type", StringComparison.Ordinal));
        Assert.Single(patch.Lines, line => line.Contains("configuration not enabled, can't download", StringComparison.Ordinal));
    }

    [Fact]
    public void The_build_included_packages_keep_their_highest_version()
    {
        // Not started yet, because the list of included packages has to exist when the manager
        // starts.
        using var patch = new PatchFixture(start: false);
        // One name:version pair per line. The text mixes both line endings and adds a line without
        // a colon and a version that is no number, which must be skipped without losing the lines
        // after them.
        File.WriteAllText(Path.Combine(AppInfo.ResourcesPath, "packages", "IncludedPackages").EnsureFolder(), "pack:3\r\npack:2\nbad line\nother: x\npack:5\n");

        patch.Start();

        // The versions come as 3, 2, 5: 3 is taken, 2 is lower and ignored, 5 replaces 3. That
        // makes the two log lines counted below.
        Assert.Equal(5, patch.Manager.GetPackageVersion("pack"));
        Assert.True(patch.Manager.IsPackageDownloaded("pack"));
        Assert.Equal(2, patch.Lines.Count(line => line.Contains("Package Included : pack : ", StringComparison.Ordinal)));
        Assert.Equal("1.0.0", patch.Manager.CurrentPatchName);
    }

    /// <summary>
    /// The app ships version 2, so an equal offer of 2 and a lower one of 0 are left alone, and
    /// only 3 is installed.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(0, false)]
    public void Only_a_version_past_the_one_built_in_is_downloaded(int offered, bool installed)
    {
        using var patch = new PatchFixture(start: false);
        File.WriteAllText(Path.Combine(AppInfo.ResourcesPath, "packages", "IncludedPackages").EnsureFolder(), "1.0.0:2\n");
        patch.Start();
        patch.Publish("1.0.0", offered, new Dictionary<string, string> { ["Texts/hello.txt"] = "Texts/hello.txt" }, PatchFixture.Files(("Texts/hello.txt", "offered")));

        patch.RunUpdate();

        Assert.Equal(installed ? "offered" : "built in", patch.Text("Texts/hello.txt"));
        // The tracked start event shows that the refused offers did not even begin a download,
        // rather than failing in one.
        Assert.Equal(installed, patch.Tracked.Any(line => line.StartsWith("PatchingStarted", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_index_from_an_earlier_app_version_loses_its_hotfix_and_data_files()
    {
        using var patch = new PatchFixture();
        patch.Manager.DownloadPackage("levels");
        patch.Publish("1.0.0", 1, new Dictionary<string, string> { ["Texts/hello.txt"] = "Texts/hello.txt" }, PatchFixture.Files(("Texts/hello.txt", "hotfix")));
        // The package holds one data file and one text, to show that the app update removes the
        // first and keeps the second.
        patch.Publish("levels", 1, new Dictionary<string, string> { ["Data/Items.qld"] = "Data/Items.qld", ["Levels/a.txt"] = "Levels/a.txt" },
            PatchFixture.Files(("Data/Items.qld", "[]"), ("Levels/a.txt", "a")));
        patch.RunUpdate();

        // Changed before the restart, so the new start finds an index saved under 1.0.0 and has to
        // adapt it.
        AppInfo.Version = "1.1.0";
        patch.Restart();

        var index = patch.Manager.AssetsIndexTable!;
        // The hotfix package is named after the app version, so the entry for 1.0.0 gives way to
        // an empty one for 1.1.0, and hello.txt falls back to the built-in text.
        Assert.False(index.ContainsPackage("1.0.0"));
        Assert.True(index.ContainsPackage("1.1.0"));
        Assert.True(index.ContainsPackage("levels"));
        Assert.Null(patch.Manager.GetRealPath("Data/Items.qld"));
        Assert.Equal("patch/levels/v1/Levels/a.txt", patch.Manager.GetRealPath("Levels/a.txt"));
        // The file is deleted as well, not only taken out of the index.
        Assert.False(File.Exists(patch.PersistentFile("patch/levels/v1/Data/Items.qld")));
        Assert.Equal("built in", patch.Text("Texts/hello.txt"));
        Assert.Equal("1.1.0", index.AppVersion);
    }

    [Fact]
    public void A_configured_signing_key_refuses_unsigned_manifests_and_accepts_signed_ones()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The configuration expects the public key as Base64 of its SubjectPublicKeyInfo form.
        string publicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        using var patch = new PatchFixture("{ \"IsEnabled\": true, \"Bucket\": \"game\", \"Host\": \"" + PatchFixture.BucketHost + "\", \"ManifestPublicKey\": \"" + publicKey + "\" }");
        var assets = new Dictionary<string, string> { ["Texts/hello.txt"] = "Texts/hello.txt" };
        patch.Publish("1.0.0", 1, assets, PatchFixture.Files(("Texts/hello.txt", "signed")));

        // No signature has been published yet, so this update must refuse the manifest although
        // its content is correct.
        patch.RunUpdate();
        Assert.Equal("built in", patch.Text("Texts/hello.txt"));
        Assert.Contains(patch.Lines, line => line.Contains("has no valid signature", StringComparison.Ordinal));

        string manifestPath = "/game/Android/1.0.0/manifest_1.patch";
        // The signature covers the exact bytes that are served, so they are fetched from the
        // server; a manifest built anew could differ in a blank and no longer match.
        byte[] manifest = Fetch(patch, manifestPath);
        // SHA-256 with a DER-encoded signature, sent as Base64 text under the manifest's name plus
        // .sig.
        string signature = Convert.ToBase64String(key.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
        patch.Server.RouteText(manifestPath + ".sig", signature);

        // The same version is tried again: the earlier refusal does not bar it once the signature
        // is there.
        patch.RunUpdate();
        Assert.Equal("signed", patch.Text("Texts/hello.txt"));
    }

    [Fact]
    public void Without_a_signing_key_start_up_warns_once_that_unsigned_content_is_accepted()
    {
        using var unsigned = new PatchFixture();
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

        Assert.Single(unsigned.Lines, line => line.Contains("No manifest public key is configured: unsigned content patches are accepted", StringComparison.Ordinal));
        // Ended before the second fixture starts, because both use the static paths of AppInfo.
        // The using declaration disposes it again at the end of the test, so Dispose has to bear a
        // second call.
        unsigned.Dispose();
        using var signed = new PatchFixture("{ \"IsEnabled\": true, \"Bucket\": \"game\", \"Host\": \"" + PatchFixture.BucketHost
            + "\", \"ManifestPublicKey\": \"" + Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()) + "\" }");
        Assert.DoesNotContain(signed.Lines, line => line.Contains("No manifest public key", StringComparison.Ordinal));
    }

    /// <summary>
    /// Reads a served file directly, without the patch manager, and blocks until it has arrived.
    /// </summary>
    private static byte[] Fetch(PatchFixture patch, string path)
    {
        using var client = new HttpClient();
        return client.GetByteArrayAsync(patch.Server.BaseAddress + path).GetAwaiter().GetResult();
    }

    [Fact]
    public void The_index_is_renamed_into_place_and_its_folder_synced()
    {
        using var patch = new PatchFixture();
        // The counter is static and keeps growing, so only the difference counts. It holds as long
        // as nothing else syncs a folder in between.
        int syncs = DurableFiles.FolderSyncs;

        patch.Manager.SaveIndex();

        Assert.Equal(syncs + 1, DurableFiles.FolderSyncs);
        Assert.True(File.Exists(PatchManager.IndexTablePath));
        // The temporary file is gone because it became the index by renaming; a copy would have
        // left it behind.
        Assert.False(File.Exists(PatchManager.IndexTablePath + ".tmp"));
    }

    [Fact]
    public void Install_filters_see_their_extensions_and_package_filters_fire_when_all_their_packages_are_in()
    {
        using var patch = new PatchFixture();
        var seen = new List<string>();
        // A file filter gets the pairs of asset id and real path that match its extensions, one
        // call for each package that has some.
        patch.Manager.InstallFilter.AddFilesInstallFilter([".qld", ".txt"], (assets, package) => seen.Add(package + ":" + string.Join("|", assets.Select(a => a.Value1 + ">" + a.Value2))));
        // This filter throws for Art/a.png. The error must end up in the log and keep neither the
        // install nor the other filters from running.
        patch.Manager.InstallFilter.AddFilesInstallFilter([".png"], (_, _) => throw new InvalidOperationException("filter bug"));
        string id = patch.Manager.InstallFilter.AddPackageInstallFilter(["levels", "sounds"], () => seen.Add("both"), 1, null);
        Assert.False(patch.Manager.InstallFilter.RemovePackageFilter("never given"));
        patch.Manager.DownloadPackage("levels");
        patch.Manager.DownloadPackage("sounds");
        patch.Publish("levels", 1, new Dictionary<string, string> { ["Data/Items.qld"] = "Data/Items.qld", ["Art/a.png"] = "Art/a.png", ["NoExtension"] = "NoExtension" },
            PatchFixture.Files(("Data/Items.qld", "[]"), ("Art/a.png", "png"), ("NoExtension", "x")));
        patch.Publish("sounds", 1, new Dictionary<string, string> { ["Sounds/list.txt"] = "Sounds/list.txt" }, PatchFixture.Files(("Sounds/list.txt", "s")));

        patch.RunUpdate();

        // Levels has a single match, since .png belongs to the other filter and NoExtension to
        // none. The package filter comes last and once, as it waits for both packages.
        Assert.Equal(["levels:Data/Items.qld>patch/levels/v1/Data/Items.qld", "sounds:Sounds/list.txt>patch/sounds/v1/Sounds/list.txt", "both"], seen);
        Assert.Contains(patch.Lines, line => line.Contains("filter bug", StringComparison.Ordinal));
        // Having fired does not unregister a package filter; its id is still known and can be
        // removed.
        Assert.True(patch.Manager.InstallFilter.RemovePackageFilter(id));
    }

    /// <summary>
    /// Connects a package manager to a running patch fixture, with one group of two packages and
    /// one without any.
    /// </summary>
    public sealed class PackageScope : IDisposable
    {
        public PackageScope()
        {
            Patch = new PatchFixture();
            // Clears managers left by an earlier test before the new one is registered; the groups
            // are loaded only after that.
            GameDataBroker.ResetForTests();
            Packages = new PackageManager();
            GameDataBroker.Instance.RegisterManager(Packages);
            Packages.UpdateData(new List<PackageGroup>
            {
                new() { ID = "world", Packages = [new PackageData { ID = "levels" }, new PackageData { ID = "sounds" }] },
                new() { ID = "empty", Packages = [] },
            });
        }

        internal PatchFixture Patch { get; }

        public PackageManager Packages { get; }

        public void Dispose()
        {
            // The broker lets go of the package manager before the patch manager under it is
            // ended.
            GameDataBroker.ResetForTests();
            Patch.Dispose();
        }
    }

    [Fact]
    public void Required_packages_are_downloaded_once_and_their_callbacks_run_after_the_install_latest_first()
    {
        using var scope = new PackageScope();
        var calls = new List<string>();
        var world = scope.Packages.Get("world")!;
        // A group without packages has nothing to wait for and counts as downloaded.
        Assert.Equal(PackageStatus.Downloaded, scope.Packages.GetStatus(scope.Packages.Get("empty")!));

        // False means that the content is not there yet and the callback will run later. The
        // repeated calls for levels add callbacks, not further downloads.
        Assert.False(scope.Packages.Require("levels", (name, ok) => calls.Add("first " + name + " " + ok)));
        Assert.False(scope.Packages.Require("levels", (name, ok) => calls.Add("second " + name + " " + ok)));
        Assert.False(scope.Packages.Require(world, (name, ok) => calls.Add("group " + name)));
        Assert.Equal(PackageStatus.Pending, scope.Packages.GetStatus("levels"));
        // The group does not take over the state of its members: it gives None here although
        // levels is pending.
        Assert.Equal(PackageStatus.None, scope.Packages.GetStatus(world));
        // Requested packages are entered in the index at once, before anything has been
        // downloaded.
        Assert.Equal(["1.0.0", "levels", "sounds"], scope.Patch.Manager.AssetsIndexTable!.Packages.Keys.Order());

        // The fetcher is created without forcing a download and still reports the request that is
        // already waiting.
        var fetcher = new AssetFetcher<string>("Levels/a.txt", "levels", forceDownload: false, null);
        Assert.Equal(PackageStatus.Pending, fetcher.Status);

        scope.Patch.Publish("levels", 1, new Dictionary<string, string> { ["Levels/a.txt"] = "Levels/a.txt" }, PatchFixture.Files(("Levels/a.txt", "a")));
        scope.Patch.Publish("sounds", 1, new Dictionary<string, string> { ["Sounds/s.txt"] = "Sounds/s.txt" }, PatchFixture.Files(("Sounds/s.txt", "s")));
        scope.Patch.RunUpdate();

        // The callbacks for levels run in reverse order of registration. The one for the group
        // runs once, after both of its packages are in.
        Assert.Equal(["second levels True", "first levels True", "group world"], calls);
        Assert.Equal(PackageStatus.Downloaded, fetcher.Status);
        Assert.Equal(1f, scope.Packages.GetProgress(world));
        // For an installed package Require returns true and runs the callback before it returns,
        // with no update in between.
        Assert.True(scope.Packages.Require("levels", (name, ok) => calls.Add("at once " + name)));
        Assert.Equal("at once levels", calls[^1]);

        // The fetcher's erase path goes to the package manager.
        AssetPackages.Remove!("levels");
        Assert.Equal(PackageStatus.None, scope.Packages.GetStatus("levels"));
        Assert.False(Directory.Exists(scope.Patch.PersistentFile("patch/levels")));
    }

    [Fact]
    public void The_shipped_bundle_erase_reaches_the_patch_manager()
    {
        using var patch = new PatchFixture();
        patch.Manager.DownloadPackage("ui");
        Assert.True(patch.Manager.IsPackagePending("ui"));

        // A name the manager does not know must not keep the others in the list from being erased.
        // Here ui was only requested, so erasing withdraws the request.
        AssetPackages.ErasePackages!(["ui", "unknown"]);

        Assert.False(patch.Manager.IsPackagePending("ui"));
    }
}

internal static class PathTestExtensions
{
    /// <summary>
    /// Returns the path unchanged so that the call can stand inside a file write. Existing folders
    /// are left as they are; the path must have a folder part, since a bare file name makes
    /// CreateDirectory throw.
    /// </summary>
    public static string EnsureFolder(this string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        return file;
    }
}
