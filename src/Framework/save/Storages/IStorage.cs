namespace Framework.SaveManagement;

/// <summary>Something that receives change records: local storages replaying pending changes, online storages listening.</summary>
public interface IStorage
{
    void NotifyChanges(SaveChangesInfo info);
}
