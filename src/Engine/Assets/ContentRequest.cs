namespace Tessaro.Engine;

/// <summary>
/// A read of one file or URL whose content is then taken as bytes, text, a texture, an audio clip or an
/// asset bundle. Local files ("file://" addresses and rooted paths) are read inside <see cref="Send"/>,
/// so a caller that waits for <see cref="IsDone"/> never waits for them; other addresses go through a
/// <see cref="WebRequest"/>. Failures are reported through <see cref="Error"/>, never thrown.
/// </summary>
public sealed class ContentRequest : IDisposable
{
    private static long _sentCount;

    private WebRequest? _web;
    private AsyncOperation? _operation;
    private byte[]? _bytes;
    private string? _error;
    private string? _text;

    public ContentRequest(string url) => Url = url ?? throw new ArgumentNullException(nameof(url));

    public string Url { get; }

    public bool IsDone => _operation is not null && (_web is null || _web.IsDone);

    /// <summary>Empty while running and after success; the reason otherwise.</summary>
    public string Error => _web is not null && _web.IsDone ? _web.Error ?? string.Empty : _error ?? string.Empty;

    /// <summary>The content, or null when nothing was read.</summary>
    public byte[]? Bytes => _web is not null ? (_web.IsDone ? _web.DownloadedBytes : null) : _bytes;

    /// <summary>The content read as UTF-8 text; empty when nothing was read.</summary>
    public string Text => _text ??= Bytes is { } bytes ? TextAsset.DecodeUtf8(bytes) : string.Empty;

    /// <summary>Requests sent since the process started (local reads included).</summary>
    internal static long SentCount => Interlocked.Read(ref _sentCount);

    /// <summary>Starts the read; the returned operation is done when the content is in.</summary>
    public AsyncOperation Send()
    {
        if (_operation is not null)
        {
            throw new InvalidOperationException("A content request can be sent only once.");
        }

        Interlocked.Increment(ref _sentCount);
        string? path = FileUrl.ToLocalPath(Url);
        if (path is null)
        {
            _web = new WebRequest(Url);
            _operation = _web.Send();
            return _operation;
        }

        ReadFile(path);
        var done = new AsyncOperation();
        done.Finish();
        _operation = done;
        return done;
    }

    /// <summary>The content decoded as a PNG or JPEG image; null when there is none.</summary>
    public Texture2D? GetTexture() => Texture2D.FromEncoded(Bytes);

    /// <summary>The content read as a sound file; null when there is none.</summary>
    public AudioClip? GetAudioClip() => AudioClip.FromEncoded(Bytes);

    /// <summary>The content opened as an asset bundle; null when it is not one.</summary>
    public AssetBundle? GetAssetBundle() => AssetBundle.LoadFromMemory(Bytes);

    public void Dispose() => _web?.Dispose();

    private void ReadFile(string path)
    {
        try
        {
            _bytes = File.ReadAllBytes(path);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _error = "Cannot open file: " + path;
        }

        string? unescaped = FileUrl.Unescape(path);
        if (unescaped is not null && File.Exists(unescaped))
        {
            try
            {
                _bytes = File.ReadAllBytes(unescaped);
                _error = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _error = "Cannot open file: " + path;
            }
        }
    }
}
