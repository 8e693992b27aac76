namespace Framework.Online;

/// <summary>How long the back end keeps what a file storage holds.</summary>
public enum StorageDurability
{
    Best = 0,
    Medium = 1,
    Volatile = 2,
}
