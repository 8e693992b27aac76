/*
 * Builds window failure texts by joining strings and only returns them; nothing here logs or
 * throws, so reporting is left to the caller.
 */
namespace QuilWin;

/// <summary>The texts of window manager failures.</summary>
internal static class UIWindowMessages
{
    public const string InvalidPanelOrder = "Invalid panel order";

    /// <summary>
    /// A null name joins as empty text, giving "Failed to find Window ''" rather than an exception.
    /// </summary>
    public static string WindowNotFound(string? name) => "Failed to find Window '" + name + "'";

    public static string NoSuchWindow(string name) => "Failed to find a window " + name;

    public static string NotRootPanel(string? id) => "Panel '" + id + "' isn't a root panel";

    /// <summary>
    /// The id is unquoted, so a null one leaves the text ending after the colon and space.
    /// </summary>
    public static string InvalidWindow(string? id) => "Invalid Window detected: " + id;

    public static string NotValidWindow(string? id) => "QLWContainer '" + id + "' is not a valid window";
}
