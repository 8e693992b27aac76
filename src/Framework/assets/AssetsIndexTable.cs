namespace Framework.AssetManagement;

/// <summary>The index of the assets installed by content patches: asset id to its path in the patch folder.</summary>
public class AssetsIndexTable
{
    public Dictionary<string, string> Assets = new(StringComparer.Ordinal);
}
