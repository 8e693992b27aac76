using Tessaro.Engine;

namespace Framework.AssetManagement;

/// <summary>
/// Reads load units: built-in resources by resource type, files through requests or file readers, and
/// bundle members through their bundle; then runs the processor of the unit's extension. The blocking
/// form serves synchronous requests, the routine form (<see cref="LoadAsync"/>) the queue.
/// </summary>
public partial class AssetLoader
{
    private readonly Dictionary<string, Type> _typeByExtensionMap = new(StringComparer.Ordinal)
    {
        [".template"] = typeof(SceneObject),
        [".png"] = typeof(Texture2D),
        [".psd"] = typeof(Texture2D),
        [".jpg"] = typeof(Texture2D),
        [".mp3"] = typeof(AudioClip),
        [".ogg"] = typeof(AudioClip),
        [".txt"] = typeof(TextAsset),
        [".json"] = typeof(TextAsset),

        // The engine has no material or font asset of its own yet: these load as any engine object.
        [".mat"] = typeof(EngineObject),
        [".otf"] = typeof(EngineObject),
        [".ttf"] = typeof(EngineObject),
        [".asset"] = typeof(EngineObject),
    };

    private readonly string[] _fileReaderExtension = [AssetLoadInfo.BundleExtension];
    private readonly DefaultProcessor _defaultProcessor = new();
    private readonly AssetProcessorManager _processorsManager;

    public AssetLoader(AssetProcessorManager manager)
    {
        _processorsManager = manager ?? throw new ArgumentNullException(nameof(manager));
        ResourceFolder.EnsureRegistered();
    }

    /// <summary>Escape request URLs with <see cref="PathHelper.EscapeURL"/> (never file-reader paths).</summary>
    public bool EscapeUrl { get; set; }

    public Type? GetResourceType(string extension) =>
        _typeByExtensionMap.TryGetValue(extension, out Type? type) ? type : null;

    internal void SetResourceType(string extension, Type type) => _typeByExtensionMap[extension] = type;

    /// <summary>Blocking load of a unit: the data is there (or known missing) when this returns.</summary>
    public void Load(AssetLoadInfo assetInfo)
    {
        if (assetInfo.LoadBundleOnly && TakeLoadedBundle(assetInfo))
        {
            return;
        }

        AssetPath path = assetInfo.mainAsset!;
        switch (path.Origin)
        {
            case AssetOrigin.Resources:
                LoadResource(assetInfo, path);
                break;
            case AssetOrigin.StreamingAssets or AssetOrigin.PersistentDataPath:
                object source = UsesFileReader(path)
                    ? new AssetFileReader(PathHelper.CleanPath(path.Source!), path.Origin)
                    : SendBlocking(path.Source!);
                Finish(assetInfo, source);
                break;
        }

        if (assetInfo.IsBundled && assetInfo.children.Count > 0 && assetInfo.Data is AssetBundle bundle)
        {
            foreach (AssetLoadInfo child in assetInfo.children)
            {
                child.Data = bundle.LoadAsset(child.mainAsset!.Source!, MemberType(child));
            }

            assetInfo.Data = null;
            bundle.Unload(false);
        }
    }

    /// <summary>Runs the extension's processor (or the default one) on the raw source; the unit takes the result.</summary>
    public void ProcessData(object data, AssetLoadInfo assetInfo)
    {
        IAssetProcessor processor = _processorsManager.GetProcessor(assetInfo.mainAsset!.Extension) ?? _defaultProcessor;
        assetInfo.Data = processor.Process(assetInfo.Id, data);
    }

    private bool UsesFileReader(AssetPath path)
    {
        if (AppInfo.Platform == RuntimePlatform.IPhonePlayer)
        {
            return true;
        }

        foreach (string ending in _fileReaderExtension)
        {
            if (path.Source!.EndsWith(ending, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private void LoadResource(AssetLoadInfo assetInfo, AssetPath path)
    {
        Type? type = GetResourceType(path.Extension);
        if (type is null)
        {
            Log.Warning(AssetMessages.NoResourceTypeBlocking(path.Extension, path.Id));
            return;
        }

        ResourceFolder.EnsureRegistered();
        assetInfo.Data = EngineResources.Load(ResourcePath(path), type);
    }

    private ContentRequest SendBlocking(string source)
    {
        var request = new ContentRequest(EscapeUrl ? PathHelper.EscapeURL(source) : source);
        request.Send();
        PathHelper.Block(request);
        return request;
    }

    private void Finish(AssetLoadInfo assetInfo, object source)
    {
        if (assetInfo.processData)
        {
            ProcessData(source, assetInfo);
        }
        else
        {
            assetInfo.Data = source;
        }
    }

    private Type MemberType(AssetLoadInfo child) => GetResourceType(child.mainAsset!.Extension) ?? typeof(EngineObject);

    /// <summary>A bundle the engine holds that is named like the unit becomes its data.</summary>
    private static bool TakeLoadedBundle(AssetLoadInfo assetInfo)
    {
        AssetBundle? bundle = AssetBundle.FindLoaded(assetInfo.Id);
        if (bundle is null)
        {
            return false;
        }

        assetInfo.Data = bundle;
        return true;
    }

    /// <summary>Built-in resources are named without their extension: every occurrence of it is removed.</summary>
    private static string ResourcePath(AssetPath path) =>
        path.Extension.Length == 0 ? path.Source! : path.Source!.Replace(path.Extension, string.Empty, StringComparison.Ordinal);
}
