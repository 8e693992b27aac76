/*
 * Exercises patch detection, a cancelled download and the index of installed assets. xUnit makes a
 * new class instance for each test case, so each one works on its own PatchFixture, disposed
 * afterwards. The update tests start work on the fixture's manager and then step its host, because
 * the check for updates runs inside stepped frames. The index tests drive an AssetsIndexTable
 * directly and compare its maps with files in the persistent folder, which FileTestExtensions
 * helps to create.
 */
using System.Text;
using Framework.AssetManagement;
using Framework.AssetManagement.Patch;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.assets.Patch;

public sealed class PatchUpdateTests : IDisposable
{
    private readonly PatchFixture _patch = new();

    public void Dispose() => _patch.Dispose();

    [Fact]
    public void Detection_checks_at_the_end_of_the_first_frame_then_every_tick_and_runs_one_loop()
    {
        int searches = 0;
        _patch.Manager.searching += () => searches++;
        _patch.Manager.SetRefreshDelay(10f);

        _patch.Manager.Enabled = true;
        // Enabling twice must not start a second loop: with two loops running, the first frame
        // would count two searches instead of one.
        _patch.Manager.Enabled = true;
        Assert.Equal(0, searches);
        _patch.Host.Step();
        Assert.Equal(1, searches);
        Assert.True(_patch.Host.StepUntil(() => !_patch.Manager.IsPatching, 10));

        // Nothing more before the tick has passed, then one more check.
        _patch.Host.StepFrames(300, 1f / 60f);
        Assert.Equal(1, searches);
        // At 1/60 s a frame, the first 300 frames cover 5 s, short of the 10 s delay. These 400
        // bring the total to about 11.7 s, past one tick but well before a second at 20 s.
        _patch.Host.StepFrames(400, 1f / 60f);
        Assert.Equal(2, searches);
        _patch.Manager.Enabled = false;
    }

    [Fact]
    public void Quitting_during_a_file_download_reports_the_quit_as_the_reason()
    {
        // Holds the server's reply open so that the quit lands while the file is in flight. The
        // handler's 10 s limit on the wait keeps a failed test from blocking the server thread
        // forever.
        var gate = new ManualResetEventSlim();
        string folder = "/" + PatchFixture.Bucket + "/" + AppInfo.BuildPlatform + "/1.0.0/";
        _patch.Publish("1.0.0", 1, new Dictionary<string, string> { ["Texts/hello.txt"] = "Texts/hello.txt" }, PatchFixture.Files(("Texts/hello.txt", "one")));
        _patch.Server.Route(folder + "Texts/hello.txt", (_, response) =>
        {
            gate.Wait(TimeSpan.FromSeconds(10));
            response.OutputStream.Write("one"u8);
        });

        _patch.Manager.BeginUpdate();
        Assert.True(_patch.Host.StepUntil(() => _patch.Manager.DownloadManager.GetStatus("hello.txt") != null, 10));
        _patch.Manager.UpdaterSystem.OnQuit();
        gate.Set();
        _patch.Host.StepUntil(() => _patch.Manager.DownloadManager.CurrentDownload == null, 10);

        Assert.Contains("PatchingCancel Cancel ApplicationQuit", _patch.Tracked);
        Assert.False(_patch.Manager.IsPatching);
        // The cancelled update must leave the earlier text in use, even though the server did send
        // "one" once the gate opened.
        Assert.Equal("built in", _patch.Text("Texts/hello.txt"));
    }

    [Fact]
    public void An_id_stays_owned_by_its_first_installer()
    {
        var index = new AssetsIndexTable();
        File.WriteAllText(_patch.PersistentFile("b.txt").EnsureParent(), "b");

        index.UpdateIndex("Texts/a.txt", "a.txt", "A");
        // A second install under the same ID replaces the stored path but not the owner. Removing
        // "B" therefore leaves the entry alone, while removing "A" drops it and deletes b.txt, the
        // file that "B" had supplied.
        index.UpdateIndex("Texts/a.txt", "b.txt", "B");
        Assert.Equal(("b.txt", "A"), (index.Assets["Texts/a.txt"], index.PackagesByAsset["Texts/a.txt"]));

        index.AddPackage(new PackageInfo { Name = "B" });
        index.AddPackage(new PackageInfo { Name = "A" });
        index.RemovePackage("B");
        Assert.True(index.Assets.ContainsKey("Texts/a.txt"));
        index.RemovePackage("A");
        Assert.False(index.Assets.ContainsKey("Texts/a.txt"));
        Assert.False(File.Exists(_patch.PersistentFile("b.txt")));
    }

    [Fact]
    public void Deleting_a_bundle_member_deletes_the_bundle_file_and_a_stored_path_outside_deletes_nothing()
    {
        var index = new AssetsIndexTable();
        File.WriteAllText(_patch.PersistentFile("patch/pack.engine3d").EnsureParent(), "bundle");
        // Placed beside the persistent folder, exactly where "../keep.txt" leads from inside it,
        // so a delete that followed the stored path would remove this file.
        string outside = Path.Combine(Path.GetDirectoryName(AppInfo.PersistentDataPath)!, "keep.txt");
        File.WriteAllText(outside, "keep");
        index.UpdateIndex("pack.engine3d#Textures/a.png", "patch/pack.engine3d#Textures/a.png", "pack");
        index.UpdateIndex("evil", "../keep.txt", "pack");

        // The stored path names a member after '#'. Deletion acts on the part before it, so the
        // whole patch/pack.engine3d file goes.
        index.DeleteAssets("pack.engine3d#Textures/a.png");
        index.DeleteAssets("evil");

        Assert.False(File.Exists(_patch.PersistentFile("patch/pack.engine3d")));
        Assert.True(File.Exists(outside));
        Assert.Empty(index.Assets);
    }

    [Fact]
    public void Reset_keeps_the_served_files_and_a_first_run_migrates_from_no_version()
    {
        var index = _patch.Manager.AssetsIndexTable!;
        Assert.Equal("1.0.0", index.AppVersion);
        Assert.True(index.ContainsPackage("1.0.0"));
        index.UpdateIndex("Texts/x.txt", "patch/x.txt", "1.0.0");

        index.Reset();

        // Reset clears the packages and the version but leaves the ID-to-path map, so files
        // already patched in can still be found.
        Assert.Empty(index.Packages);
        Assert.Equal("", index.AppVersion);
        Assert.Equal("patch/x.txt", index.Assets["Texts/x.txt"]);
    }
}

internal static class FileTestExtensions
{
    /// <summary>
    /// Returns the path it was given, so it can wrap the argument of a write call. Creating a
    /// folder that already exists does nothing.
    /// </summary>
    public static string EnsureParent(this string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        return file;
    }
}
