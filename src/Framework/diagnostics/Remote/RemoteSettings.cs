namespace TessaroRemote;

/// <summary>
/// The bounds of the remote command channel. A frame that breaks them is refused and its peer dropped;
/// the channel itself runs only in development builds and, for the listening endpoint, on loopback only.
/// </summary>
public static class RemoteSettings
{
    public const int DefaultMaxNameBytes = 256;
    public const int DefaultMaxPayloadBytes = 16 * 1024 * 1024;
    public const int DefaultMaxQueuedCommands = 256;
    public const int DefaultFrameReadTimeoutMs = 5000;
    public const long DefaultMaxQueuedBytes = 64L * 1024 * 1024;

    /// <summary>The longest command name accepted, in UTF-8 bytes.</summary>
    public static int MaxNameBytes { get; set; } = DefaultMaxNameBytes;

    /// <summary>The largest payload accepted, in bytes.</summary>
    public static int MaxPayloadBytes { get; set; } = DefaultMaxPayloadBytes;

    /// <summary>How many received commands the listening endpoint holds for the main thread; a peer that overflows it is dropped.</summary>
    public static int MaxQueuedCommands { get; set; } = DefaultMaxQueuedCommands;

    /// <summary>How many payload bytes the received commands held for the main thread may add up to; a peer that overflows it is dropped.</summary>
    public static long MaxQueuedBytes { get; set; } = DefaultMaxQueuedBytes;

    /// <summary>How long a whole frame may take to arrive once its first byte has; a stalled or trickled frame drops its peer.</summary>
    public static int FrameReadTimeoutMs { get; set; } = DefaultFrameReadTimeoutMs;

    /// <summary>
    /// When set, a peer of the listening endpoint must first send the command "auth" with this text as its
    /// payload; any other first command drops it. Never logged.
    /// </summary>
    public static string? AccessToken { get; set; }

    internal static void ResetForTests()
    {
        MaxNameBytes = DefaultMaxNameBytes;
        MaxPayloadBytes = DefaultMaxPayloadBytes;
        MaxQueuedCommands = DefaultMaxQueuedCommands;
        FrameReadTimeoutMs = DefaultFrameReadTimeoutMs;
        MaxQueuedBytes = DefaultMaxQueuedBytes;
        AccessToken = null;
    }
}
