using Framework;
using Tessaro.Engine;

namespace QuilWin;

/// <summary>
/// Finds the element templates: the configured folder first, then the built-in "GUI/Templates". Answers
/// are cached by template name, misses included, for the rest of the process.
/// </summary>
public static class TemplateCacheManager
{
    public const string DefaultTemplate = "QuilWin_Area";

    /// <summary>The built-in template folder, searched after the configured one.</summary>
    public const string BuiltInTemplateDirectory = "GUI/Templates";

    private const string NoTemplateDirectory = "UITemplateDirectory is not set: element templates are looked up in " + BuiltInTemplateDirectory + " only";

    private static readonly Dictionary<Type, string> DefaultTemplatesMap = NewDefaultTemplates();
    private static readonly Dictionary<string, SceneObject?> TemplatesCache = new(StringComparer.Ordinal);

    /// <summary>The resource folder searched first for element templates; none when not configured.</summary>
    public static string? TemplateDirectory { get; private set; }

    /// <summary>
    /// Sets the configured template folder. A missing folder is not an error: templates are then looked up
    /// in the built-in folder alone, and one warning says so.
    /// </summary>
    public static void Initialize(string? path)
    {
        TemplateDirectory = string.IsNullOrEmpty(path) ? null : path;
        if (TemplateDirectory == null)
        {
            Log.Warning(NoTemplateDirectory);
        }
    }

    /// <summary>The template of style <paramref name="name"/> (the class's default when empty), or none.</summary>
    public static SceneObject? GetTemplate(string? name, Type elementType)
    {
        if (string.IsNullOrEmpty(name))
        {
            name = GetDefaultTemplate(elementType);
        }
        if (TemplatesCache.TryGetValue(name, out SceneObject? cached))
        {
            return cached;
        }
        SceneObject? template = null;
        foreach (string path in CandidatePaths(name))
        {
            template = EngineResources.Load<SceneObject>(path);
            if (template != null)
            {
                break;
            }
        }
        TemplatesCache[name] = template;
        return template;
    }

    /// <summary>The resource paths tried for a template name, in order.</summary>
    public static IEnumerable<string> CandidatePaths(string name)
    {
        if (TemplateDirectory != null)
        {
            yield return Join(TemplateDirectory, name);
        }
        yield return Join(BuiltInTemplateDirectory, name);
    }

    public static string GetDefaultTemplate(Type elementType) => DefaultTemplatesMap.GetValueOrDefault(elementType, DefaultTemplate);

    public static void SetDefaultTemplate(Type elementType, string name) => DefaultTemplatesMap[elementType] = name;

    internal static void ResetForTests()
    {
        TemplateDirectory = null;
        TemplatesCache.Clear();
        DefaultTemplatesMap.Clear();
        foreach (KeyValuePair<Type, string> row in NewDefaultTemplates())
        {
            DefaultTemplatesMap[row.Key] = row.Value;
        }
    }

    private static string Join(string folder, string name) => folder.Length == 0 || folder.EndsWith('/') ? folder + name : folder + "/" + name;

    private static Dictionary<Type, string> NewDefaultTemplates() => new()
    {
        [typeof(QLWElement)] = DefaultTemplate,
        [typeof(QLWButton)] = "QuilWin_Button",
        [typeof(QLWLabel)] = "QuilWin_Label",
        [typeof(QLWToggle)] = "QuilWin_Toggle",
        [typeof(QLWImage)] = "QuilWin_Image",
        [typeof(QLWEditText)] = "QuilWin_EditText",
        [typeof(QLWScrollBar)] = "QuilWin_ScrollBar",
        [typeof(QLWSprite)] = "QuilWin_Sprite",
        [typeof(QLWProgressBar)] = "QuilWin_ProgressBar",
        [typeof(QLWScrollArea)] = "QuilWin_ScrollArea",
        [typeof(QLWTemplate)] = "QuilWin_Template",
    };
}
