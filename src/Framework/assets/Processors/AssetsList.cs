namespace Framework.SceneManagement;

/// <summary>A list of asset ids, each with a path, read from an ".assets" file.</summary>
public class AssetsList
{
    private readonly Dictionary<string, string> _assets = new(StringComparer.Ordinal);

    public Dictionary<string, string> Assets => _assets;
}
