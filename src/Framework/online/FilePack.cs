using Framework.Online.MessagePack;

namespace Framework.Online;

/// <summary>The reply of a batch read: blob name to content.</summary>
public sealed class FilePack
{
    [MessageKey("context")]
    public string? Context;

    [MessageKey("files")]
    public Dictionary<string, byte[]>? Files;
}
