using Framework.Diagnostics;

namespace Framework.Core;

/// <summary>Connects the hooks that lower layers leave for each other: each is filled once, and one a caller set is kept.</summary>
internal static class HookWiring
{
    public static void Install()
    {
        CloudDebugFunctionManager.Store ??= CloudDebugBlobStore.Shared;
        CloudSaveWiring.Install();
        AssetBundleGUI.Packages ??= PackageManagerBundles.Shared;
        Graphics.GraphicHelper.ScreenHost ??= UIManagerFreezeScreenHost.Shared;
        AssetManagement.AssetManagerExternalUrlExtension.BlobSource ??= BlobImageSource.Shared;
    }
}
