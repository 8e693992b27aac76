namespace Framework.Diagnostics;

/// <summary>The state of a downloadable package, as the asset-bundle window shows it.</summary>
public enum PackageStatus
{
    None = 0,
    Pending = 1,
    Downloading = 2,
    Downloaded = 3,
}

/// <summary>
/// What the asset-bundle window asks of the package system: a package's status, its download progress
/// (0 to 1) and installed version, and removing or requiring it. The package system plugs itself in
/// through <see cref="AssetBundleGUI.Packages"/>; until then no package is known.
/// </summary>
public interface IAssetBundlePackages
{
    PackageStatus GetStatus(string package);

    float GetProgress(string package);

    int GetPackageVersion(string package);

    void Remove(string package);

    void Require(string package);
}
