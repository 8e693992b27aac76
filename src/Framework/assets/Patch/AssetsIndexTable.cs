namespace Framework.AssetManagement.Patch;

/// <summary>
/// The asset index of the patch system, kept as "index.assets" in the patch folder: which file serves
/// each patched asset id, the packages the device knows, and which package first installed each id.
/// </summary>
public sealed class AssetsIndexTable
{
    /// <summary>Asset id to the path of the file that serves it, relative to the persistent data folder (for example patch/UI/Main.qlw).</summary>
    public Dictionary<string, string?> Assets { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The version number of the index; stored and read back, never changed (stays 0).</summary>
    public int Version { get; set; }

    /// <summary>Every package the device knows, by package name.</summary>
    public Dictionary<string, PackageInfo?> Packages { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The app version name the index was last migrated to; none in a fresh table.</summary>
    public string? AppVersion { get; set; }

    /// <summary>Asset id to the name of the package that first installed it; none for an entry that names a package itself.</summary>
    public Dictionary<string, string?> PackagesByAsset { get; set; } = new(StringComparer.Ordinal);
}
