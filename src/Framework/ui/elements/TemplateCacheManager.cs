using Framework;

namespace QuilWin;

/// <summary>Finds the element templates of the window system: the configured folder first, then the built-in "GUI/Templates".</summary>
public static class TemplateCacheManager
{
    /// <summary>The built-in template folder, searched after the configured one.</summary>
    public const string BuiltInTemplateDirectory = "GUI/Templates/";

    private const string NoTemplateDirectory = "UITemplateDirectory is not set: element templates are looked up in " + BuiltInTemplateDirectory + " only";

    /// <summary>The resource folder searched first for element templates, ending with "/"; none when not configured.</summary>
    public static string? TemplateDirectory { get; private set; }

    /// <summary>
    /// Sets the configured template folder. A missing folder is not an error: templates are then looked up
    /// in the built-in folder alone, and one warning says so.
    /// </summary>
    public static void Initialize(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            TemplateDirectory = null;
            Log.Warning(NoTemplateDirectory);
            return;
        }
        TemplateDirectory = path.EndsWith('/') ? path : path + "/";
    }

    /// <summary>The resource paths tried for a template name, in order.</summary>
    public static IEnumerable<string> CandidatePaths(string name)
    {
        if (TemplateDirectory != null)
        {
            yield return TemplateDirectory + name;
        }
        yield return BuiltInTemplateDirectory + name;
    }

    internal static void ResetForTests() => TemplateDirectory = null;
}
