using System.Text.Json;
using Framework.AssetManagement;

namespace QuilData;

/// <summary>
/// Reads a game-data file (".qld", ".protqld"; JSON either way) into the row list of the registered
/// manager that owns the file. A file that no manager owns gives nothing.
/// </summary>
[FileExtension(".qld", ".protqld")]
public sealed class DataProcessor : IAssetProcessor
{
    public object? Process(string asset, object? data)
    {
        foreach (var manager in GameDataBroker.Instance.Managers)
        {
            if (manager.GetDataFilesURI().Contains(asset))
            {
                return JsonSerializer.Deserialize(ProcessorHelper.GetText(data), manager.SerializedDataType, GameDataBrokerLoader.Options);
            }
        }
        return null;
    }
}
