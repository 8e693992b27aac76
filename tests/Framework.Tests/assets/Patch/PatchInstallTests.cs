/*
 * Runs whole content updates against the fixture's local server and checks what the device serves
 * afterwards, what lies on disk, which events were tracked and how many requests were made. A test
 * publishes package versions, calls RunUpdate, then reads texts, versions and folders; a Restart
 * after that shows which state came from the saved index. Package 1.0.0 is the hotfix package of
 * the running app and is fetched unasked, while levels and sounds are fetched only after
 * DownloadPackage. Most of the failing cases expect the same thing: a version takes over as a
 * whole or not at all.
 */
using System.Text;
using Framework.AssetManagement;
using Framework.AssetManagement.Patch;

namespace Tessaro.Framework.Tests.assets.Patch;

/// <summary>
/// xUnit creates a new instance for each fact and each theory row, so every case starts from its
/// own fixture, with its own installed content and logs, and Dispose ends it.
/// </summary>
public sealed class PatchInstallTests : IDisposable
{
    private readonly PatchFixture _patch = new();

    public void Dispose() => _patch.Dispose();

    /// <summary>
    /// Puts version 1 of three packages on the server without installing anything; the caller still
    /// has to run the update. The tests of replacement and failure run it once to get a good
    /// version 1 to fall back on.
    /// </summary>
    private void PublishThreePackages()
    {
        // A package other than the hotfix must be asked for first, or the update would leave its
        // published version alone.
        _patch.Manager.DownloadPackage("levels");
        _patch.Manager.DownloadPackage("sounds");
        // The first dictionary maps an asset id to its path inside the package, the second gives
        // the bytes for each path. The two are equal here, but tests below set them apart.
        _patch.Publish("1.0.0", 1, new Dictionary<string, string> { ["Texts/hello.txt"] = "Texts/hello.txt" }, PatchFixture.Files(("Texts/hello.txt", "hotfix one")));
        _patch.Publish("levels", 1, new Dictionary<string, string> { ["Levels/a.txt"] = "Levels/a.txt", ["Levels/b.txt"] = "Levels/b.txt" },
            PatchFixture.Files(("Levels/a.txt", "level a one"), ("Levels/b.txt", "level b one")));
        _patch.Publish("sounds", 1, new Dictionary<string, string> { ["Sounds/list.txt"] = "Sounds/list.txt" }, PatchFixture.Files(("Sounds/list.txt", "sounds one")));
    }

    [Fact]
    public void Three_packages_are_downloaded_verified_installed_and_served()
    {
        PublishThreePackages();
        var installed = new List<string>();
        // Subscribed before the update runs, since the event is raised during it.
        _patch.Manager.patchInstalled += info => installed.Add(info.Name + "@" + info.Version);

        _patch.RunUpdate();

        // Sorted before the comparison, so the test does not depend on the order in which the
        // packages finish.
        Assert.Equal(["1.0.0@1", "levels@1", "sounds@1"], installed.Order());
        Assert.Equal("hotfix one", _patch.Text("Texts/hello.txt"));
        Assert.Equal("level b one", _patch.Text("Levels/b.txt"));
        Assert.Equal(1, _patch.Manager.GetPackageVersion("sounds"));
        // A real path is relative to the persistent folder and built from package, version and
        // path: levels, 1 and Levels/a.txt give patch/levels/v1/Levels/a.txt.
        Assert.Equal("patch/levels/v1/Levels/a.txt", _patch.Manager.GetRealPath("Levels/a.txt"));
        Assert.All(_patch.Finished, install => Assert.True(install.Success, install.Name));
        Assert.Contains("PatchingFinished Success None", _patch.Tracked);

        // The index was written: a restart serves the same files without downloading.
        int requests = _patch.Server.RequestCount;
        // The count is taken before the restart, so any request the new start made to serve the
        // text would show up as a difference.
        _patch.Restart();
        Assert.Equal("level a one", _patch.Text("Levels/a.txt"));
        Assert.Equal(requests, _patch.Server.RequestCount);
    }

