namespace Framework.SaveManagement;

/// <summary>The online services a storage may mirror local changes to.</summary>
public enum OnlineStorageProvider
{
    None = 0,
    Parse = 1,
    S3 = 2,
    GCloud = 3,
}
