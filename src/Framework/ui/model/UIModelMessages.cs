/*
 * Builds the message texts for a UI file that does not read, has unknown attributes or carries a
 * script that does not compile. The methods only return strings; callers such as QLWModelReader
 * throw or log them. Shown caps the length of quoted values and ids, and OneLine keeps ids on a
 * single line.
 */
namespace QuilWin;

/// <summary>The texts of UI file reading failures.</summary>
internal static class UIModelMessages
{
    public const string AbstractElement = "The element kind 'Element' is abstract and cannot be read.";

    /// <summary>
    /// Longest text quoted in full; Shown cuts a longer one here and adds three dots, so 65
    /// characters become 67.
    /// </summary>
    private const int ShownValueLength = 64;

    public static string UnexpectedRoot(string name) => "The document element must be 'ArrayOfContainer', not '" + name + "'.";

    public static string TooDeep(int depth) => "Elements are nested deeper than " + depth + " levels.";

    public static string BadValue(string value, string attribute, string element) =>
        "The value '" + Shown(value) + "' of attribute '" + attribute + "' on '" + element + "' does not convert.";

    public static string NotAMember(string value, Type type) => "'" + Shown(value) + "' is not a member of " + type.Name + ".";

    public static string UnknownAttribute(string? file, string element, string? id, string attribute) =>
        "UI file " + (file ?? "(no file)") + ": the attribute '" + Shown(attribute) + "' on " + Element(element, id) + " is not known and is skipped.";

    /// <summary>
    /// The reader sends this once, for the 21st distinct pair of element and attribute, instead of
    /// naming that pair.
    /// </summary>
    public static string MoreUnknownAttributes(string? file, int shown) =>
        "UI file " + (file ?? "(no file)") + ": more than " + shown + " unknown attributes; the others are skipped without a warning.";

    /// <summary>A script that did not compile: where it is, the compile error's kind and message (the inner error's when wrapped).</summary>
    public static string ScriptNotCompiled(string? file, string? id, QuilScript.CompilationException error)
    {
        Exception shown = error.InnerException ?? error;
        // An inner error that is no CompilationException has no line of its own, so the outer
        // error's line is used.
        int line = shown is QuilScript.CompilationException inner ? inner.line : error.line;
        // Zero or less means no known line: the message text is tried next, and if that gives 0
        // the "(line N)" part is left out.
        if (line <= 0)
        {
            line = LeadingLine(shown.Message);
        }
        return "UI file " + (file ?? "(no file)") + ": the script of element '" + (id == null ? null : OneLine(Shown(id))) + "' does not compile"
            + (line > 0 ? " (line " + line + ")" : "") + ": " + shown.GetType().Name + ": " + shown.Message
            + ". The element works without its script's handlers.";
    }

    /// <summary>The N of a message that begins "Line N - ", as script errors do; 0 otherwise.</summary>
    private static int LeadingLine(string message)
    {
        const string prefix = "Line ";
        if (!message.StartsWith(prefix, StringComparison.Ordinal))
        {
            return 0;
        }
        int end = message.IndexOf(' ', prefix.Length);
        return end > prefix.Length && int.TryParse(message.AsSpan(prefix.Length, end - prefix.Length), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out int line) ? line : 0;
    }

    private static string Element(string element, string? id) => id == null ? "'" + element + "'" : "'" + element + "' '" + OneLine(Shown(id)) + "'";

    // An id from a file is shown on one line, so that it cannot pose as further log lines.
    private static string OneLine(string text) => string.Create(text.Length, text, static (span, source) =>
    {
        for (int i = 0; i < source.Length; i++)
        {
            // One space per control character keeps the length equal to the buffer that
            // string.Create allotted.
            span[i] = char.IsControl(source[i]) ? ' ' : source[i];
        }
    });

    private static string Shown(string value) => value.Length <= ShownValueLength ? value : value[..ShownValueLength] + "...";
}