    [Fact]
    public void A_second_patch_replaces_one_package_and_drops_its_old_version()
    {
        PublishThreePackages();
        _patch.RunUpdate();
        // Only b.txt changes between the versions; a.txt keeps its bytes and therefore its hash,
        // which lets the install reuse the local copy.
        _patch.Publish("levels", 2, new Dictionary<string, string> { ["Levels/a.txt"] = "Levels/a.txt", ["Levels/b.txt"] = "Levels/b.txt" },
            PatchFixture.Files(("Levels/a.txt", "level a one"), ("Levels/b.txt", "level b two")));
        // Counted after publishing, so that the difference covers the second update alone.
        int before = _patch.Server.RequestCount;

        _patch.RunUpdate();

        Assert.Equal("level b two", _patch.Text("Levels/b.txt"));
        Assert.Equal("level a one", _patch.Text("Levels/a.txt"));
        Assert.Equal("sounds one", _patch.Text("Sounds/list.txt"));
        Assert.Equal(2, _patch.Manager.GetPackageVersion("levels"));
        // The old folder goes within the update itself, once version 2 has taken over; no restart
        // is needed for it.
        Assert.False(Directory.Exists(_patch.PersistentFile("patch/levels/v1")));
        // Three version records and one manifest; the unchanged file was copied from the installed version.
        Assert.Equal(before + 3 + 1 + 1, _patch.Server.RequestCount);
    }

    [Fact]
    public void A_corrupted_file_is_refused_and_the_installed_content_stays()
    {
        PublishThreePackages();
        _patch.RunUpdate();
        // The first update left a successful entry for levels. Without clearing it, the Single
        // check below would find two entries of that name.
        _patch.Finished.Clear();
        // The manifest describes "level b two", but the server sends other bytes for that path, so
        // the hash of the download cannot match.
        _patch.Publish("levels", 2, new Dictionary<string, string> { ["Levels/a.txt"] = "Levels/a.txt", ["Levels/b.txt"] = "Levels/b.txt" },
            PatchFixture.Files(("Levels/a.txt", "level a two"), ("Levels/b.txt", "level b two")),
            served: new Dictionary<string, byte[]> { ["Levels/b.txt"] = Encoding.UTF8.GetBytes("level b tampered") });

        _patch.RunUpdate();

        // The new a.txt was published intact and still must not appear: one bad file holds back
        // the whole version, or the package would mix versions 1 and 2.
        Assert.Equal("level a one", _patch.Text("Levels/a.txt"));
        Assert.Equal("level b one", _patch.Text("Levels/b.txt"));
        Assert.Equal(1, _patch.Manager.GetPackageVersion("levels"));
        Assert.False(Assert.Single(_patch.Finished, install => install.Name == "levels").Success);
        Assert.Contains("PatchingFailed Failed DownloadError", _patch.Tracked);
        Assert.Contains(_patch.Lines, line => line.Contains("Hash mismatch for Levels/b.txt", StringComparison.Ordinal));
        // Neither a v2 folder nor its staging folder may remain beside the version in force.
        Assert.Equal(["v1"], Directory.GetDirectories(_patch.PersistentFile("patch/levels")).Select(Path.GetFileName));
    }

    [Fact]
    public void An_index_that_cannot_be_written_leaves_the_old_version_in_force()
    {
        PublishThreePackages();
        _patch.RunUpdate();
        _patch.Publish("levels", 2, new Dictionary<string, string> { ["Levels/a.txt"] = "Levels/a.txt", ["Levels/b.txt"] = "Levels/b.txt" },
            PatchFixture.Files(("Levels/a.txt", "level a two"), ("Levels/b.txt", "level b two")));
        // The index's temporary file cannot be made: a full disk stands in the same place.
        Directory.CreateDirectory(_patch.PersistentFile("patch/index.assets.tmp"));
        // Leaves only the entries of the blocked update for the Single check.
        _patch.Finished.Clear();

        _patch.RunUpdate();

        Assert.False(Assert.Single(_patch.Finished, install => install.Name == "levels").Success);
        // The files of version 2 were downloadable and correct, yet version 1 is still served,
        // because the switch only counts once the index is written.
        Assert.Equal("level a one", _patch.Text("Levels/a.txt"));
        Assert.Equal(1, _patch.Manager.GetPackageVersion("levels"));
        // With the obstacle gone, the restart reads the index saved by the first update. That it
        // serves version 1 shows that the failed write did not damage the saved index.
        Directory.Delete(_patch.PersistentFile("patch/index.assets.tmp"));
        _patch.Restart();
        Assert.Equal("level b one", _patch.Text("Levels/b.txt"));
        Assert.Equal(["v1"], Directory.GetDirectories(_patch.PersistentFile("patch/levels")).Select(Path.GetFileName));
    }

