using System.Collections;
using Framework.Core;
using Framework.Download;
using Framework.IO;
using Tessaro.Engine;

namespace Framework.AssetManagement;

/// <summary>Where images stored as blobs come from: one blob by name, its bytes or none when the read failed.</summary>
public interface IImageBlobSource
{
    IEnumerator GetBlob(string name, Action<byte[]?> done);
}

/// <summary>
/// Images that are not assets: by an HTTP address or by the name of a blob. Both look in the file cache
/// first, fetch the bytes only when it lacks them, keep what they fetched there, decode it into a texture
/// and hand it to the callback with the address or blob name asked for. Cache keys that would leave the
/// cache folder are not written; the image is delivered all the same.
/// </summary>
public static class AssetManagerExternalUrlExtension
{
    private static DownloadManager? _downloader;

    /// <summary>The base address whose path part prefixes the cache keys of storage images.</summary>
    public static string StorageBaseAddress { get; set; } = DefaultStorageBaseAddress;

    private const string DefaultStorageBaseAddress = "https://storage.tessaro.invalid/";

    /// <summary>The storage of blob images (the online layer's storage of medium durability); without one, blob images fail.</summary>
    public static IImageBlobSource? BlobSource { get; set; }

    /// <summary>The largest image body fetched from an address; a larger one fails like a download error.</summary>
    public const int MaxImageBytes = 32 * 1024 * 1024;

    // Image addresses come from UI files, scripts and social networks: their bodies are held in memory, so
    // they are bounded.
    private static DownloadManager Downloader => _downloader ??= new DownloadManager { MaxContentBytes = MaxImageBytes };

    /// <summary>True when the image came from the cache and the callback has run; false when nothing was done or a download was queued.</summary>
    public static bool DownloadExternalUrl(this AssetManager? manager, string? externalUrl, Action<Texture2D?, string>? callback)
    {
        if (callback == null || string.IsNullOrEmpty(externalUrl))
        {
            return false;
        }

        if (!Uri.TryCreate(externalUrl, UriKind.Absolute, out Uri? uri))
        {
            // A text that is no address (a local path that happens to contain "http", say) fails like a
            // download; it is not logged, as it may carry what a real address would carry in its query.
            Log.Error("Failed downloading: the image address is not an absolute address.");
            callback(null, externalUrl);
            return false;
        }

        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            // The downloader also reads file:// addresses: an address from a UI file or a script must not
            // reach the device's own files (nor be copied into the cache), so only web addresses are fetched.
            Log.Error("Failed downloading: the image address is not an http or https address.");
            callback(null, externalUrl);
            return false;
        }

        string key = CacheKey(uri);
        byte[]? cached = FileCache.Read(key);
        if (cached != null)
        {
            ResolveTexture(externalUrl, cached, callback);
            return true;
        }

        Downloader.Download(externalUrl, null, new DownloadParameters(null, result =>
        {
            if (result.HasError)
            {
                // The query can carry an access token, and the address credentials: both are left out of the log.
                Log.Error("Failed downloading: {0} ...\nLocal save target: {1}\nError: {2}",
                    uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped), key, result.Error);
                callback(null, externalUrl);
                return;
            }

            byte[]? content = result.FileResults.Count > 0 ? result.FileResults[0].Content : null;
            if (content == null || content.Length == 0)
            {
                callback(null, externalUrl);
                return;
            }

            KeepAndResolve(externalUrl, key, content, callback);
        }));
        return false;
    }

    public static void DownloadFromStorage(this AssetManager? manager, string? externalUrl, int cacheDelay, Action<Texture2D?, string>? callback)
    {
        if (callback == null || string.IsNullOrEmpty(externalUrl))
        {
            return;
        }

        if (StorageKey(externalUrl) is not { } key)
        {
            Log.Error("Failed downloading: the storage image name is not a blob name.");
            callback(null, externalUrl);
            return;
        }

        byte[]? cached = FileCache.Read(key);
        if (cached != null)
        {
            ResolveTexture(externalUrl, cached, callback);
            return;
        }

        var hub = SystemUpdaterComponent.Instance ?? throw new InvalidOperationException("No updater hub exists yet.");
        hub.StartRoutine(ILoadFromPath(externalUrl, key, callback));
    }

    public static bool IsStorageImageDownloaded(string externalUrl) => StorageKey(externalUrl) is { } key && FileCache.Contains(key);

    /// <summary>Decodes PNG or JPEG bytes into a new texture and calls back with it.</summary>
    public static void ResolveTexture(string url, byte[] bytes, Action<Texture2D?, string>? callback)
    {
        var texture = new Texture2D(2, 2);
        texture.LoadImage(bytes);
        callback?.Invoke(texture, url);
    }

    public static IEnumerator ILoadFromPath(string blobName, string key, Action<Texture2D?, string> callback)
    {
        byte[]? content = null;
        if (BlobSource != null)
        {
            yield return BlobSource.GetBlob(blobName, bytes => content = bytes);
        }

        if (content == null)
        {
            callback(null, blobName);
            yield break;
        }

        KeepAndResolve(blobName, key, content, callback);
    }

    /// <summary>Keeps fetched bytes in the file cache (a failed write is logged) and decodes them for the callback.</summary>
    private static void KeepAndResolve(string url, string key, byte[] content, Action<Texture2D?, string> callback)
    {
        try
        {
            FileCache.Write(key, content);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e, "Failed writing file {0}", key);
        }

        ResolveTexture(url, content, callback);
    }

    /// <summary>The address's decoded path; a path ending in "/" gets a stable hash of path and query appended.</summary>
    internal static string CacheKey(Uri uri)
    {
        string key = Uri.UnescapeDataString(uri.AbsolutePath);
        return key.EndsWith('/') ? key + StableHash(uri.PathAndQuery).ToString(System.Globalization.CultureInfo.InvariantCulture) : key;
    }

    /// <summary>
    /// The cache key of a blob name; none for a name that does not read as a path under the storage address
    /// or that would name another host ("//host/..." or its backslash forms), which would share the key of
    /// another blob.
    /// </summary>
    private static string? StorageKey(string blobName)
    {
        Log.Trace("URI:storage/" + blobName);
        var root = new Uri(StorageBaseAddress);
        if (!Uri.TryCreate(root, "/" + blobName, out Uri? uri)
            || !string.Equals(uri.Authority, root.Authority, StringComparison.OrdinalIgnoreCase)
            || blobName.StartsWith('/') || blobName.StartsWith('\\'))
        {
            return null;
        }

        return Uri.UnescapeDataString(uri.AbsolutePath);
    }

    /// <summary>FNV-1a over the text's characters: the same value in every run.</summary>
    private static int StableHash(string text)
    {
        unchecked
        {
            uint hash = 2166136261;
            foreach (char c in text)
            {
                hash = (hash ^ c) * 16777619;
            }

            return (int)hash;
        }
    }

    internal static void ResetForTests()
    {
        _downloader = null;
        BlobSource = null;
        StorageBaseAddress = DefaultStorageBaseAddress;
    }
}
