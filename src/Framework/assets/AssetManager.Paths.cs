using System.Collections;
using Framework.Task;
using Tessaro.Engine;

namespace Framework.AssetManagement;

public partial class AssetManager
{
    private const string FileListName = "fileList.txt";

    /// <summary>None for a missing id; the table's record of a mapped id; otherwise a fresh record that is not stored.</summary>
    public AssetPath? GetPathInfo(string? id)
    {
        if (id is null)
        {
            return null;
        }

        return _assetsPathMap.TryGetValue(id, out AssetPath? path) ? path : PathHelper.GetPathInfo(id);
    }

    /// <summary>
    /// Maps an id to a path of an origin. A mapped id keeps its record object, re-pointed and marked
    /// changed; a bundle member links its bundle's record, registering that once under the bundle id.
    /// A path that leaves its origin's folder is logged and not mapped: the record comes back unchanged.
    /// </summary>
    public AssetPath AddAssetPath(string id, string path, AssetOrigin origin)
    {
        if (!PathHelper.IsConfined(path))
        {
            Log.WarningCategory(Category, AssetMessages.PathRefused, path);
            return GetMappingPath(id) ?? new AssetPath(id);
        }

        if (_assetsPathMap.TryGetValue(id, out AssetPath? record))
        {
            record.Invalidate();
        }
        else
        {
            record = new AssetPath(id);
        }

        PathHelper.UpdatePathInfo(path, origin, record);
        if (record.Origin == AssetOrigin.AssetBundle)
        {
            string bundleId = record.BundleName!;
            if (!_assetsPathMap.TryGetValue(bundleId, out AssetPath? bundle))
            {
                bundle = PathHelper.GetPathInfo(bundleId);
                _assetsPathMap[bundleId] = bundle;
            }

            record.Bundle = bundle;
        }

        _assetsPathMap[id] = record;
        return record;
    }

    public void ResetAssetPath() => _assetsPathMap.Clear();

    /// <summary>
    /// Follows a patch index: every mapping is forgotten, the build's own bundle tables are registered
    /// again, then every installed asset is mapped to its file in the persistent data folder.
    /// </summary>
    public void UsePatchIndex(Patch.AssetsIndexTable indexTable)
    {
        ResetAssetPath();
        LocalAssetsTable.LoadAssetIndexTables();
        foreach (var pair in indexTable.Assets)
        {
            if (pair.Value is not null)
            {
                AddAssetPath(pair.Key, pair.Value, AssetOrigin.PersistentDataPath);
            }
        }
    }

    public void InitializeAssetPath() => _assetsPathMap.Clear();

    public bool IsMapped(string id) => GetMappingPath(id) is not null;

    public AssetPath? GetMappingPath(string id) => _assetsPathMap.TryGetValue(id, out AssetPath? path) ? path : null;

    /// <summary>Marks a mapped id's record, and its bundle's, as changed.</summary>
    public void Invalidate(string path) => GetMappingPath(path)?.Invalidate();

    /// <summary>A task that reads the packaged file list of the read-only app data.</summary>
    public ITask GetStreamingAssetLookUpTask() => new RoutineTask(RegisterStreamingAssetContent);

    /// <summary>The packaged file list; none until it was read.</summary>
    internal IReadOnlyList<string>? StreamingAssetContent => _streamingAssetContent;

    /// <summary>True when the packaged file list holds exactly this entry.</summary>
    public bool FileExistsInStreamingAssets(string file)
    {
        if (_streamingAssetContent is null)
        {
            return false;
        }

        foreach (string entry in _streamingAssetContent)
        {
            if (string.Equals(entry, file, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Reads "fileList.txt": one id a line; empty pieces between line feeds are dropped, then trailing white space.</summary>
    internal IEnumerator RegisterStreamingAssetContent()
    {
        var request = new ContentRequest(Path.Join(AppInfo.StreamingAssetsPath, FileListName));
        request.Send();
        yield return PathHelper.WaitFor(request);
        if (request.Error.Length > 0)
        {
            EngineLog.Log(LogType.Error, request.Error);
        }

        string[] pieces = request.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < pieces.Length; i++)
        {
            pieces[i] = pieces[i].TrimEnd();
        }

        _streamingAssetContent = pieces;
    }
}