    /// <summary>
    /// Pairs of asset id and path that a manifest must not contain. They cover parent steps,
    /// absolute and drive paths, backslashes, an id that climbs although its path is fine, and
    /// names inside the folder that are reserved. INDEX.Assets shows that the reserved names are
    /// compared without regard to case.
    /// </summary>
    public static TheoryData<string, string> EscapingEntries => new()
    {
        { "Texts/evil.txt", "../../evil.txt" },
        { "Texts/evil.txt", "/etc/evil.txt" },
        { "Texts/evil.txt", "..\\evil.txt" },
        { "../evil.txt", "Texts/evil.txt" },
        { "Texts/evil.txt", "index.assets" },
        { "Texts/evil.txt", "INDEX.Assets" },
        { "Texts/evil.txt", "config.json" },
        { "Texts/evil.txt", "remoteConfig.json" },
        { "Texts/evil.txt", "Texts/evil.txt.part" },
        { "Texts/evil.txt", "C:/evil.txt" },
    };

    [Theory]
    [MemberData(nameof(EscapingEntries))]
    public void A_manifest_entry_that_leaves_the_patch_folder_fails_the_package_and_writes_nothing(string id, string path)
    {
        // The entry comes with content and is the only one in the package, so the single finished
        // entry below belongs to it.
        _patch.Publish("1.0.0", 1, new Dictionary<string, string> { [id] = path }, new Dictionary<string, byte[]> { [path] = Encoding.UTF8.GetBytes("evil") });

        _patch.RunUpdate();

        Assert.False(Assert.Single(_patch.Finished).Success);
        // The log names the path even in the row where the id is the bad half.
        Assert.Contains(_patch.Lines, line => line.Contains("Invalid manifest path " + path, StringComparison.Ordinal));
        // The search starts one level above the persistent folder and goes through all subfolders,
        // so a file that climbed out of the patch folder into the parent is found too.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(AppInfoPersistent())!, "evil.txt", SearchOption.AllDirectories));
        // Version 0 stands for a package of which nothing is installed.
        Assert.Equal(0, _patch.Manager.GetPackageVersion("1.0.0"));
    }

    private static string AppInfoPersistent() => Tessaro.Engine.AppInfo.PersistentDataPath;

