namespace Tessaro.Engine;

/// <summary>
/// Built-in resources by path. Object templates ("prefabs") are made by code-side factories registered
/// under their resource path; each is built once, kept outside every scene, and copied by
/// <see cref="EngineObject.Instantiate{T}(T)"/>, which builds the copy afresh with the same factory.
/// </summary>
public static class EngineResources
{
    private static readonly Dictionary<string, Action<SceneObject>> TemplateFactories = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, SceneObject> Templates = new(StringComparer.Ordinal);


    /// <summary>Other kinds of resource (textures, text, sounds) plug in here: path and wanted type to an object or null.</summary>
    public static readonly List<Func<string, Type, object?>> Loaders = new();

    static EngineResources() => RegisterBuiltIns();

    public static void RegisterTemplate(string path, Action<SceneObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        TemplateFactories[Normalize(path)] = build ?? throw new ArgumentNullException(nameof(build));
        Templates.Remove(Normalize(path));
    }

    public static bool HasTemplate(string path) => TemplateFactories.ContainsKey(Normalize(path));

    /// <summary>The resource at <paramref name="path"/> (no extension), or null when there is none of that type.</summary>
    public static T? Load<T>(string path)
        where T : class => Load(path, typeof(T)) as T;

    public static object? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        string key = Normalize(path);
        if (type.IsAssignableFrom(typeof(SceneObject)) && TemplateFactories.TryGetValue(key, out Action<SceneObject>? factory))
        {
            if (!Templates.TryGetValue(key, out SceneObject? template))
            {
                string name = key[(key.LastIndexOf('/') + 1)..];
                template = EngineLoop.World.BuildSuspended(place: false, () =>
                {
                    var built = new SceneObject(name, suspended: true);
                    factory(built);
                    built.TemplateFactory = factory;
                    return built;
                });
                Templates[key] = template;
            }

            return template;
        }

        foreach (Func<string, Type, object?> loader in Loaders)
        {
            object? loaded = loader(key, type);
            if (loaded is not null)
            {
                return loaded;
            }
        }

        return null;
    }

    /// <summary>The components of kind <typeparamref name="T"/> on the templates built so far, children included.</summary>
    public static List<T> LoadedTemplateComponents<T>()
        where T : class
    {
        var found = new List<T>();
        var scratch = new List<T>();
        foreach (SceneObject template in Templates.Values)
        {
            template.GetComponentsInChildren(includeInactive: true, scratch);
            found.AddRange(scratch);
        }

        return found;
    }

    /// <summary>Recorded: nothing is held that could be released early on the desktop.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var operation = new AsyncOperation();
        operation.Finish();
        return operation;
    }

    internal static void Reset()
    {
        TemplateFactories.Clear();
        Templates.Clear();
        Loaders.Clear();
        RegisterBuiltIns();
    }

    /// <summary>The engine's own resources: the resource folder, the UI element templates and the built-in fonts.</summary>
    private static void RegisterBuiltIns()
    {
        ResourceFolder.EnsureRegistered();
        UITemplates.RegisterAll();
        Loaders.Add(Font.LoadBuiltIn);
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}
