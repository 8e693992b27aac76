using Framework.Helpers;

namespace Framework.AssetManagement;

/// <summary>The table from file extension to processor, built from the processors' extension attributes.</summary>
public class AssetProcessorManager
{
    private const string Category = "AssetProcessorManager";

    private readonly Dictionary<string, IAssetProcessor> _processors = new(StringComparer.Ordinal);

    /// <summary>Adds every extension of every processor in order; a second processor for one extension throws <see cref="ArgumentException"/>.</summary>
    public AssetProcessorManager(IAssetProcessor[] processors)
    {
        foreach (IAssetProcessor processor in processors ?? [])
        {
            if (processor is null)
            {
                continue;
            }

            FileExtensionAttribute? attribute = FileExtensionAttribute.Of(processor.GetType());
            if (attribute is null)
            {
                continue;
            }

            foreach (string extension in attribute.Extensions)
            {
                AddProcessor(extension, processor);
            }
        }
    }

    /// <summary>Logs every processor class with an extension attribute that is not among <paramref name="processors"/>.</summary>
    public static void CheckMissingProcessors(IAssetProcessor[] processors)
    {
        var given = new HashSet<Type>();
        foreach (IAssetProcessor processor in processors ?? [])
        {
            if (processor is not null)
            {
                given.Add(processor.GetType());
            }
        }

        List<Type> all = AssemblyHelper.GetTypeByParent<IAssetProcessor>();
        for (int i = all.Count - 1; i >= 0; i--)
        {
            Type type = all[i];
            if (FileExtensionAttribute.Of(type) is not null && !given.Contains(type))
            {
                Log.ErrorCategory(Category, AssetMessages.MissingProcessor, type.Name);
            }
        }
    }

    public IAssetProcessor? GetProcessor(string extension) =>
        _processors.TryGetValue(extension, out IAssetProcessor? processor) ? processor : null;

    /// <summary>Adds one extension; one that has a processor already throws <see cref="ArgumentException"/>.</summary>
    public void AddProcessor(string extensionName, IAssetProcessor processor)
    {
        ArgumentNullException.ThrowIfNull(processor);
        _processors.Add(extensionName, processor);
    }
}
