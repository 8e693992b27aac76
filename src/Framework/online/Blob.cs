namespace Framework.Online;

/// <summary>A named piece of content kept in the back end's file storage.</summary>
public class Blob
{
    public const int DefaultCacheTtl = 3600;

    public string? Name;
    public string? ContentType;
    public byte[]? Content;

    /// <summary>Seconds that caches may keep the blob.</summary>
    public int CacheTtl = DefaultCacheTtl;
}
