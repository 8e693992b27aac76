using System.Text.Json;
using Framework;
using Framework.AssetManagement;

/// <summary>
/// Registers the bundles that ship with the app once the asset index is loaded (after the asset paths
/// were reset): with bundles off, the described bundles are erased as packages instead.
/// </summary>
public static class LocalAssetsTable
{
    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true };

    public static string GetLookupPathForPlatform(string platform) => "AssetBundles/" + platform;

    public static string GetTableFilePathForPlatform(string platform) => GetLookupPathForPlatform(platform) + "/index.assets.json";

    /// <summary>Never throws: a failure is logged as "Error loading AssetsIndexTable".</summary>
    public static void LoadAssetIndexTables()
    {
        try
        {
            AssetBundleConfig config = AssetBundleConfig.Instance;
            AssetBundleDescription[] descriptions = config.bundleDescriptions ?? [];
            if (descriptions.Length == 0)
            {
                return;
            }

            if (!config.UseAssetBundles)
            {
                AssetPackages.ErasePackages?.Invoke(Array.ConvertAll(descriptions, d => d.name));
                return;
            }

            AssetManager manager = AssetManager.Instance ?? throw new InvalidOperationException("The asset manager has not been created.");
            foreach (AssetBundleDescription description in descriptions)
            {
                if (description.usage == AssetBundleUsage.IncludeInBuild)
                {
                    manager.AddAssetPath(description.name, description.GetBundlePath()!, AssetOrigin.StreamingAssets);
                }
            }

            if (manager.GetAsset(GetTableFilePathForPlatform(AssetPackages.Platform), true) is string text)
            {
                ShippedIndex? index = JsonSerializer.Deserialize<ShippedIndex>(text, Options);
                foreach (KeyValuePair<string, string> entry in index?.Assets ?? [])
                {
                    manager.AddAssetPath(entry.Key, entry.Value, AssetOrigin.StreamingAssets);
                }
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, AssetMessages.AssetsIndexTableFailed);
        }
    }

    /// <summary>The shipped-bundle index: a manifest's "Assets" map of id to path.</summary>
    private sealed class ShippedIndex
    {
        public int Version { get; set; } = 1;

        public Dictionary<string, string>? Assets { get; set; }
    }
}
