namespace Framework.AssetManagement;

/// <summary>What one installed content package brought: its name, where it was installed and its assets by id.</summary>
public class PatchInstallInfo
{
    public string Name = "";
    public string InstallPath = "";
    public Dictionary<string, string> Assets = new(StringComparer.Ordinal);
}
