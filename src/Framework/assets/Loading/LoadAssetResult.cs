namespace Framework.AssetManagement;

/// <summary>
/// What a load handler receives: the ids of its batch, in request order. The list belongs to the batch and
/// is emptied after the handler returns: copy it to keep it. <see cref="Get"/> reads the cache.
/// </summary>
public readonly struct LoadAssetResult
{
    private readonly IReadOnlyList<string> _assets;

    public LoadAssetResult(IReadOnlyList<string> assets) => _assets = assets;

    public IReadOnlyList<string> AssetsId => _assets ?? [];

    /// <summary>The cached object of the id, or none.</summary>
    public object? Get(string id) => AssetManager.Instance?.GetAssetInfo(id)?.Data;

    /// <summary>The cached object as a <typeparamref name="T"/>; none when there is none; an object of another type throws <see cref="InvalidCastException"/>.</summary>
    public T? Get<T>(string id) => Get(id) is { } data ? (T)data : default;
}
