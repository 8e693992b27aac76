using Framework.Core;
using QuilData;
using AssetPair = Framework.Core.Tuple<string, string>;

namespace Framework.AssetManagement.Patch;

/// <summary>The framework's reactions to installed content patches.</summary>
public static class PatchHelper
{
    /// <summary>Maps the package and every installed asset to its file in the persistent data folder.</summary>
    public static void OnPatchInstalled(PatchInstallInfo info)
    {
        var assets = AssetManager.Instance!;
        assets.AddAssetPath(info.Name, info.InstallPath, AssetOrigin.PersistentDataPath);
        foreach (var pair in info.Assets)
        {
            assets.AddAssetPath(pair.Key, pair.Value, AssetOrigin.PersistentDataPath);
        }
    }

    /// <summary>Reloads the game-data tables that own the installed files, then tells the game logics.</summary>
    public static void OnGameDataUpdated(IReadOnlyList<AssetPair> assets, string packageName)
    {
        GameDataBrokerLoader.RefreshDataManagers(assets.Select(pair => pair.Value1));
        GameLogicProvider.Instance.OnDataUpdated();
    }

    /// <summary>Loads the installed UI files again in the background.</summary>
    public static void OnUIUpdated(IReadOnlyList<AssetPair> assets, string packageName) =>
        AssetManager.Instance!.GetAssetAsync(assets.Select(pair => pair.Value1).ToList(),
            new MultiCastAssetHandler(new List<Action<LoadAssetResult>>()), LoadPriority.Normal);

    /// <summary>A changed sound bank needs no reload: sounds are read when they are played.</summary>
    public static void OnSoundbankUpdated(IReadOnlyList<AssetPair> assets, string packageName)
    {
    }
}
