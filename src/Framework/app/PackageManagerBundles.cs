using Framework.AssetManagement;
using Framework.Data;
using Framework.Diagnostics;

namespace Framework.Core;

/// <summary>
/// The asset-bundle window's view of the package system: status, progress and removal from the package
/// manager, the installed version from the patch manager. Without them a package is unknown.
/// </summary>
internal sealed class PackageManagerBundles : IAssetBundlePackages
{
    public static readonly PackageManagerBundles Shared = new();

    // The two enumerations hold the same names with the same values.
    public Diagnostics.PackageStatus GetStatus(string package) =>
        (Diagnostics.PackageStatus)(int)(PackageManager.Instance?.GetStatus(package) ?? AssetManagement.Patch.PackageStatus.None);

    public float GetProgress(string package) => PackageManager.Instance?.GetProgress(package) ?? 0f;

    public int GetPackageVersion(string package) => PatchManager.Instance?.GetPackageVersion(package) ?? 0;

    public void Remove(string package) => PackageManager.Instance?.Remove(package);

    public void Require(string package) => PackageManager.Instance?.Require(package, null);
}
