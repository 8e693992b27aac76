using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Framework.Core;

namespace Framework.AssetManagement;

/// <summary>The asset folder's process-wide singletons, named once for the framework-wide reset.</summary>
internal static class AssetsState
{
    // Runs when the framework module loads; it only stores delegates and runs none of them.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The framework names its singletons once, when its module loads.")]
    internal static void Track() => FrameworkState.Track(
        AssetManager.ResetForTests,
        AssetBundleConfig.ResetForTests,
        AssetPackages.ResetForTests,
        PatchManager.ResetForTests,
        AssetManagerExternalUrlExtension.ResetForTests,
        static () => Patch.PatchVersionProvider.versionCategory = "patch-tessaro-1",
        static () => Framework.Download.DownloadManager.UnsupportedBrowserUrl = "https://m.facebook.com/unsupportedbrowser");
}
