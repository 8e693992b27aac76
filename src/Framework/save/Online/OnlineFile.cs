namespace Framework.SaveManagement;

/// <summary>A file of an online save: its name, bytes and last access.</summary>
public class OnlineFile
{
    public OnlineFile(string name, byte[] content, DateTime lastAccess)
    {
        Name = name;
        Content = content;
        LastAccess = lastAccess;
    }

    public string Name { get; set; }

    public byte[] Content { get; set; }

    public DateTime LastAccess { get; set; }
}
