namespace QuilWin;

/// <summary>Finds the element templates of the window system; the configured folder is searched first.</summary>
public static class TemplateCacheManager
{
    /// <summary>The resource folder searched first for element templates, or none.</summary>
    public static string? TemplateDirectory { get; private set; }

    public static void Initialize(string? path) => TemplateDirectory = path;

    internal static void ResetForTests() => TemplateDirectory = null;
}
