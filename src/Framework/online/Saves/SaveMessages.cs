using Framework.Online.MessagePack;

namespace Framework.Online.Saves;

/// <summary>A whole cloud save: its metadata, its files and its file name ("save" for a new pack).</summary>
public sealed class SavePack
{
    [MessageKey("metadata")]
    public SaveMetadata? Metadata;

    [MessageKey("content")]
    public SaveContent? Content;

    [MessageKey("filename")]
    public string? Filename = "save";
}

/// <summary>The progress measure and level of a save.</summary>
public sealed class SaveMetadata
{
    [MessageKey("progress")]
    public long Progress;

    [MessageKey("profileLevel")]
    public int ProfileLevel;

    public override string ToString() => "Progress: " + Progress + ", Level: " + ProfileLevel;
}

/// <summary>The files of a save: file name to bytes.</summary>
public sealed class SaveContent
{
    [MessageKey("files")]
    public Dictionary<string, byte[]>? Files;
}
