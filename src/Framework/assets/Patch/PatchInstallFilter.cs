using Framework.Core;
using AssetPair = Framework.Core.Tuple<string, string>;

namespace Framework.AssetManagement.Patch;

/// <summary>Checks one installation against what a filter waits for.</summary>
public interface IPatchFilterValidator
{
    string? Id { get; }

    void Reset();

    bool Validate(params object[] parameters);
}

/// <summary>Passes installations that brought files of one extension.</summary>
public sealed class ExtensionFilterValidator : IPatchFilterValidator
{
    public ExtensionFilterValidator(string extension) => Extension = extension;

    public string? Id { get; set; }

    public string Extension { get; }

    public void Reset()
    {
    }

    public bool Validate(params object[] parameters) => parameters.Length > 0 && string.Equals(Extension, parameters[0] as string, StringComparison.Ordinal);
}

/// <summary>Passes once every one of its packages has been installed at its version.</summary>
public sealed class PackageFilterValidator : IPatchFilterValidator
{
    private readonly string[] _packageNames;
    private readonly bool[] _states;
    private readonly int _version;

    public PackageFilterValidator(string id, string[] packages, int version)
    {
        Id = id;
        _packageNames = packages;
        _states = new bool[packages.Length];
        _version = version;
    }

    public string? Id { get; }

    public void Reset() => Array.Clear(_states);

    /// <summary>Parameters: the installed package's name and its installed version.</summary>
    public bool Validate(params object[] parameters)
    {
        if (parameters.Length < 2 || parameters[1] is not int version || version != _version)
        {
            return false;
        }

        for (int i = 0; i < _packageNames.Length; i++)
        {
            if (string.Equals(_packageNames[i], parameters[0] as string, StringComparison.Ordinal))
            {
                _states[i] = true;
            }
        }

        return Array.TrueForAll(_states, done => done);
    }
}

/// <summary>
/// The reactions to package installations: extension filters receive the installed assets of one file
/// kind, package filters fire once a set of packages is installed at a wanted version. A reaction that
/// throws is logged; the others still run.
/// </summary>
public class PatchInstallFilter
{
    /// <summary>Receives the matching installed assets (<c>Value1</c> the id, <c>Value2</c> the path) and the package's name.</summary>
    public delegate void FilesInstalled(IReadOnlyList<AssetPair> assets, string packageName);

    private readonly List<(ExtensionFilterValidator Validator, FilesInstalled Callback)> _extensionFilter = new();
    private readonly List<(PackageFilterValidator Validator, Action Callback)> _packageFilter = new();

    public void AddFilesInstallFilter(string[] extensions, FilesInstalled callback)
    {
        foreach (string extension in extensions)
        {
            _extensionFilter.Add((new ExtensionFilterValidator(extension), callback));
        }
    }

    public string AddPackageInstallFilter(string packageName, Action callback, int version, string? id) =>
        AddPackageInstallFilter([packageName], callback, version, id);

    public string AddPackageInstallFilter(string[] packageNames, Action callback, int version, string? id)
    {
        id ??= Guid.NewGuid().ToString("D");
        _packageFilter.Add((new PackageFilterValidator(id, packageNames, version), callback));
        return id;
    }

    public bool RemovePackageFilter(string id)
    {
        int at = _packageFilter.FindIndex(group => string.Equals(group.Validator.Id, id, StringComparison.Ordinal));
        if (at < 0)
        {
            return false;
        }

        _packageFilter.RemoveAt(at);
        return true;
    }

    public void ResetExtensionsFilter() => _extensionFilter.Clear();

    public void ResetPackagesFilter() => _packageFilter.Clear();

    /// <summary>Extension filters in registration order with the info's assets of their extension, then the package filters.</summary>
    public void OnPatchInstalled(PatchInstallInfo info)
    {
        foreach (var (validator, callback) in _extensionFilter.ToArray())
        {
            var assets = info.GetAssetsByExtension(validator.Extension);
            if (assets != null)
            {
                Guarded(() => callback(assets, info.Name));
            }
        }

        foreach (var (validator, callback) in _packageFilter.ToArray())
        {
            if (validator.Validate(info.Name, info.Version))
            {
                Guarded(callback);
            }
        }
    }

    /// <summary>The registered extension filters, in registration order.</summary>
    internal IReadOnlyList<(string[] Extensions, FilesInstalled Callback)> Filters =>
        _extensionFilter.Select(group => (new[] { group.Validator.Extension }, group.Callback)).ToList();

    private static void Guarded(Action action) => Log.Guarded(PatchManager.LogId, action);
}
