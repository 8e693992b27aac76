using Tessaro.Engine;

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

    /// <summary>The id now serves <paramref name="path"/>; its owner is set only when it has none yet.</summary>
    public void UpdateIndex(string id, string? path, string? packageName)
    {
        Assets[id] = path;
        PackagesByAsset.TryAdd(id, packageName);
    }

    public void UpdateIndex(IEnumerable<KeyValuePair<string, string>>? assets, string packageName)
    {
        if (assets == null)
        {
            return;
        }

        foreach (var pair in assets)
        {
            UpdateIndex(pair.Key, pair.Value, packageName);
        }
    }

    /// <summary>
    /// Removes one id and deletes its file (for a bundle member, the bundle file). A stored path that would
    /// leave the persistent data folder is removed from the index but deletes nothing.
    /// </summary>
    public void DeleteAssets(string name)
    {
        Assets.TryGetValue(name, out string? path);
        Assets.Remove(name);
        PackagesByAsset.Remove(name);
        string? file = LocalFile(path);
        if (file != null && File.Exists(file))
        {
            File.Delete(file);
            Print(name + " Deleted");
        }
        else
        {
            Print("No file " + name + " exists");
        }
    }

    /// <summary>Removes every id whose extension (from the last "." of its last segment) is in the set.</summary>
    public void DeleteAssets(ISet<string> extensions)
    {
        var ids = new List<string>();
        foreach (string id in Assets.Keys)
        {
            if (extensions.Contains(PathHelper.GetExtension(id)))
            {
                ids.Add(id);
            }
        }

        ids.ForEach(DeleteAssets);
    }

    public bool ContainsPackage(string name) => Packages.ContainsKey(name);

    public void AddPackage(PackageInfo pack) => Packages[pack.Name!] = pack;

    public void RemovePackage(string packageName)
    {
        if (Packages.TryGetValue(packageName, out PackageInfo? package) && package != null)
        {
            RemovePackage(package);
        }
    }

    /// <summary>Deletes the ids the package owns, with their files, then drops the package and its own entry.</summary>
    public void RemovePackage(PackageInfo package)
    {
        string name = package.Name ?? string.Empty;
        Print("Removing package " + name);
        var owned = new List<string>();
        foreach (var pair in PackagesByAsset)
        {
            if (string.Equals(pair.Value, name, StringComparison.Ordinal))
            {
                owned.Add(pair.Key);
            }
        }

        owned.ForEach(DeleteAssets);
        Packages.Remove(name);
        Assets.Remove(name);
        PackagesByAsset.Remove(name);
    }

    public void RemovePackage(PackageType type)
    {
        var packages = Packages.Values.Where(p => p != null && p.Type == type).ToList();
        Print(packages.Count + " packages of type " + type + " will be removed");
        packages.ForEach(p => RemovePackage(p!));
    }

    public void RemoveAllPackages() => Packages.Values.Where(p => p != null).ToList().ForEach(p => RemovePackage(p!));

    public void RemoveAllPackagesExcept(IList<string> packagesToKeep) =>
        Packages.Values.Where(p => p != null && !packagesToKeep.Contains(p.Name!)).ToList().ForEach(p => RemovePackage(p!));

    /// <summary>On a new app version, drops the downloaded files of the kinds each build ships itself.</summary>
    public void UpdateAppVersion(string appVersion, ISet<string> extensions)
    {
        string? old = AppVersion;
        AppVersion = appVersion;
        if (string.Equals(old, appVersion, StringComparison.Ordinal))
        {
            return;
        }

        try
        {
            Print("Update from version " + old + " to " + appVersion);
            Print("Total assets before update : " + Assets.Count);
            Print("Removing all unsupported assets");
            DeleteAssets(extensions);
            Print("Total assets after update : " + Assets.Count);
            Print("Total packages after update : " + Packages.Count);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Print("Failed to migrate previous patch & bundle from " + old + " to " + appVersion + " : " + e.Message);
            Reset();
        }
    }

    /// <summary>Forgets the packages, the owners and the app version; the served files stay.</summary>
    public void Reset()
    {
        AppVersion = string.Empty;
        Packages.Clear();
        PackagesByAsset.Clear();
    }

    public void Print(string text) => Log.TraceCategory(PatchManager.LogId, text);

    /// <summary>
    /// The local file behind a stored path: under the persistent data folder, cut after ".engine3d" for a
    /// bundle member; none when the path is empty or leaves the folder.
    /// </summary>
    internal static string? LocalFile(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        int bundle = path.IndexOf(PathHelper.BundleSeparator, StringComparison.Ordinal);
        string file = bundle < 0 ? path : path[..(bundle + ".engine3d".Length)];
        return PathHelper.IsConfined(file) ? Path.Join(AppInfo.PersistentDataPath, file) : null;
    }
}
