using System.Text.Json;
using Framework.AssetManagement;
using Framework.Data;

namespace QuilData;

/// <summary>
/// Reads a game-data file (".qld", and ".protqld" the same way: JSON text) into the row list of the
/// registered manager that owns the file; a file that no manager owns is read into an untyped JSON value.
/// A file that is not valid JSON for its rows throws, and the asset manager logs it and skips the file.
/// </summary>
[FileExtension(".qld", ".protqld")]
public sealed class DataProcessor : IAssetProcessor
{
    public object? Process(string asset, object data)
    {
        Type type = GameDataBroker.Instance.GetSerializedTypeByFile(asset) ?? typeof(JsonElement);
        return ProcessJsonFile(data, asset, type);
    }

    // The bytes are read as UTF-8 directly: the same text as the asset layer's text reader gives, without
    // making a string of the whole file first.
    private static object? ProcessJsonFile(object data, string asset, Type type) =>
        DataJson.Read(ProcessorHelper.GetBytes(data), type);
}