    [Fact]
    public void A_refused_entry_stops_the_whole_version_and_no_entry_after_it_is_downloaded()
    {
        // Server paths are made of bucket, platform and package, for example /game/Android/1.0.0/
        // followed by the file's path.
        string folder = "/" + PatchFixture.Bucket + "/" + Tessaro.Engine.AppInfo.BuildPlatform + "/1.0.0/";
        // The refused entry is listed first, so the valid one after it would be next to download
        // if the refusal did not stop the version.
        _patch.Publish("1.0.0", 1, new Dictionary<string, string> { ["Texts/evil.txt"] = "../evil.txt", ["Texts/hello.txt"] = "Texts/hello.txt" },
            PatchFixture.Files(("../evil.txt", "evil"), ("Texts/hello.txt", "after the refusal")));
        int fetched = 0;
        // Set after Publish so that this handler replaces the published route and counts its
        // requests. The count is interlocked because a request may be answered outside the test's
        // thread.
        _patch.Server.Route(folder + "Texts/hello.txt", (_, response) =>
        {
            Interlocked.Increment(ref fetched);
            response.OutputStream.Write("after the refusal"u8);
        });

        _patch.RunUpdate();
        // The package can be reported as failed while a transfer is still running. Waiting until
        // no download is current keeps the zero below from being read too early.
        Assert.True(_patch.Host.StepUntil(() => _patch.Manager.DownloadManager.CurrentDownload == null, 10));

        Assert.Equal(0, fetched);
        // "built in" is the text shipped with the app, which is served as long as no patch
        // provides this id.
        Assert.Equal("built in", _patch.Text("Texts/hello.txt"));
        Assert.Empty(Directory.GetFiles(_patch.PersistentFile("patch"), "*.txt", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_version_whose_index_cannot_be_written_is_not_announced_as_installed()
    {
        _patch.Publish("1.0.0", 1, new Dictionary<string, string> { ["Texts/hello.txt"] = "Texts/hello.txt" }, PatchFixture.Files(("Texts/hello.txt", "one")));
        // A folder with the name of the index's temporary file blocks the write from the very
        // first install, so there is no older patch to fall back on.
        Directory.CreateDirectory(_patch.PersistentFile("patch/index.assets.tmp"));
        var installed = new List<string>();
        _patch.Manager.patchInstalled += info => installed.Add(info.Name);

        _patch.RunUpdate();

        // The event must wait for the index: a listener told earlier would rely on content that is
        // gone after a restart.
        Assert.Empty(installed);
        Assert.False(Assert.Single(_patch.Finished).Success);
        Assert.Equal("built in", _patch.Text("Texts/hello.txt"));
    }

    /// <summary>
    /// A package name becomes one folder below patch, so "../game_save" would lead to a folder
    /// beside it, and "a/b" to a folder within another package's.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData("../game_save")]
    [InlineData("a/b")]
    [InlineData("")]
    public void A_package_name_that_is_not_one_folder_is_refused(string name)
    {
        _patch.Manager.DownloadPackage(name, -1);

        Assert.False(_patch.Manager.IsPackagePending(name));
        // Erasing checks the name as well, since it deletes a folder built from it.
        Assert.False(_patch.Manager.ErasePackage(name));
        Assert.Contains(_patch.Lines, line => line.Contains("Invalid package name", StringComparison.Ordinal));
    }

    [Fact]
    public void A_manifest_of_another_version_fails_without_installing()
    {
        // The version record announces 4 while the manifest behind it says 3. The two must agree
        // before any content is installed.
        _patch.Publish("1.0.0", 4, new Dictionary<string, string> { ["Texts/hello.txt"] = "Texts/hello.txt" },
            PatchFixture.Files(("Texts/hello.txt", "four")), manifestVersion: 3);

        _patch.RunUpdate();

        Assert.Equal("built in", _patch.Text("Texts/hello.txt"));
        Assert.Contains("PatchingFailed Failed ManifestVersionMismatch", _patch.Tracked);
        Assert.False(Assert.Single(_patch.Finished).Success);
    }

    /// <summary>
    /// Even an update with nothing to do reports the package as finished.
    /// </summary>
    [Fact]
    public void A_package_already_at_the_published_version_downloads_nothing()
    {
        _patch.Publish("1.0.0", 1, new Dictionary<string, string> { ["Texts/hello.txt"] = "Texts/hello.txt" }, PatchFixture.Files(("Texts/hello.txt", "one")));
        _patch.RunUpdate();
        _patch.Tracked.Clear();
        _patch.Finished.Clear();
        int before = _patch.Server.RequestCount;

        _patch.RunUpdate();

        // The one request is for the version record; as it says 1 and version 1 is installed,
        // neither manifest nor files are fetched.
        Assert.Equal(before + 1, _patch.Server.RequestCount);
        // No patching events are tracked, although the finished entry below reports success with
        // the installed version.
        Assert.Empty(_patch.Tracked);
        var finished = Assert.Single(_patch.Finished);
        Assert.True(finished.Success);
        Assert.Equal(1, finished.Version);
    }

    [Fact]
    public void A_published_removal_erases_the_package_from_the_device()
    {
        _patch.Manager.DownloadPackage("levels");
        _patch.Publish("levels", 1, new Dictionary<string, string> { ["Levels/a.txt"] = "Levels/a.txt" }, PatchFixture.Files(("Levels/a.txt", "a")));
        _patch.RunUpdate();
        // The record -666 asks for removal instead of offering a version. The blanks around it
        // show that the text is trimmed before it is parsed.
        _patch.PublishVersion("levels", " -666 ");

        _patch.RunUpdate();

        // The request is dropped along with the files, otherwise the package would still be
        // waiting for a download.
        Assert.False(_patch.Manager.IsPackagePending("levels"));
        Assert.False(Directory.Exists(_patch.PersistentFile("patch/levels")));
        Assert.Null(_patch.Manager.GetRealPath("Levels/a.txt"));
    }

    /// <summary>
    /// With 0 the manifest is exactly as long as the cap and is accepted; with 1 it is a single
    /// byte longer and is refused.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_manifest_is_read_up_to_its_size_cap_and_refused_past_it(int past, bool installed)
    {
        _patch.Publish("1.0.0", 1, new Dictionary<string, string> { ["Texts/hello.txt"] = "Texts/hello.txt" }, PatchFixture.Files(("Texts/hello.txt", "padded")));
        string path = "/" + PatchFixture.Bucket + "/" + Tessaro.Engine.AppInfo.BuildPlatform + "/1.0.0/manifest_1.patch";
        string hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData("padded"u8));
        // Written by hand to control the length, so it must carry the right hash of "padded"
        // itself, or the accepted row would fail on the file instead.
        byte[] manifest = Encoding.UTF8.GetBytes("{\"Version\":1,\"Assets\":{\"Texts/hello.txt\":\"Texts/hello.txt\"},\"Hashes\":{\"Texts/hello.txt\":\"" + hash + "\"}}");
        byte[] padded = new byte[PatchManager.MaxManifestBytes + past];
        // Blanks after the closing brace are legal JSON whitespace, so the padding changes the
        // size but not the meaning.
        padded.AsSpan().Fill((byte)' ');
        manifest.CopyTo(padded, 0);
        _patch.Server.Route(path, (_, response) => response.OutputStream.Write(padded));

        _patch.RunUpdate();

        Assert.Equal(installed ? "padded" : "built in", _patch.Text("Texts/hello.txt"));
        Assert.Equal(installed, Assert.Single(_patch.Finished).Success);
    }

    [Fact]
    public void Content_asked_for_by_the_game_never_takes_an_id_another_package_serves()
    {
        _patch.Publish("1.0.0", 1, new Dictionary<string, string> { ["Texts/hello.txt"] = "Texts/hello.txt" }, PatchFixture.Files(("Texts/hello.txt", "hotfix one")));
        _patch.RunUpdate();
        _patch.Manager.DownloadPackage("levels");
        // The levels package claims an id that 1.0.0 already serves and adds one of its own.
        _patch.Publish("levels", 1, new Dictionary<string, string> { ["Texts/hello.txt"] = "Texts/hello.txt", ["Levels/a.txt"] = "Levels/a.txt" },
            PatchFixture.Files(("Texts/hello.txt", "levels takes over"), ("Levels/a.txt", "level a one")));

        _patch.RunUpdate();

        // The clash costs levels only the contested id; the rest of the package is installed and
        // served.
        Assert.Equal("level a one", _patch.Text("Levels/a.txt"));
        Assert.Equal("hotfix one", _patch.Text("Texts/hello.txt"));
        Assert.Equal("patch/1.0.0/v1/Texts/hello.txt", _patch.Manager.GetRealPath("Texts/hello.txt"));
        // The owner of the id must also be kept in the saved index, not only in memory.
        _patch.Restart();
        Assert.Equal("hotfix one", _patch.Text("Texts/hello.txt"));
    }

    /// <summary>
    /// In these ids the part before # is the file in the package and the part after it a member of
    /// that file. Two entries thus share one download.
    /// </summary>
    [Fact]
    public void A_bundle_file_is_downloaded_once_for_all_its_members()
    {
        string folder = "/" + PatchFixture.Bucket + "/" + Tessaro.Engine.AppInfo.BuildPlatform + "/1.0.0/";
        _patch.Publish("1.0.0", 1, new Dictionary<string, string>
            {
                ["pack.engine3d#Textures/a.png"] = "pack.engine3d#Textures/a.png",
                ["pack.engine3d#Textures/b.png"] = "pack.engine3d#Textures/b.png",
            },
            PatchFixture.Files(("pack.engine3d", "bundle")));
        int fetched = 0;
        _patch.Server.Route(folder + "pack.engine3d", (_, response) =>
        {
            Interlocked.Increment(ref fetched);
            response.OutputStream.Write("bundle"u8);
        });

        _patch.RunUpdate();

        Assert.True(Assert.Single(_patch.Finished).Success);
        Assert.Equal(1, fetched);
        Assert.Equal("bundle", File.ReadAllText(_patch.PersistentFile("patch/1.0.0/v1/pack.engine3d")));
        // The real path keeps the member part, though only pack.engine3d exists on disk.
        Assert.Equal("patch/1.0.0/v1/pack.engine3d#Textures/b.png", _patch.Manager.GetRealPath("pack.engine3d#Textures/b.png"));
    }

    [Fact]
    public void A_failed_download_is_not_installed_even_when_its_staged_files_look_complete()
    {
        string folder = "/" + PatchFixture.Bucket + "/" + Tessaro.Engine.AppInfo.BuildPlatform + "/1.0.0/";
        _patch.Publish("1.0.0", 1, new Dictionary<string, string> { ["Texts/hello.txt"] = "Texts/hello.txt" }, PatchFixture.Files(("Texts/hello.txt", "one")));
        string staged = _patch.PersistentFile("patch/1.0.0/v1.staging/Texts/hello.txt");
        // The handler puts the correct bytes into the staging folder itself and then answers 500.
        // A check of the staged files alone would pass, so the failed request has to count.
        _patch.Server.Route(folder + "Texts/hello.txt", (_, response) =>
        {
            File.WriteAllText(staged.EnsureFolder(), "one");
            response.StatusCode = 500;
        });

        _patch.RunUpdate();

        Assert.False(Assert.Single(_patch.Finished).Success);
        Assert.Equal("built in", _patch.Text("Texts/hello.txt"));
        Assert.Equal(0, _patch.Manager.GetPackageVersion("1.0.0"));
        // The staging folder is cleared after the failure, so a later attempt does not find these
        // files.
        Assert.False(Directory.Exists(_patch.PersistentFile("patch/1.0.0/v1.staging")));
    }

    /// <summary>
    /// Dropped are names ending in .staging, whatever comes before, and names made of v and a
    /// number that the index does not use. A bare v, vx, x3 and notes do not fit that form and
    /// stay.
    /// </summary>
    [Theory]
    [InlineData("v2.staging", false)]
    [InlineData("notes.staging", false)]
    [InlineData("v3", false)]
    [InlineData("v", true)]
    [InlineData("vx", true)]
    [InlineData("x3", true)]
    [InlineData("notes", true)]
    public void A_start_drops_staging_and_unused_version_folders_and_keeps_the_rest(string leftOver, bool kept)
    {
        _patch.Manager.DownloadPackage("levels");
        _patch.Publish("levels", 1, new Dictionary<string, string> { ["Levels/a.txt"] = "Levels/a.txt" }, PatchFixture.Files(("Levels/a.txt", "a")));
        _patch.RunUpdate();
        // The subfolder makes the leftover non-empty, so dropping it has to be recursive.
        Directory.CreateDirectory(_patch.PersistentFile("patch/levels/" + leftOver + "/Levels"));

        _patch.Restart();

        Assert.Equal(kept, Directory.Exists(_patch.PersistentFile("patch/levels/" + leftOver)));
        // The folder v1 has the same form as v3 but is in use by the index, so it must survive the
        // cleaning.
        Assert.Equal("a", _patch.Text("Levels/a.txt"));
    }
}
