using Framework.AssetManagement.Patch;
using Framework.IO;
using Tessaro.Engine;

namespace Framework.AssetManagement;

public partial class PatchManager
{
    /// <summary>
    /// Reads "index.assets"; a missing or unreadable file gives an empty table. Hotfix packages of another
    /// app version are removed, the remaining packages' addresses recomputed, and folders an interrupted
    /// install left behind (staging folders, versions the index does not point at) are deleted.
    /// </summary>
    public void OpenIndex()
    {
        AssetsIndexTable table;
        try
        {
            byte[] bytes = File.ReadAllBytes(IndexTablePath);
            table = bytes.Length == 0 || IndexCodec == null ? new AssetsIndexTable() : IndexCodec.Read(bytes);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            table = new AssetsIndexTable();
        }

        _assetsIndexTable = table;
        foreach (string name in table.Packages.Keys.Reverse().ToList())
        {
            PackageInfo? package = table.Packages[name];
            if (package is { Type: PackageType.Hotfix } && !string.Equals(name, AppVersionName, StringComparison.Ordinal))
            {
                table.RemovePackage(package);
            }
        }

        foreach (PackageInfo? package in table.Packages.Values)
        {
            if (package != null && AmazonPlatformUri != null && IsValidPackageName(package.Name))
            {
                package.Initialize(AmazonPlatformUri);
            }
        }

        RemoveStaleInstallFolders();
    }

    /// <summary>
    /// Writes the index through a temporary file that is flushed to the device and then renamed over the old
    /// one, and syncs the folder so the rename is on the device too: a crash or a power cut leaves either the
    /// old index or the new one. Nothing without a table, or while a
    /// configuration says patching is off.
    /// </summary>
    public void SaveIndex()
    {
        if (_assetsIndexTable == null || (_configuration != null && !_configuration.IsEnabled) || IndexCodec == null)
        {
            return;
        }

        byte[] bytes = IndexCodec.Write(_assetsIndexTable);
        Directory.CreateDirectory(ContentPath);
        string temporary = IndexTablePath + ".tmp";
        DurableFiles.Write(temporary, bytes);
        File.Move(temporary, IndexTablePath, overwrite: true);
        DurableFiles.SyncFolder(ContentPath);
    }

    public bool ErasePackage(string package) => ErasePackageImpl(package, true);

    /// <summary>Removes the package from the index and deletes its folder and bundle file; false when it is not indexed.</summary>
    public bool ErasePackageImpl(string package, bool saveIndex)
    {
        if (_assetsIndexTable == null || !IsValidPackageName(package) || !_assetsIndexTable.ContainsPackage(package))
        {
            return false;
        }

        _assetsIndexTable.RemovePackage(package);
        if (saveIndex)
        {
            SaveIndex();
        }

        string folder = Path.Combine(ContentPath, package);
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.WarningCategory(LogId, "Could not delete {0} due to {1}", folder, e.Message);
        }

        string bundle = Path.Combine(ContentPath, package + ".engine3d");
        try
        {
            if (!File.Exists(bundle))
            {
                throw new FileNotFoundException("no such file", bundle);
            }

            File.Delete(bundle);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.WarningCategory(LogId, "Could not delete {0} due to {1}", bundle, e.Message);
        }

