namespace Framework.SaveManagement;

/// <summary>
/// The base of a storage that mirrors local changes to an online service. It receives the change records
/// it listens for through the save manager's dispatcher; a provider derives from it, carries an
/// <see cref="OnlineStorageAttribute"/> and has a public parameterless constructor.
/// </summary>
public abstract class OnlineStorage : BaseStorage
{
    protected OnlineStorage()
    {
        IsAsync = true;
    }

    public SaveOperationType ListeningOperations { get; set; }

    public virtual void SetParameters(Dictionary<string, string> parameters)
    {
    }
}
