namespace Framework.AssetManagement;

/// <summary>Callbacks run after each package install with the installed assets whose extension they asked for.</summary>
public class PatchInstallFilter
{
    /// <summary>Receives the matching installed assets (id and path) and the package's name.</summary>
    public delegate void FilesInstalled(IReadOnlyList<KeyValuePair<string, string>> assets, string packageName);

    private readonly List<(string[] Extensions, FilesInstalled Callback)> _filters = new();

    public void AddFilesInstallFilter(string[] extensions, FilesInstalled callback) =>
        _filters.Add((extensions, callback));

    /// <summary>The registered filters, in registration order.</summary>
    internal IReadOnlyList<(string[] Extensions, FilesInstalled Callback)> Filters => _filters;
}
