/*
 * Builds the wording of element failures and neither logs nor throws, so the caller decides what
 * happens with the text. Null ids, styles and parents read as empty text, because string
 * concatenation treats null as empty.
 */
namespace QuilWin;

/// <summary>The texts of element failures.</summary>
internal static class UIElementMessages
{
    public static string TemplateNotFound(string? style) => "Failed to load template " + style;

    public static string NoCopyConstructor(Type type) => "Failed to find a valid constructor for " + type;

    /// <summary>
    /// Type.Name leaves out the namespace, so QuilWin.QLWButton reads "QLWButton" here, while
    /// NotValidType gives the full name.
    /// </summary>
    public static string NotAKind(Type type) => "Invalid argument, element is not a " + type.Name;

    public static string NotValidType(Type modelType) => modelType.FullName + " is not a valid QLW type";

    public static string NoParent(string? id) => "Element " + id + " does not have parent";

    public static string NotChild(string? id, string? parentId) => "Element " + id + " is not child of " + parentId;

    public static string NoBehaviour(string name) => "Could not create QLWBehaviour " + name;

    public static string DownloadFallback(string url) => "ChangeTexture: using transparent placeholder because download failed (" + url + ")";

    public const string NoEditLabel = "Failed to find label scene object";

    public static string FontNotFound(string path) => "Font not found: " + path;

    public static string NoWidget(QLWElement element) => "Element " + element + " has no widget";

    public static string CouldNotResolve(string windowId, QLWElement? parent, Exception error) =>
        "Factory could not resolve:\n\tWindow: '" + windowId + "'\n\tParent " + parent + "\n" + error;

    /// <summary>
    /// The names are joined in the order given: A, B, A reads "Reference cycle: A -&gt; B -&gt; A".
    /// The caller must repeat the first name itself to show the loop closing.
    /// </summary>
    public static string ReferenceCycle(IEnumerable<string> chain) => "Reference cycle: " + string.Join(" -> ", chain);

    public static string NoWindowChildren(string? windowId) => "Window '" + windowId + "' has no children to reference";
}
