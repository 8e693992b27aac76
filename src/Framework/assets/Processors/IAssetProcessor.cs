namespace Framework.AssetManagement;

/// <summary>Turns the raw source of a loaded file (a finished request or a file reader) into the cached object.</summary>
public interface IAssetProcessor
{
    /// <param name="asset">The asset id (it names engine objects and tells some processors the row type).</param>
    /// <param name="data">The raw source.</param>
    object? Process(string asset, object data);
}
