using System.Collections;
using Framework;
using Framework.AssetManagement;
using Framework.AssetManagement.Patch;
using Framework.Core;
using Tessaro.Engine;

/// <summary>
/// Fetches one asset and reports when it is there. With bundles off (or without a bundle name) the asset
/// is loaded directly by id and the end callback is called inside <see cref="Fetch"/>; on the bundle
/// path it polls the bundle's packages until they are downloaded.
/// </summary>
public class AssetFetcher<T>
    where T : class
{
    public const string LogId = "AssetLoader";

    public FetchEndFn? onFetchEnd;
    public FetchProgressFn? onFetchProgress;
    public float fetchRefreshDelay = 0.1f;
    public int retryCount = 2;
    public string assetName;
    public string? bundleName;
    public bool forceDownload;
    public AssetBundleDescription? bundleDesc;
    public List<string> allSortedPackages = new();
    public List<string> progressCheckPackages = new();
    public T? asset;
    public float progress;
    public List<string> errors = new();

    /// <summary>A fetcher of a plain asset.</summary>
    public AssetFetcher(string assetName) => this.assetName = assetName;

    /// <summary>
    /// A fetcher of an asset inside a bundle: the packages to wait for are the bundle's dependencies (less
    /// <paramref name="excludedDependenciesProgress"/> for the progress) and the bundle itself.
    /// </summary>
    public AssetFetcher(string assetName, string bundle, bool forceDownload, string[]? excludedDependenciesProgress)
        : this(assetName)
    {
        bundleName = bundle;
        this.forceDownload = forceDownload;
        AssetBundleConfig config = AssetBundleConfig.Instance;
        bundleDesc = config.GetBundleDescription(bundle);
        if (bundleDesc is null || bundleDesc.usage == AssetBundleUsage.KeepAsResource)
        {
            return;
        }

        List<string> dependencies = config.GetRecursiveDependencies(bundle);
        allSortedPackages.AddRange(dependencies);
        allSortedPackages.Add(bundle);
        foreach (string dependency in dependencies)
        {
            if (excludedDependenciesProgress is null || Array.IndexOf(excludedDependenciesProgress, dependency) < 0)
            {
                progressCheckPackages.Add(dependency);
            }
        }

        progressCheckPackages.Add(bundle);
    }

    public delegate void FetchEndFn(AssetFetcher<T> fetcher, string? error);

    public delegate void FetchProgressFn(AssetFetcher<T> fetcher, float progress);

    public string AssetName => assetName;

    public string? BunldeName => bundleName;

    public T? Asset => asset;

    public float Progress => progress;

    /// <summary>None without a bundle name; otherwise the package manager's status of the bundle.</summary>
    public PackageStatus Status => bundleName is null ? PackageStatus.None : AssetPackages.Status(bundleName);

    public void Fetch(FetchEndFn? onFetchEnd, FetchProgressFn? onFetchProgress, float refreshDelay)
    {
        this.onFetchEnd = onFetchEnd;
        this.onFetchProgress = onFetchProgress;
        fetchRefreshDelay = refreshDelay;
        if (HasAsset())
        {
            onFetchEnd?.Invoke(this, null);
            return;
        }

        if (!AssetBundleConfig.Instance.UseAssetBundles || bundleName is null)
        {
            onFetchEnd?.Invoke(this, LoadAsset() ? null : assetName + AssetMessages.FetchFailed);
            return;
        }

        if (bundleDesc is null)
        {
            onFetchEnd?.Invoke(this, bundleName + AssetMessages.NoBundleDescription);
            return;
        }

        if (forceDownload)
        {
            bundleDesc.RequireDownload(true);
        }

        if (!UpdateFetchImpl())
        {
            SystemUpdaterComponent.Instance?.StartRoutine(Refresh());
        }
    }

    /// <summary>Polls until the fetch ends, waiting the refresh delay between polls.</summary>
    public IEnumerator Refresh()
    {
        if (fetchRefreshDelay <= 0f)
        {
            fetchRefreshDelay = 0.1f;
        }

        progress = 0f;
        while (!UpdateFetchImpl())
        {
            yield return new WaitForSeconds(fetchRefreshDelay);
        }

        progress = 0f;
    }

    /// <summary>One poll of the bundle path; true when the fetch has ended (called back, or a retry was asked for).</summary>
    public bool UpdateFetchImpl()
    {
        if (!forceDownload || bundleDesc!.IsDownloaded())
        {
            errors.Clear();
            if (bundleDesc!.LoadDependencies(errors) && !LoadAsset())
            {
                errors.Add(assetName + AssetMessages.FetchFailed);
            }

            if (errors.Count > 0 && bundleDesc.usage == AssetBundleUsage.Downloadable && retryCount > 0)
            {
                retryCount--;
                foreach (string package in allSortedPackages)
                {
                    AssetPackages.Remove?.Invoke(package);
                }

                bundleDesc.RequireDownload(true);
                return true;
            }

            onFetchEnd?.Invoke(this, errors.Count == 0 ? null : string.Join("\n", errors));
            return true;
        }

        float total = 0f;
        foreach (string package in progressCheckPackages)
        {
            total += AssetPackages.Progress(package);
        }

        progress = progressCheckPackages.Count == 0 ? 0f : total / progressCheckPackages.Count;
        onFetchProgress?.Invoke(this, progress);
        return false;
    }

    private bool LoadAsset()
    {
        asset = AssetManager.Instance?.GetAsset<T>(assetName, true);
        return HasAsset();
    }

    private bool HasAsset() => asset is EngineObject engineObject ? engineObject != null : asset is not null;
}
