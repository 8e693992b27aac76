using System.Collections;
using Framework.Core;
using Tessaro.Engine;

namespace Framework.AssetManagement;

public partial class AssetManager
{
    public void GetAssetAsync(string asset, IAssetHandler handler) => GetAssetAsync(GetAssetList(asset), handler, LoadPriority.Normal);

    public void GetAssetAsync(string asset, IAssetHandler handler, LoadPriority priority) => GetAssetAsync(GetAssetList(asset), handler, priority);

    public void GetAssetAsync(IList<string> assets, IAssetHandler handler) => GetAssetAsync(assets, handler, LoadPriority.Normal);

    /// <summary>
    /// Queues the ids as one batch; batches load one at a time, first in first out whatever their
    /// priority, and the handler is called once when its batch has ended.
    /// </summary>
    public void GetAssetAsync(IList<string> assets, IAssetHandler handler, LoadPriority priority)
    {
        AssetLoadBatch batch;
        try
        {
            batch = PrepareBatch(assets, handler, priority);
        }
        finally
        {
            ReleaseAssetList(assets);
        }

        _batchQueue.Enqueue(batch);
        StartLoadIntoCacheAsync();
    }

    /// <summary>Starts the routine that hands the loaded object (a <c>null</c> when it did not load) to <paramref name="callback"/>.</summary>
    public void GetAssetAsync(string asset, Action<object?> callback) =>
        Threadwick.Current?.StartRoutine(TryGetAssetAsync(asset, callback));

    public void GetAssetWithCallback(string asset, IAssetHandler handler) => GetAssetWithCallback(GetAssetList(asset), handler, LoadPriority.Normal);

    public void GetAssetWithCallback(string asset, IAssetHandler handler, LoadPriority priority) =>
        GetAssetWithCallback(GetAssetList(asset), handler, priority);

    public void GetAssetWithCallback(IList<string> assets, IAssetHandler handler) => GetAssetWithCallback(assets, handler, LoadPriority.Normal);

    /// <summary>
    /// Where the platform allows blocking, loads at once and calls the handler before returning (the
    /// priority is not used); otherwise queues as <see cref="GetAssetAsync(IList{string}, IAssetHandler, LoadPriority)"/>.
    /// </summary>
    public void GetAssetWithCallback(IList<string> assets, IAssetHandler handler, LoadPriority priority)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!SystemCoreBase.Instance.AllowThreadBlock)
        {
            GetAssetAsync(assets, handler, priority);
            return;
        }

        List<string> ids;
        try
        {
            AssetLoadBatch batch = PrepareBatch(assets, null, LoadPriority.Normal);
            ids = new List<string>(batch.AssetsId);
            LoadIntoCache(batch);
        }
        finally
        {
            ReleaseAssetList(assets);
        }

        handler.InvokeLoadCallback(new LoadAssetResult(ids));
    }

    /// <summary>Loads with processing and calls <paramref name="callback"/> when done; the id is the handler's kept value.</summary>
    public void GetAssetWithCallback(string asset, Action callback) =>
        GetAssetWithCallback(GetAssetList(asset), new AssetHandler<object>((_, _) => callback(), asset), LoadPriority.Normal);

    public void GetAssetWithCallback(IList<string> assets, Action callback) =>
        GetAssetWithCallback(assets, new AssetHandler<object>((_, _) => callback(), assets), LoadPriority.Normal);

    /// <summary>
    /// A routine (not started) that queues the id and hands its object to <paramref name="onFetchEnd"/>:
    /// in its first step when the load ends at once, otherwise at the end of the frame it ended in.
    /// </summary>
    public IEnumerator TryGetAssetAsync(string asset, Action<object?> onFetchEnd) =>
        FetchRoutine(asset, onFetchEnd, result => result.Get(asset));

    public IEnumerator TryGetAssetAsync<T>(string asset, Action<T?> onFetchEnd) =>
        FetchRoutine(asset, onFetchEnd, result => result.Get<T>(asset));

    /// <summary>Loads the next queued batch when none is loading.</summary>
    public void StartLoadIntoCacheAsync()
    {
        if (_currentBatch is not null || _batchQueue.Count == 0)
        {
            return;
        }

        Threadwick? host = Threadwick.Current;
        if (host == null)
        {
            return;
        }

        _currentBatch = _batchQueue.Dequeue();
        host!.StartRoutine(LoadIntoCacheAsync());
    }

    /// <summary>
    /// Loads the current batch unit by unit, one routine per unit; hands each unit to the batches still
    /// waiting, calls the batch's handler, then starts the next batch. A unit or handler that fails is
    /// logged and the queue goes on.
    /// </summary>
    public IEnumerator LoadIntoCacheAsync()
    {
        AssetLoadBatch batch = _currentBatch!;
        foreach (AssetLoadInfo unit in batch.BatchList)
        {
            if (!unit.IsLoaded)
            {
                Routine? load = Threadwick.Current?.StartRoutine(Guarded(_loader.LoadAsync(unit), unit));
                if (load is not null)
                {
                    yield return load;
                }

                try
                {
                    SaveInCache(unit);
                }
                catch (Exception e)
                {
                    Log.Exception(e, AssetMessages.LoadFailed, unit.Id);
                }
            }
            else if (_loadedAssets.TryGetValue(unit.Id, out AssetInfo? cached))
            {
                cached.RefCount++;
            }
        }

        foreach (AssetLoadInfo unit in batch.UnitList)
        {
            NotifyAssetProcessed(unit);
        }

        try
        {
            batch.Handler?.InvokeLoadCallback(new LoadAssetResult(batch.AssetsId));
        }
        catch (Exception e)
        {
            Log.ExceptionCategory(Category, e, AssetMessages.HandlerFailed, batch.Handler);
        }

        ResetCurrentBatch();
        StartLoadIntoCacheAsync();
    }

    /// <summary>Every waiting batch that names the unit's id takes its data, so no file is read twice.</summary>
    public void NotifyAssetProcessed(AssetLoadInfo info)
    {
        foreach (AssetLoadBatch waiting in _batchQueue)
        {
            waiting.SetProcessed(info);
        }
    }

    /// <summary>Gives the current batch back to its pool.</summary>
    public void ResetCurrentBatch()
    {
        if (_currentBatch is not null)
        {
            _loadBatchPool.Dispose(_currentBatch);
            _currentBatch = null;
        }
    }

    private IEnumerator FetchRoutine<T>(string asset, Action<T?> onFetchEnd, Func<LoadAssetResult, T?> take)
    {
        bool finished = false;
        T? fetched = default;
        GetAssetAsync(asset, new AssetHandler(result =>
        {
            finished = true;
            fetched = take(result);
        }));

        var endOfFrame = new WaitForEndOfFrame();
        while (!finished)
        {
            yield return endOfFrame;
        }

        onFetchEnd(fetched);
    }

    /// <summary>Runs a loader routine step by step, logging a failure instead of ending the queue with it.</summary>
    private static IEnumerator Guarded(IEnumerator routine, AssetLoadInfo unit)
    {
        while (true)
        {
            try
            {
                if (!routine.MoveNext())
                {
                    yield break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, AssetMessages.LoadFailed, unit.Id);
                yield break;
            }

            yield return routine.Current;
        }
    }
}
