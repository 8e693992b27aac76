namespace Framework.SaveManagement;

/// <summary>The kinds of change that the save system records; a record carries exactly one flag.</summary>
[Flags]
public enum SaveOperationType
{
    None = 0,
    ItemAdded = 1,
    ItemDeleted = 2,
    ItemUpdated = 4,
    StorageAdded = 8,
    StorageDeleted = 16,
    StorageUpdated = 32,
}
