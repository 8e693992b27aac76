/*
 * Tests the hooks through which one subsystem reaches another. HookWiring.Install fills static
 * slots, so the package and blob tests clear their slot first, install, check which shared object
 * is now in it, and clear it again at the end. In between they work through the slot and compare
 * the outcome with the system behind it. The freeze test goes through GraphicHelper instead and
 * looks for the blur screen in the UI manager.
 */
using System.Collections;
using Framework.AssetManagement;
using Framework.Core;
using Framework.Diagnostics;
using Framework.Graphics;
using Framework.Online;
using Framework.UI;
using Tessaro.Engine;
using Tessaro.Framework.Tests.assets.Patch;
using Tessaro.Framework.Tests.online;
using Tessaro.Framework.Tests.ui.Support;
using PatchStatus = Framework.AssetManagement.Patch.PackageStatus;

namespace Tessaro.Framework.Tests.app;

/// <summary>The app's bridges between subsystems: the package system in the asset-bundle window, the UI manager under the screen freeze, the blob storage under blob images.</summary>
public class SubsystemBridgeTests
{
    /// <summary>
    /// The states are converted by a cast through int, so both enums must give the same number to
    /// the same name. If Downloading had another value on one side, the cast would yield a
    /// different name, or a bare number, and the comparison would fail.
    /// </summary>
    [Theory]
    [InlineData(PatchStatus.None)]
    [InlineData(PatchStatus.Pending)]
    [InlineData(PatchStatus.Downloading)]
    [InlineData(PatchStatus.Downloaded)]
    public void The_window_s_package_states_match_the_package_system_s_by_name_and_value(PatchStatus status) =>
        Assert.Equal(status.ToString(), ((global::Framework.Diagnostics.PackageStatus)(int)status).ToString());

    [Fact]
    public void The_asset_bundle_window_reads_and_drives_the_package_manager()
    {
        using var scope = new PatchManagerTests.PackageScope();
        AssetBundleGUI.Packages = null;
        HookWiring.Install();
        IAssetBundlePackages packages = AssetBundleGUI.Packages!;
        Assert.Same(PackageManagerBundles.Shared, packages);

        Assert.Equal(global::Framework.Diagnostics.PackageStatus.None, packages.GetStatus("levels"));
        packages.Require("levels");
        Assert.Equal(global::Framework.Diagnostics.PackageStatus.Pending, packages.GetStatus("levels"));
        scope.Patch.Publish("levels", 3, new Dictionary<string, string> { ["Levels/a.txt"] = "Levels/a.txt" }, PatchFixture.Files(("Levels/a.txt", "a")));
        scope.Patch.RunUpdate();
        Assert.Equal(global::Framework.Diagnostics.PackageStatus.Downloaded, packages.GetStatus("levels"));
        Assert.Equal(3, packages.GetPackageVersion("levels"));
        // Compared with the package manager's own progress and not with a fixed number, which
        // shows that the bridge passes the value on.
        Assert.Equal(scope.Packages.GetProgress("levels"), packages.GetProgress("levels"));

        packages.Remove("levels");
        Assert.Equal(global::Framework.Diagnostics.PackageStatus.None, packages.GetStatus("levels"));
        AssetBundleGUI.Packages = null;
    }

    [Fact]
    public void The_screen_freeze_shows_on_a_blur_screen_of_the_ui_manager_and_closes_it()
    {
        using var scope = new UIScope();
        GraphicHelper.ResetForTests();
        HookWiring.Install();
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Depth = 1;

        TextureWidget? widget = GraphicHelper.FreezeScreen(4);

        Assert.NotNull(widget);
        Assert.True(UIManager.Instance.IsOpened(GraphicHelper.BlurScreenName));
        Assert.Same(UIManager.Instance.Get(GraphicHelper.BlurScreenName)!.UISceneObject!.Transform, widget!.Transform.Parent);
        // The frozen picture is 10 units larger than the layout in both directions, after the
        // layout size is cut to whole numbers: 1024.5 by 760 would give 1034 by 770.
        Assert.Equal(((int)scope.Manager.LayoutSize.X + 10, (int)scope.Manager.LayoutSize.Y + 10), (widget.Width, widget.Height));

        GraphicHelper.UnfreezeScreen();
        scope.Step(30);
        Assert.False(UIManager.Instance.IsOpened(GraphicHelper.BlurScreenName));
        GraphicHelper.ResetForTests();
    }

    private static byte[]? ReadBlob(OnlineScope scope, string name)
    {
        // Starts as a marker byte so that a callback delivering null can be told from one that did
        // not run: the latter would leave 0xFF and fail Assert.Null.
        byte[]? read = [0xFF];
        scope.Run(AssetManagerExternalUrlExtension.BlobSource!.GetBlob(name, bytes => read = bytes));
        return read;
    }

    [Fact]
    public void Blob_images_are_read_from_the_online_blob_storage()
    {
        using var scope = new OnlineScope(services: true);
        var (pid, _) = scope.Login();
        scope.RunOn(scope.Blobs, scope.Blobs.PutPlayerBlob(new Blob { Name = pid + "/avatar.png", Content = [1, 2, 3] }, new OperationResult<Blob>()));
        AssetManagerExternalUrlExtension.BlobSource = null;
        HookWiring.Install();

        Assert.Same(BlobImageSource.Shared, AssetManagerExternalUrlExtension.BlobSource);
        Assert.Equal([1, 2, 3], ReadBlob(scope, pid + "/avatar.png"));
        Assert.Null(ReadBlob(scope, pid + "/missing.png"));
        // A name that would climb out of the player's folder reaches no other path.
        Assert.Null(ReadBlob(scope, pid + "/../other/avatar.png"));
        // A null result alone could also mean that a request went out and found nothing, so the
        // backend's request list is checked too.
        Assert.DoesNotContain(scope.Backend.Requests.All, r => r.Path.Contains("other", StringComparison.Ordinal));
        AssetManagerExternalUrlExtension.BlobSource = null;
    }
}
