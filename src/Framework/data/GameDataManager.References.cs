using Framework.Data;

namespace QuilData;

public partial class GameDataManager<T>
{
    /// <summary>
    /// The reference's row: the cached one, else the row of its <see cref="GameDataReference.RefID"/>, which
    /// is cached (none included); none when the cached row is not a <typeparamref name="T"/>.
    /// </summary>
    public T? ResolveGameDataReference(GameDataReference<T> dataRef)
    {
        if (dataRef.GetData() == null)
        {
            dataRef.SetData(Get(dataRef.RefID));
        }

        return dataRef.GetData() as T;
    }

    /// <summary>As the typed form; a reference to another row class throws <see cref="InvalidCastException"/>.</summary>
    public object? ResolveGameDataReference(GameDataReference dataRef) =>
        dataRef is GameDataReference<T> typed
            ? ResolveGameDataReference(typed)
            : throw new InvalidCastException(DataMessages.CastFailed(dataRef.GetType(), typeof(GameDataReference<T>)));

    /// <summary>The rows found, in reference order; references that find nothing are left out.</summary>
    public List<T> ResolveGameDataReference(IEnumerable<GameDataReference<T>> list)
    {
        var result = new List<T>();
        Resolve(list, result);
        return result;
    }

    /// <summary>As the typed form; a sequence of references to another row class throws <see cref="InvalidCastException"/>.</summary>
    public List<object> ResolveGameDataReference(IEnumerable<GameDataReference> list)
    {
        if (list is not IEnumerable<GameDataReference<T>> typed)
        {
            throw new InvalidCastException(DataMessages.CastFailed(list.GetType(), typeof(IEnumerable<GameDataReference<T>>)));
        }

        var result = new List<object>();
        Resolve(typed, result);
        return result;
    }

    // A cached row of another class makes the cast fail: the caller holds a broken reference.
    private void Resolve<TResult>(IEnumerable<GameDataReference<T>> list, List<TResult> result)
    {
        foreach (GameDataReference<T> reference in list)
        {
            object? row = reference.GetData();
            if (row == null)
            {
                row = Get(reference.RefID);
                reference.SetData(row);
            }

            if (row != null)
            {
                result.Add((TResult)(object)(T)row);
            }
        }
    }
}
