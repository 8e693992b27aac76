using System.Text.Json;
using Framework.SceneManagement;

namespace Framework.AssetManagement;

/// <summary>Reads ".assets" files (JSON: member "Assets" maps asset ids to paths) into an <see cref="AssetsList"/>.</summary>
[FileExtension(".assets")]
public class AssetsListProcessor : IAssetProcessor
{
    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true };

    /// <summary>The list; malformed JSON throws the reader's <see cref="JsonException"/>.</summary>
    public object? Process(string asset, object? data)
    {
        var list = new AssetsList();
        AssetsListFile? file = JsonSerializer.Deserialize<AssetsListFile>(ProcessorHelper.GetText(data), Options);
        if (file?.Assets is not null)
        {
            foreach (KeyValuePair<string, string> entry in file.Assets)
            {
                list.Assets[entry.Key] = entry.Value;
            }
        }

        return list;
    }

    private sealed class AssetsListFile
    {
        public Dictionary<string, string>? Assets { get; set; }
    }
}
