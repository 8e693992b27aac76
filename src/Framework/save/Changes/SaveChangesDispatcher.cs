using Framework.Collections;

namespace Framework.SaveManagement;

/// <summary>Hands drained change records to the storages listening for their kind, in registration order.</summary>
public class SaveChangesDispatcher
{
    private static readonly SaveOperationType[] DefinedFlags =
    [
        SaveOperationType.ItemAdded, SaveOperationType.ItemDeleted, SaveOperationType.ItemUpdated,
        SaveOperationType.StorageAdded, SaveOperationType.StorageDeleted, SaveOperationType.StorageUpdated,
    ];

    private readonly Dictionary<int, List<IStorage>> _listenersMap = new();

    /// <summary>Registers the storage once per flag set in <paramref name="operation"/>; adding it twice notifies it twice.</summary>
    public void AddListener(IStorage storage, SaveOperationType operation)
    {
        ArgumentNullException.ThrowIfNull(storage);
        if (operation == SaveOperationType.None)
        {
            return;
        }
        foreach (SaveOperationType flag in DefinedFlags)
        {
            if ((operation & flag) == 0)
            {
                continue;
            }
            if (!_listenersMap.TryGetValue((int)flag, out List<IStorage>? list))
            {
                list = new List<IStorage>();
                _listenersMap[(int)flag] = list;
            }
            list.Add(storage);
        }
    }

    /// <summary>Removes the first registration of the storage from every flag's list.</summary>
    public bool RemoveListener(IStorage? storage)
    {
        if (storage == null)
        {
            return false;
        }
        foreach (List<IStorage> list in _listenersMap.Values)
        {
            list.Remove(storage);
        }
        return true;
    }

    /// <summary>Drains the queue, listeners or not.</summary>
    public void DispatchChanges(IQueue<SaveChangesInfo> changes)
    {
        while (changes.Count > 0)
        {
            DispatchChanges(changes.Dequeue());
        }
    }

    public void DispatchChanges(SaveChangesInfo change)
    {
        if (!_listenersMap.TryGetValue((int)change.Operation, out List<IStorage>? list))
        {
            return;
        }
        for (int i = 0; i < list.Count; i++)
        {
            list[i].NotifyChanges(change);
        }
    }
}
