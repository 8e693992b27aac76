using Framework.AssetManagement;
using Framework.AssetManagement.Patch;
using Framework.Player;

namespace Framework.Core;

public partial class SystemCore
{
    private PatchManager? _patchManager;

    /// <summary>Creates the patch manager, opens the asset index for this version and switches update detection on.</summary>
    public void InitializePatch(ISet<string> extensions)
    {
        PatchManager.IndexCodec ??= new Framework.Data.Serialization.AssetsIndexCodec();
        _patchManager = PatchManager.Instantiate();
        _patchManager.Tracker = PatchTracking.Send;
        _patchManager.Init(AppVersion.VersionName, UpdateAssetManagerPaths, extensions);
        _patchManager.Enabled = true;
    }

    /// <summary>Maps every asset the patches installed to its file in the persistent data folder.</summary>
    private static void UpdateAssetManagerPaths(AssetsIndexTable indexTable) => AssetManager.Instance!.UsePatchIndex(indexTable);
}
