namespace Framework;

/// <summary>One category entry of the configuration file's log settings.</summary>
public class LogParameters
{
    public string Id = "";
    public string Name = "";
    public string Color = "";
    public bool Enabled = true;
}
