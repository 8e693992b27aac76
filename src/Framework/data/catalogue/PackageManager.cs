using Framework.AssetManagement;
using Framework.AssetManagement.Patch;
using QuilData;

namespace Framework.Data;

/// <summary>
/// The game's view of content packages: a table of package groups whose package rows name packages of the
/// patch system. It reports each package's and group's status and progress, asks the patch manager to
/// download what is required and calls back once it is installed (never with false: a failed download
/// stays pending and waits for a later installation), and removes packages from the device. It also
/// answers the asset fetcher's status and erase requests.
/// </summary>
[GameDataManager(Name = "PackageManager")]
public class PackageManager : GameDataManager<PackageGroup>
{
    private readonly List<PackageAction> packageActions = new();
    private readonly List<PackageAction> groupActions = new();

    public PackageManager()
    {
        if (PatchManager.Instance is { } patch)
        {
            patch.patchInstalled += OnDownloadInstalled;
        }

        AssetPackages.GetStatus = GetStatus;
        AssetPackages.Remove = Remove;
    }

    /// <summary>A callback waiting for a package or a group.</summary>
    public sealed record PackageAction(string PackageName, Action<string, bool> OnDownloaded);

    /// <summary>The package manager registered with the game-data broker.</summary>
    public static PackageManager? Instance => GameDataBroker.Instance.GetManager<PackageManager>();

    private static PatchManager? Patch => PatchManager.Instance;

    public PackageStatus GetStatus(string package)
    {
        PatchManager? patch = Patch;
        if (patch == null)
        {
            return PackageStatus.None;
        }

        if (patch.IsPackageDownloaded(package))
        {
            return PackageStatus.Downloaded;
        }

        if (string.Equals(package, patch.CurrentlyDownloaded, StringComparison.Ordinal))
        {
            return PackageStatus.Downloading;
        }

        return patch.IsPackagePending(package) ? PackageStatus.Pending : PackageStatus.None;
    }

    public PackageStatus GetStatus(PackageData package) => GetStatus(package.ID!);

    /// <summary>Downloaded when every row is (also for no rows); Downloading when one is; else None. Never Pending.</summary>
    public PackageStatus GetStatus(PackageGroup group)
    {
        bool all = true;
        foreach (PackageData row in group.Packages ?? [])
        {
            PackageStatus status = GetStatus(row);
            if (status == PackageStatus.Downloading)
            {
                return PackageStatus.Downloading;
            }

            all &= status == PackageStatus.Downloaded;
        }

        return all ? PackageStatus.Downloaded : PackageStatus.None;
    }

    public bool Require(string package, Action<string, bool>? onDownloaded) => Require(package, PatchManager.GENERATION_NONE, onDownloaded);

    /// <summary>Asks for a package not yet known; calls back at once when it is there, else when it is installed. True when it is there.</summary>
    public bool Require(string package, int generation, Action<string, bool>? onDownloaded)
    {
        PackageStatus status = GetStatus(package);
        if (status == PackageStatus.None)
        {
            Patch?.DownloadPackage(package, generation);
        }

        bool downloaded = status == PackageStatus.Downloaded;
        if (onDownloaded == null)
        {
            return downloaded;
        }

        if (downloaded)
        {
            onDownloaded(package, true);
        }
        else
        {
            packageActions.Add(new PackageAction(package, onDownloaded));
        }

        return downloaded;
    }

    public bool Require(PackageData package, Action<string, bool>? onDownloaded) => Require(package.ID!, PatchManager.GENERATION_NONE, onDownloaded);

    public bool Require(PackageGroup group, Action<string, bool>? onDownloaded)
    {
        PackageStatus status = GetStatus(group);
        if (status == PackageStatus.None)
        {
            foreach (PackageData row in group.Packages ?? [])
            {
                Require(row.ID!, PatchManager.GENERATION_NONE, null);
            }
        }

        bool downloaded = status == PackageStatus.Downloaded;
        if (onDownloaded == null)
        {
            return downloaded;
        }

        if (downloaded)
        {
            onDownloaded(group.ID!, true);
        }
        else
        {
            groupActions.Add(new PackageAction(group.ID!, onDownloaded));
        }

        return downloaded;
    }

    public float GetProgress(string package) => Patch?.GetPackageProgress(package) ?? 0f;

    public float GetProgress(PackageData package) => GetProgress(package.ID!);

    public float GetProgress(PackageGroup group)
    {
        var rows = group.Packages ?? [];
        return rows.Count == 0 ? 0f : Math.Clamp(rows.Average(GetProgress), 0f, 1f);
    }

    /// <summary>Erases the package from the device and the index.</summary>
    public void Remove(string package) => Patch?.ErasePackageImpl(package, true);

    public void Remove(PackageData package) => Remove(package.ID!);

    public void Remove(PackageGroup group) => (group.Packages ?? []).ForEach(Remove);

    /// <summary>The package rows of every group, group after group.</summary>
    public List<PackageData> GetAllPackages() => (GetData() ?? []).SelectMany(group => group.Packages ?? []).ToList();

    /// <summary>After each installation: calls, latest first, the callbacks whose package or group is now downloaded.</summary>
    public void OnDownloadInstalled(PatchInstallInfo install)
    {
        for (int i = packageActions.Count - 1; i >= 0; i--)
        {
            PackageAction action = packageActions[i];
            if (GetStatus(action.PackageName) == PackageStatus.Downloaded)
            {
                packageActions.RemoveAt(i);
                action.OnDownloaded(action.PackageName, true);
            }
        }

        for (int i = groupActions.Count - 1; i >= 0; i--)
        {
            PackageAction action = groupActions[i];
            PackageGroup? group = Get(action.PackageName);
            if (group == null)
            {
                groupActions.RemoveAt(i);
            }
            else if (GetStatus(group) == PackageStatus.Downloaded)
            {
                groupActions.RemoveAt(i);
                action.OnDownloaded(action.PackageName, true);
            }
        }
    }
}
