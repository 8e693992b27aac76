using Tessaro.Engine;

namespace Framework.AssetManagement;

public partial class AssetManager
{
    /// <summary>Loads the id (blocking) and gives its cached object, or none. A missing id throws <see cref="ArgumentNullException"/>.</summary>
    public object? GetAsset(string asset, bool processAsset)
    {
        // A cached id whose record has not changed is served as a batch would serve it (one more
        // reference, no load), without making one.
        if (_loadedAssets.TryGetValue(asset, out AssetInfo? cached) && !cached.Path.HasChanged &&
            cached.Data is not null && !IsDestroyed(cached.Data))
        {
            cached.RefCount++;
            return cached.Data;
        }

        LoadAssets(GetAssetList(asset), processAsset);
        return _loadedAssets.TryGetValue(asset, out AssetInfo? info) ? info.Data : null;
    }

    /// <summary>As <see cref="GetAsset(string, bool)"/>; none when the object is not a <typeparamref name="T"/>.</summary>
    public T? GetAsset<T>(string asset, bool processAsset)
        where T : class => GetAsset(asset, processAsset) as T;

    public void GetAsset(IList<string> assets, bool processAssets) => LoadAssets(assets, processAssets);

    /// <summary>
    /// Loads several ids into the cache, blocking; empty ids are skipped and an id named twice is loaded
    /// once. A pooled id array given in is returned to its pool.
    /// </summary>
    public void LoadAssets(IList<string> assets, bool processAssets)
    {
        try
        {
            AssetLoadBatch batch = PrepareBatch(assets, null, LoadPriority.Normal);
            foreach (AssetLoadInfo unit in batch.BatchList)
            {
                unit.processData = processAssets;
            }

            LoadIntoCache(batch);
        }
        finally
        {
            ReleaseAssetList(assets);
        }
    }

    /// <summary>
    /// The cached object of the id, loading it first when it is not cached (a cached id takes no
    /// reference). Never throws: a failure is logged and gives none.
    /// </summary>
    public object? TryGetAsset(string asset, bool processAsset)
    {
        try
        {
            if (!_loadedAssets.ContainsKey(asset))
            {
                GetAsset(asset, processAsset);
            }

            return _loadedAssets.TryGetValue(asset, out AssetInfo? info) ? info.Data : null;
        }
        catch (Exception e)
        {
            Log.Exception(e, AssetMessages.LoadFailed, asset);
            return null;
        }
    }

    /// <summary>As <see cref="TryGetAsset(string, bool)"/> with processing; an object of another type throws <see cref="InvalidCastException"/>.</summary>
    public T? TryGetAsset<T>(string asset)
        where T : class
    {
        object? data = TryGetAsset(asset, true);
        return data switch
        {
            null => null,
            T typed => typed,
            _ => throw new InvalidCastException(AssetMessages.CouldNotConvert(data, typeof(T))),
        };
    }

    public AssetInfo? GetAssetInfo(string asset) => _loadedAssets.TryGetValue(asset, out AssetInfo? info) ? info : null;

    public bool IsLoaded(string asset) => _loadedAssets.ContainsKey(asset);

    /// <summary>
    /// A batch of the non-empty ids. A unit whose id is cached from a record that has not changed since
    /// takes the cached object, and the entry's count goes up by one.
    /// </summary>
    public AssetLoadBatch PrepareBatch(IList<string> assetsId, IAssetHandler? handler, LoadPriority priority)
    {
        List<(string Id, AssetPath Path)> pairs = _pathListPool.Get()!;
        try
        {
            for (int i = 0; i < assetsId.Count; i++)
            {
                string id = assetsId[i];
                if (!string.IsNullOrEmpty(id) && IsAllowedId(id))
                {
                    pairs.Add((id, GetPathInfo(id)!));
                }
            }

            AssetLoadBatch batch = _loadBatchPool.Get()!;
            batch.PrepareBatch(pairs, priority, handler);
            foreach (AssetLoadInfo unit in batch.UnitList)
            {
                if (_loadedAssets.TryGetValue(unit.Id, out AssetInfo? cached) && !cached.Path.HasChanged)
                {
                    unit.Data = cached.Data;
                    cached.RefCount++;
                }
            }

            return batch;
        }
        finally
        {
            _pathListPool.Dispose(pairs);
        }
    }

