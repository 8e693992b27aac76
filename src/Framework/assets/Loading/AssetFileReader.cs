using Tessaro.Engine;

namespace Framework.AssetManagement;

/// <summary>
/// A whole-file read done at construction: from the file system for persistent data (and on the iPhone
/// player), otherwise through a blocking request. A failure is kept and logged when the content is asked for.
/// </summary>
public class AssetFileReader
{
    private const string Category = "AssetFileReader";

    private readonly byte[]? _bytes;
    private readonly string _path;
    private string _error = string.Empty;

    public AssetFileReader(string path, AssetOrigin origin)
    {
        _path = path;
        try
        {
            if (origin == AssetOrigin.PersistentDataPath || AppInfo.Platform == RuntimePlatform.IPhonePlayer)
            {
                _bytes = File.ReadAllBytes(path);
                return;
            }

            using var request = new ContentRequest(path);
            request.Send();
            PathHelper.Block(request);
            if (request.Error.Length > 0)
            {
                _error = request.Error;
                return;
            }

            _bytes = request.Bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _error = e.Message;
        }
    }

    public string Path => _path;

    /// <summary>Empty when the read succeeded.</summary>
    public string Error => _error;

    public int BytesRead => _bytes?.Length ?? 0;

    /// <summary>A copy of the bytes; after a read error, logs it and throws.</summary>
    public byte[] Bytes => (byte[])RequireBytes().Clone();

    /// <summary>The bytes as UTF-8 text (a byte-order mark dropped); after a read error, logs it and throws.</summary>
    public string Text => TextAsset.DecodeUtf8(RequireBytes());

    /// <summary>
    /// The bytes as a texture: a PNG or JPEG image is decoded; other bytes fill a 2x2 RGBA texture as raw
    /// pixels. After a read error, logs it and throws.
    /// </summary>
    public Texture2D Texture
    {
        get
        {
            byte[] bytes = RequireBytes();
            var texture = new Texture2D(2, 2);
            if (!texture.LoadImage(bytes))
            {
                texture.LoadRawTextureData(bytes);
            }

            return texture;
        }
    }

    /// <summary>The bytes opened as an asset bundle; none (and the error logged) after a read error or when they are no bundle.</summary>
    public AssetBundle? AssetBundle
    {
        get
        {
            if (_error.Length == 0)
            {
                try
                {
                    AssetBundle? bundle = Tessaro.Engine.AssetBundle.LoadFromMemory(_bytes);
                    if (bundle != null)
                    {
                        return bundle;
                    }

                    _error = "Failed to read data for the AssetBundle";
                }
                catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
                {
                    _error = e.Message;
                }
            }

            CheckLoadState();
            return null;
        }
    }

    /// <summary>Logs the read error, if any.</summary>
    public void CheckLoadState()
    {
        if (_error.Length > 0)
        {
            Log.ErrorCategory(Category, AssetMessages.CannotLoad(_path, _error));
        }
    }

    private byte[] RequireBytes()
    {
        CheckLoadState();
        return _bytes ?? throw new InvalidOperationException(AssetMessages.CannotLoad(_path, _error));
    }
}
