using Framework.Core;
using Framework.Task;

namespace Framework.SaveManagement;

/// <summary>
/// A named storage kept in one file of the save folder. Saved objects report their changes here; the
/// storage records them (or hands them to the save manager while local saving is off) and switches its
/// change queues when a save begins.
/// </summary>
public abstract class LocalStorage : BaseStorage
{
    /// <summary>The log category of the storages.</summary>
    public const string LogId = "Save";
    public const int BackupCount = 5;
    public const string BackupPrefix = SavePaths.BackupPrefix;

    private readonly SaveChangesBuffer<BasicQueue<SaveChangesInfo>, SaveChangesInfo> _changesBuffer = new();
    private readonly string _name;
    private readonly string _file;

    protected LocalStorage(string name, string file)
    {
        _name = name;
        _file = file;
    }

    public static string SaveFolder => SaveManager.SaveFolder;

    public string Name => _name;

    /// <summary>The file name, relative to the save folder.</summary>
    public string Filename => _file;

    /// <summary>The manager that registered the storage; none until registered.</summary>
    public SaveManager? Parent { get; set; }

    /// <summary>Whether the file is written encrypted.</summary>
    public virtual bool Protect { get; set; }

    /// <summary>True for a protected storage that was initialised without a cipher to write with.</summary>
    internal virtual bool LacksCipher => false;

    /// <summary>
    /// After a load where the main file and every backup were present but none could be read: the names
    /// (in the save folder) they were moved to, out of the rotation's way. Empty after any other load.
    /// </summary>
    public IReadOnlyList<string> UnreadableFiles { get; private protected set; } = [];

    /// <summary>True when the last load found saves and could read none of them (see <see cref="UnreadableFiles"/>).</summary>
    public bool LoadFoundOnlyUnreadableSaves => UnreadableFiles.Count > 0;

    /// <summary>Empties the list without reporting a change.</summary>
    public virtual void Clear() => ClearData();

    public virtual void Delete()
    {
    }

    public abstract IReadOnlyList<SaveData> GetData();

    public abstract void LoadAsync(Action? callback);

    public abstract void LoadSync();

    public abstract void ClearData();

    public abstract void PushData(SaveData data);

    public abstract bool RemoveData(SaveData data);

    public virtual void SaveConfigChange(SaveManager.SaveConfigurationField field)
    {
    }

    public virtual void ReplaceData(string content)
    {
    }

    /// <summary>The class of the objects in the list.</summary>
    internal abstract Type DataType { get; }

    /// <summary>Deletes the backup copies of the file, for a deletion of every save.</summary>
    internal virtual void DeleteBackups()
    {
    }

    public void Push(SaveData data)
    {
        PushData(data);
        NotifyChanges(SaveOperationType.ItemAdded, data);
    }

    public bool Remove(SaveData data, bool notify)
    {
        bool removed = RemoveData(data);
        if (removed && notify)
        {
            NotifyChanges(SaveOperationType.ItemDeleted, data);
        }
        return removed;
    }

    /// <summary>
    /// The entry point of saved objects' changes. A disabled storage drops the change; while local saving is
    /// off the change waits in the save manager and the storage stays clean.
    /// </summary>
    public void NotifyChanges(SaveOperationType operation, object? value)
    {
        if (!CanSave)
        {
            return;
        }
        var info = new SaveChangesInfo(operation, this, value, true);
        SaveManager manager = SaveManager.Instance;
        if (manager.CanSaveLocally)
        {
            SetAsDirty();
            _changesBuffer.Enqueue(info);
        }
        else
        {
            manager.RegisterPendingChange(info);
        }
    }

    /// <summary>Replays a pending change: the storage becomes dirty and the record keeps its time stamp.</summary>
    public override void NotifyChanges(SaveChangesInfo info)
    {
        SetAsDirty();
        _changesBuffer.Enqueue(info);
    }

    public void NotifyChanges()
    {
    }

    public void EnqueueChanges(SaveOperationType operation, object? value) =>
        _changesBuffer.Enqueue(new SaveChangesInfo(operation, this, value, true));

    public void EnqueueChangesOnPrevious(SaveOperationType operation, object? value) =>
        _changesBuffer.EnqueueOnPrevious(new SaveChangesInfo(operation, this, value, true));

    /// <summary>Hands the records of the save that is ending to the manager's dispatcher, which drains them.</summary>
    public void DispatchChanges()
    {
        BasicQueue<SaveChangesInfo>? previous = _changesBuffer.PreviousQueue;
        if (Parent != null && previous != null)
        {
            Parent.NotifyChanges(previous);
        }
    }

    public SimpleTask GetReadTask() => new(done => LoadAsync(done));

    public override string ToString() => _name ?? "Unknown";

    protected override void OnBeginSave() => _changesBuffer.SwitchQueue();

    internal SaveChangesBuffer<BasicQueue<SaveChangesInfo>, SaveChangesInfo> ChangesBuffer => _changesBuffer;
}
