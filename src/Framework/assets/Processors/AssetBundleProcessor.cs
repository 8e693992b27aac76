using Tessaro.Engine;

namespace Framework.AssetManagement;

/// <summary>Opens ".engine3d" files as asset bundles named by their asset id.</summary>
[FileExtension(".engine3d")]
public class AssetBundleProcessor : IAssetProcessor
{
    /// <summary>The bundle of a request or reader; throws <see cref="InvalidOperationException"/> when there is none.</summary>
    public object? Process(string asset, object? data)
    {
        AssetBundle? bundle = data switch
        {
            ContentRequest request => request.GetAssetBundle(),
            AssetFileReader reader => reader.AssetBundle,
            _ => null,
        };
        if (bundle == null)
        {
            throw new InvalidOperationException();
        }

        // The loaded-bundle search of the loader finds a bundle by this name.
        bundle!.Name = asset;
        return bundle;
    }
}