    /// <summary>
    /// Blocking load of every top-level unit that is not loaded with live data, each then saved in the
    /// cache. A unit that fails is logged and the others go on. The batch goes back to its pool.
    /// </summary>
    public void LoadIntoCache(AssetLoadBatch batch)
    {
        try
        {
            foreach (AssetLoadInfo unit in batch.BatchList)
            {
                if (IsLive(unit) || (unit.IsLoaded && unit.IsBundled && unit.children.Count > 0 && unit.children.TrueForAll(IsLiveUnit)))
                {
                    continue;
                }

                try
                {
                    _loader.Load(unit);
                    SaveInCache(unit);
                }
                catch (Exception e)
                {
                    Log.Exception(e, AssetMessages.LoadFailed, unit.Id);
                }
            }
        }
        finally
        {
            _loadBatchPool.Dispose(batch);
        }
    }

    /// <summary>Caches a loaded unit under its id (a bundle with members caches the members, not itself).</summary>
    public void SaveInCache(AssetLoadInfo info)
    {
        if (info.IsBundled && info.children.Count > 0)
        {
            foreach (AssetLoadInfo child in info.children)
            {
                SaveInCache(child);
            }

            return;
        }

        if (info.Data is null)
        {
            return;
        }

        AssetPath path = info.mainAsset!;
        if (!_loadedAssets.TryGetValue(info.Id, out AssetInfo? entry))
        {
            entry = new AssetInfo(path);
        }

        entry.Data = info.Data;
        _loadedAssets[entry.Path.Id] = entry;
        _assetsPathMap[info.Id] = path;
        entry.Path.HasChanged = false;
    }

    /// <summary>
    /// The text of a file of the read-only app data, read at once. A local file that is missing throws;
    /// a URL root goes through a blocking request and a failure there is logged and gives none.
    /// </summary>
    public static string? ReadFastStreamingAsset(string path)
    {
        if (!PathHelper.IsConfined(path))
        {
            Log.WarningCategory(Category, AssetMessages.PathRefused, path);
            throw new FileNotFoundException(string.Format(AssetMessages.PathRefused, path), path);
        }

        string full = Path.Join(AppInfo.StreamingAssetsPath, path);
        if (!full.Contains("://", StringComparison.Ordinal))
        {
            return File.ReadAllText(full);
        }

        using var request = new ContentRequest(full);
        request.Send();
        PathHelper.Block(request);
        if (request.Error.Length == 0)
        {
            return request.Text;
        }

        EngineLog.Log(LogType.Error, string.Format(AssetMessages.StreamingAssetFailed, path));
        return null;
    }

    /// <summary>
    /// True when the id, and the bundle it names, stay inside the content folders; a mapped id is judged by
    /// the mapping, which was checked when it was added. Refused ids are logged once each.
    /// </summary>
    private bool IsAllowedId(string id)
    {
        if (_assetsPathMap.ContainsKey(id) || PathHelper.IsConfined(id))
        {
            return true;
        }

        Log.WarningCategory(Category, AssetMessages.PathRefused, id);
        return false;
    }

    private static readonly Predicate<AssetLoadInfo> IsLiveUnit = IsLive;

    /// <summary>Loaded, with data that is present and not a destroyed engine object.</summary>
    private static bool IsLive(AssetLoadInfo unit) => unit.IsLoaded && unit.Data is not null && !IsDestroyed(unit.Data);

    private static bool IsDestroyed(object data) => data is EngineObject engineObject && engineObject == null;
}
