using Framework.Collections;

namespace Framework.AssetManagement;

/// <summary>One bundle of the configuration: its name (also its package name), use, dependencies and generation.</summary>
[Serializable]
public class AssetBundleDescription
{
    /// <summary>The descriptions already counted by a progress pass.</summary>
    public static readonly ListNotReleased<AssetBundleDescription> cache = new();

    private const string BundleFileExtension = ".engine3d";

    private static readonly List<string> NoErrors = new();
    private static readonly HashSet<AssetBundleDescription> Visiting = new(ReferenceEqualityComparer.Instance);

    public string name = string.Empty;
    public AssetBundleUsage usage;
    public string[] dependencies = [];
    public int generation = -1;

    public bool IsPackage => usage != AssetBundleUsage.KeepAsResource;

    public bool IsIncludedInBuild => usage == AssetBundleUsage.IncludeInBuild;

    public override string ToString() => string.Format("{0} ({1})", name, usage);

    /// <summary>A downloadable bundle's file name; a shipped bundle's path in the platform folder; none otherwise.</summary>
    public string? GetBundlePath() => usage switch
    {
        AssetBundleUsage.Downloadable => name + BundleFileExtension,
        AssetBundleUsage.IncludeInBuild => LocalAssetsTable.GetLookupPathForPlatform(AssetPackages.Platform) + "/" + name + BundleFileExtension,
        _ => null,
    };

    /// <summary>Bundles are off: there is nothing to download.</summary>
    public void RequireDownload(bool includeDependencies) => _ = AssetBundleConfig.Instance;

    /// <summary>Bundles are off: every bundle counts as downloaded.</summary>
    public float GetDownloadProgress(bool includeDependencies)
    {
        _ = AssetBundleConfig.Instance;
        return 1f;
    }

    /// <summary>
    /// One step of a progress pass: a downloadable bundle not counted yet adds its package progress, then
    /// (with dependencies) each described dependency takes the same step. A dependency cycle is cut.
    /// </summary>
    public void GetDownloadProgressImpl(ref float totalProgress, bool includeDependencies)
    {
        if (!Visiting.Add(this))
        {
            return;
        }

        try
        {
            if (usage == AssetBundleUsage.Downloadable && !cache.Contains(this))
            {
                cache.Add(this);
                totalProgress += AssetPackages.Progress(name);
            }

            if (!includeDependencies)
            {
                return;
            }

            AssetBundleConfig config = AssetBundleConfig.Instance;
            foreach (string dependency in dependencies ?? [])
            {
                config.GetBundleDescription(dependency)?.GetDownloadProgressImpl(ref totalProgress, true);
            }
        }
        finally
        {
            Visiting.Remove(this);
        }
    }

    /// <summary>Bundles are off: every bundle counts as downloaded.</summary>
    public bool IsDownloaded()
    {
        _ = AssetBundleConfig.Instance;
        return true;
    }

    /// <summary>Bundles are off: the dependencies count as loaded and <paramref name="errors"/> is left alone.</summary>
    public bool LoadDependencies(List<string> errors)
    {
        _ = AssetBundleConfig.Instance;
        return true;
    }

    /// <summary>Loads the dependencies, then the bundle (the asset whose id is its name); a bundle kept as resource counts as loaded.</summary>
    public bool LoadBundle()
    {
        LoadDependencies(NoErrors);
        if (usage == AssetBundleUsage.KeepAsResource)
        {
            return true;
        }

        return AssetManager.Instance?.GetAsset(name, true) is not null;
    }
}