        return true;
    }

    public void ErasePackages(string[] packages)
    {
        foreach (string package in packages)
        {
            ErasePackageImpl(package, false);
        }

        SaveIndex();
    }

    public void EraseCurrentPatch()
    {
        if (_configuration?.Folder != null)
        {
            ErasePackageImpl(_configuration.Folder, true);
        }
    }

    /// <summary>
    /// Removes every package but the current hotfix package, then deletes the folders and bundle files of
    /// the patch folder that no remaining index entry points into. True when the index held any id.
    /// </summary>
    public bool EraseAllPackages()
    {
        if (_assetsIndexTable == null)
        {
            return false;
        }

        int count = _assetsIndexTable.Assets.Count;
        _assetsIndexTable.RemoveAllPackagesExcept(_configuration?.Folder is { } hotfix ? [hotfix] : []);
        SaveIndex();
        var kept = new HashSet<string>(StringComparer.Ordinal);
        foreach (string? path in _assetsIndexTable.Assets.Values)
        {
            string? top = TopEntry(path);
            if (top != null)
            {
                kept.Add(top);
            }
        }

        foreach (string folder in Directory.EnumerateDirectories(ContentPath))
        {
            if (!kept.Contains(Path.GetFileName(folder)))
            {
                TryDeleteFolder(folder);
            }
        }

        foreach (string bundle in Directory.EnumerateFiles(ContentPath, "*.engine3d"))
        {
            if (!kept.Contains(Path.GetFileName(bundle)))
            {
                File.Delete(bundle);
            }
        }

        return count != 0;
    }

    public bool FileExists(string path) => _assetsIndexTable?.Assets.ContainsKey(path) ?? false;

    public string? GetRealPath(string path) => _assetsIndexTable != null && _assetsIndexTable.Assets.TryGetValue(path, out string? real) ? real : null;

    public Dictionary<string, string?> GetAssetsPath() =>
        _assetsIndexTable == null ? new Dictionary<string, string?>() : new Dictionary<string, string?>(_assetsIndexTable.Assets, StringComparer.Ordinal);

    public void UpdateAssetManagerPath(AssetManager? manager)
    {
        if (manager == null || _assetsIndexTable == null)
        {
            return;
        }

        manager.ResetAssetPath();
        foreach (var pair in _assetsIndexTable.Assets)
        {
            if (pair.Value != null)
            {
                manager.AddAssetPath(pair.Key, pair.Value, AssetOrigin.PersistentDataPath);
            }
        }
    }

    /// <summary>Adds a package record (version 0) and writes the index; false when the name is taken or not a valid package name.</summary>
    public bool AddPackage(string name, PackageType type, int generation, bool baseContent)
    {
        if (_assetsIndexTable == null || !CheckPackageName(name) || _assetsIndexTable.ContainsPackage(name))
        {
            return false;
        }

        var package = new PackageInfo { Name = name, Type = type, generation = generation, IsBaseContent = baseContent };
        if (AmazonPlatformUri != null)
        {
            package.Initialize(AmazonPlatformUri);
        }

        _assetsIndexTable.AddPackage(package);
        SaveIndex();
        return true;
    }

    public void DownloadPackage(string name, int generation)
    {
        if (!PatchingConfigured)
        {
            Log.Error("configuration not enabled, can't download");
            return;
        }

        if (AddPackage(name, PackageType.Content, generation, true))
        {
            RestartDetection();
        }
    }

    public void DownloadPackage(string name)
    {
        if (PatchingConfigured && AddPackage(name, PackageType.Content, GENERATION_NONE, true))
        {
            RestartDetection();
        }
    }

    public bool IsPackageDownloaded(string name) =>
        PatchingConfigured && (_includedPackagesVersions.ContainsKey(name) || (GetIndexed(name)?.Version ?? 0) > 0);

    public bool IsPackagePending(string name) => GetIndexed(name) != null;

    public int GetPackageVersion(string name)
    {
        int indexed = GetIndexed(name)?.Version ?? 0;
        if (indexed != 0)
        {
            return indexed;
        }

        return _includedPackagesVersions.TryGetValue(name, out int included) ? included : 0;
    }

    public int GetPackageGeneration(string name) => GetIndexed(name)?.generation ?? GENERATION_NONE;

    public float GetPackageProgress(string name)
    {
        PackageInfo? package = GetIndexed(name);
        if (package == null)
        {
            return 0f;
        }

        var file = package.BucketUrl == null ? null : DownloadManager.GetStatus(package.BucketUrl);
        if (file != null)
        {
            return file.Progress;
        }

        return IsPackageDownloaded(name) ? 1f : 0f;
    }

    /// <summary>A package name is one path segment: not empty, no "/", "\", ":" or "..", nothing that leaves the patch folder.</summary>
    public static bool IsValidPackageName(string? name) =>
        !string.IsNullOrEmpty(name) && name != "." && name != ".." && name.IndexOfAny(['/', '\\', ':', '\0']) < 0 && PathHelper.IsConfined(name);

    private static bool CheckPackageName(string? name)
    {
        if (IsValidPackageName(name))
        {
            return true;
        }

        Log.ErrorCategory(LogId, "Invalid package name {0}", name);
        return false;
    }

    private PackageInfo? GetIndexed(string name) =>
        _assetsIndexTable != null && _assetsIndexTable.Packages.TryGetValue(name, out PackageInfo? package) ? package : null;

    /// <summary>The first segment under "patch/" of a stored path, or none.</summary>
    private static string? TopEntry(string? path)
    {
        if (path == null || !path.StartsWith(PatchFolder + "/", StringComparison.Ordinal))
        {
            return null;
        }

        string rest = path[(PatchFolder.Length + 1)..];
        int slash = rest.IndexOf('/');
        string top = slash < 0 ? rest : rest[..slash];
        int bundle = top.IndexOf(BundleSeparator, StringComparison.Ordinal);
        return bundle < 0 ? top : top[..(bundle + ".engine3d".Length)];
    }

    /// <summary>
    /// Deletes what an interrupted install left in the package folders: staging folders and installed
    /// versions that no index entry points at.
    /// </summary>
    private void RemoveStaleInstallFolders()
    {
        if (_assetsIndexTable == null || !Directory.Exists(ContentPath))
        {
            return;
        }

        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (string? path in _assetsIndexTable.Assets.Values)
        {
            if (path != null && path.StartsWith(PatchFolder + "/", StringComparison.Ordinal))
            {
                string[] parts = path.Split('/');
                if (parts.Length > 2)
                {
                    used.Add(parts[1] + "/" + parts[2]);
                }
            }
        }

        foreach (string package in _assetsIndexTable.Packages.Keys)
        {
            string folder = Path.Combine(ContentPath, package);
            if (!IsValidPackageName(package) || !Directory.Exists(folder))
            {
                continue;
            }

            foreach (string version in Directory.EnumerateDirectories(folder))
            {
                string name = Path.GetFileName(version);
                if (IsVersionFolderName(name) || name.EndsWith(StagingSuffix, StringComparison.Ordinal))
                {
                    if (!used.Contains(package + "/" + name))
                    {
                        TryDeleteFolder(version);
                    }
                }
            }
        }
    }

    private static bool IsVersionFolderName(string name) => name.Length > 1 && name[0] == 'v' && name.AsSpan(1).IndexOfAnyExceptInRange('0', '9') < 0;

    private static void TryDeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.WarningCategory(LogId, "Could not delete {0} due to {1}", folder, e.Message);
        }
    }
}
