namespace Framework.AssetManagement.Patch;

/// <summary>Where one package (or a group of packages) stands in the patch system.</summary>
public enum PackageStatus
{
    /// <summary>Neither indexed, included in the build nor being downloaded.</summary>
    None = 0,

    /// <summary>In the asset index but not installed.</summary>
    Pending = 1,

    /// <summary>The package of the patch manager's current operation.</summary>
    Downloading = 2,

    /// <summary>Patching is on and the package is included in the build or installed.</summary>
    Downloaded = 3,
}
