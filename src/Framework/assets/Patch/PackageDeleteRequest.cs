namespace Framework.AssetManagement.Patch;

/// <summary>Names a package and the file extensions to delete from it.</summary>
public sealed class PackageDeleteRequest
{
    public PackageDeleteRequest(string packageName, IEnumerable<string> extensions)
    {
        ArgumentNullException.ThrowIfNull(extensions);
        PackageName = packageName;
        Extensions = new HashSet<string>(extensions, StringComparer.Ordinal);
    }

    public string PackageName { get; set; }

    /// <summary>A copy of the extensions given to the constructor.</summary>
    public HashSet<string> Extensions { get; set; }
}
