using Tessaro.Engine;

namespace Framework.AssetManagement;

public partial class AssetManager
{
    /// <summary>
    /// Gives back one reference: the entry is destroyed when its count is then exactly 0. False (and
    /// nothing changed) for an empty id or one that is not cached.
    /// </summary>
    public bool Release(string asset)
    {
        if (string.IsNullOrEmpty(asset) || !_loadedAssets.TryGetValue(asset, out AssetInfo? entry))
        {
            return false;
        }

        entry.RefCount--;
        if (entry.RefCount == 0)
        {
            DestroyEntry(entry);
        }

        return true;
    }

    public void Release(IList<string>? assets)
    {
        if (assets is null)
        {
            return;
        }

        foreach (string asset in assets)
        {
            Release(asset);
        }
    }

    /// <summary>Destroys every entry, whatever its count.</summary>
    public bool Release()
    {
        foreach (AssetInfo entry in _loadedAssets.Values.ToArray())
        {
            DestroyEntry(entry);
        }

        _loadedAssets.Clear();
        return true;
    }

    /// <summary>Destroys every entry whose id's extension is not listed, whatever its count.</summary>
    public bool Release(string[]? filteredExtensions) => Release(filteredExtensions, null);

    /// <summary>As <see cref="Release(string[])"/>, also keeping every id that contains one of <paramref name="filteredFiles"/>.</summary>
    public bool Release(string[]? filteredExtensions, string[]? filteredFiles)
    {
        foreach (string id in _loadedAssets.Keys.ToArray())
        {
            if (Array.IndexOf(filteredExtensions ?? [], PathHelper.GetExtension(id)) >= 0 || ContainsAny(id, filteredFiles))
            {
                continue;
            }

            DestroyEntry(_loadedAssets[id]);
        }

        return true;
    }

    /// <summary>Destroys a cached entry whatever its count; false for an empty id or one that is not cached.</summary>
    public bool DestroyAsset(string asset)
    {
        if (string.IsNullOrEmpty(asset) || !_loadedAssets.TryGetValue(asset, out AssetInfo? entry))
        {
            return false;
        }

        DestroyEntry(entry);
        return true;
    }

    /// <summary>
    /// Disposes plain data; destroys a live engine object at once, except that a built-in resource is
    /// unloaded as a resource and an object template is left alone. Then the entry leaves the cache.
    /// </summary>
    private void DestroyEntry(AssetInfo entry)
    {
        switch (entry.Data)
        {
            case EngineObject engineObject when engineObject == null:
                break;
            case SceneObject when entry.Path.Origin == AssetOrigin.Resources:
                break;
            case EngineObject engineObject when entry.Path.Origin == AssetOrigin.Resources:
                ResourceFolder.UnloadAsset(engineObject);
                break;
            case AssetBundle bundle:
                bundle.Unload(false);
                break;
            case EngineObject engineObject:
                EngineObject.DestroyImmediate(engineObject);
                break;
            case IDisposable disposable:
                disposable.Dispose();
                break;
        }

        entry.Data = null;
        _loadedAssets.Remove(entry.Path.Id);
    }

    private static bool ContainsAny(string id, string[]? parts)
    {
        foreach (string part in parts ?? [])
        {
            if (!string.IsNullOrEmpty(part) && id.Contains(part, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
