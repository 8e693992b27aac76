using Tessaro.Engine;

namespace Framework.AssetManagement;

/// <summary>
/// The bundle configuration, the data asset "AssetBundleConfig.asset" among the built-in resources: the
/// bundles, their use and dependencies. Bundles are off in this system; the look-ups still work.
/// </summary>
public class AssetBundleConfig : DataAsset
{
    public const string AssetId = "AssetBundleConfig.asset";

    private static AssetBundleConfig? instance;

    public AssetPath[] rootBundlePaths = [];
    public AssetBundleDescription[] bundleDescriptions = [];
    public string? resourcePath;
    public string? exportPath;

    /// <summary>
    /// The configuration in use, loaded through the asset manager on first use. When it cannot be loaded
    /// an empty one is returned and not kept, so the next use tries again.
    /// </summary>
    public static AssetBundleConfig Instance
    {
        get
        {
            if (instance == null)
            {
                instance = AssetManager.Instance?.GetAsset<AssetBundleConfig>(AssetId, true);
            }

            return instance == null ? new AssetBundleConfig() : instance!;
        }
    }

    public bool UseAssetBundles => false;

    /// <summary>The first description of that name (exact), or none.</summary>
    public AssetBundleDescription? GetBundleDescription(string bundle)
    {
        foreach (AssetBundleDescription description in bundleDescriptions ?? [])
        {
            if (description is not null && string.Equals(description.name, bundle, StringComparison.Ordinal))
            {
                return description;
            }
        }

        return null;
    }

    public string[]? GetDependencies(string bundleName) => GetBundleDescription(bundleName)?.dependencies;

    /// <summary>
    /// Every bundle that <paramref name="bundleName"/> needs: the indirect dependencies of all direct ones
    /// first, then the direct ones, each once. A dependency cycle is cut where it closes.
    /// </summary>
    public List<string> GetRecursiveDependencies(string bundleName)
    {
        var output = new List<string>();
        FillDependencies(bundleName, output, new HashSet<string>(StringComparer.Ordinal) { bundleName });
        return output;
    }

    public string? GetBundlePath(string bundleName) => GetBundleDescription(bundleName)?.GetBundlePath();

    internal static void ResetForTests() => instance = null;

    private void FillDependencies(string bundleName, List<string> output, HashSet<string> path)
    {
        string[] direct = GetDependencies(bundleName) ?? [];
        foreach (string dependency in direct)
        {
            if (!path.Add(dependency))
            {
                continue;
            }

            var inner = new List<string>();
            FillDependencies(dependency, inner, path);
            path.Remove(dependency);
            foreach (string name in inner)
            {
                if (!output.Contains(name))
                {
                    output.Add(name);
                }
            }
        }

        foreach (string dependency in direct)
        {
            if (!output.Contains(dependency) && !path.Contains(dependency))
            {
                output.Add(dependency);
            }
        }
    }

    /// <summary>An asset path of the authoring settings and the bundle it goes into.</summary>
    [Serializable]
    public class AssetPath
    {
        public string? path;
        public string? assetBundleName;
    }
}
