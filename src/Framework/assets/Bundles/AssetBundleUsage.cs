namespace Framework.AssetManagement;

/// <summary>How a bundle of the configuration is used.</summary>
public enum AssetBundleUsage
{
    IgnoreResource = 0,
    KeepAsResource = 1,
    IncludeInBuild = 2,
    Downloadable = 3,
}
