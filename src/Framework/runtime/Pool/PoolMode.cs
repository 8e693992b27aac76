namespace Framework.Pool;

/// <summary>How a <see cref="Pool{T}"/> treats items it did not make.</summary>
public enum PoolMode
{
    /// <summary><c>Get</c> makes an item when none is free; <c>Dispose</c> takes back only owned items; <c>Put</c> does nothing.</summary>
    Automatic = 0,

    /// <summary><c>Get</c> never makes items; <c>Put</c> adopts objects made elsewhere; <c>Dispose</c> takes back any object not already free.</summary>
    Manual = 1,
}

/// <summary>An item that knows it is pooled and can be put back into its fresh state.</summary>
public interface IPoolable : IDisposable
{
    /// <summary>Puts the item back into its fresh state; a pool calls it when the item is returned and the pool has no dispose hook.</summary>
    void Reset();

    /// <summary>Set by a pool when it adopts or makes the item, cleared when the pool is cleared.</summary>
    bool IsPooled { get; set; }
}

/// <summary>Any pool: what a pool context needs to release its pools.</summary>
public interface IPool
{
    void Reset();

    void Clear();
}
