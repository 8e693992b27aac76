namespace QuilWin;

/// <summary>The texts of UI file reading failures.</summary>
internal static class UIModelMessages
{
    public const string AbstractElement = "The element kind 'Element' is abstract and cannot be read.";

    private const int ShownValueLength = 64;

    public static string UnexpectedRoot(string name) => "The document element must be 'ArrayOfContainer', not '" + name + "'.";

    public static string TooDeep(int depth) => "Elements are nested deeper than " + depth + " levels.";

    public static string BadValue(string value, string attribute, string element) =>
        "The value '" + Shown(value) + "' of attribute '" + attribute + "' on '" + element + "' does not convert.";

    public static string NotAMember(string value, Type type) => "'" + Shown(value) + "' is not a member of " + type.Name + ".";

    private static string Shown(string value) => value.Length <= ShownValueLength ? value : value[..ShownValueLength] + "...";
}
