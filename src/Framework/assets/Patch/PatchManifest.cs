namespace Framework.AssetManagement.Patch;

/// <summary>
/// The file list of one version of a package: asset id to the file's path inside the package folder
/// (a bundle member as bundle path, ".engine3d#" and member path), and each file's SHA-256 (lower-case
/// hexadecimal) by the same path, bundle member paths cut after ".engine3d".
/// </summary>
public sealed class PatchManifest
{
    public int Version { get; set; } = 1;

    public Dictionary<string, string> Assets { get; set; } = new(StringComparer.Ordinal);

    /// <summary>File path (as downloaded) to its SHA-256; every downloaded file must be listed.</summary>
    public Dictionary<string, string> Hashes { get; set; } = new(StringComparer.Ordinal);
}
