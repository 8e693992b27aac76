using Framework.Pool;

namespace QuilWin;

/// <summary>
/// Argument arrays for element calls into scripts, one pool per exact length with two arrays ready, so that
/// events sent to whole windows allocate nothing once warm. Released arrays are not cleared: an array must
/// not be used after its release. Main thread only.
/// </summary>
public sealed class MethodParametersPool
{
    private const int ReadyArrays = 2;

    private readonly Dictionary<int, Pool<object?[]>> _poolsMap = [];

    /// <summary>An array of exactly <paramref name="size"/> entries; an empty pool makes a new one.</summary>
    public object?[] GetParametersArray(int size) => PoolOf(size).Get()!;

    /// <summary>Gives the array back to the pool of its length; an array that pool did not make, or one already free, is ignored.</summary>
    public void ReleaseParametersArray(object?[] parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        PoolOf(parameters.Length).Dispose(parameters);
    }

    private Pool<object?[]> PoolOf(int size)
    {
        if (!_poolsMap.TryGetValue(size, out Pool<object?[]>? pool))
        {
            pool = NewPool(size);
            _poolsMap[size] = pool;
        }
        return pool;
    }

    // Kept apart from PoolOf: a lambda capturing the size there would allocate its closure on every call.
    private static Pool<object?[]> NewPool(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        return new Pool<object?[]>(() => new object?[size], ReadyArrays);
    }
}
