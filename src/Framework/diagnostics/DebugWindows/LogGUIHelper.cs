using Framework.Collections;
using Tessaro.Engine;

namespace Framework.Diagnostics;

/// <summary>
/// A debug window listing the log's context properties, the key on the left (30 % of the screen) and
/// the value as text on the right (70 %). Values of keys that name secrets are hidden.
/// </summary>
public class LogGUIHelper : DebugHelperGUI<LogGUIHelper>
{
    private static DictionaryNotReleased<string, object?>? lastDic;

    protected override void DrawContentImpl() => DrawProperties();

    internal static void ForgetShownForTests() => lastDic = null;

    /// <summary>Draws the property rows; any GUI pass may call it to show them in its own window.</summary>
    public static void DrawProperties()
    {
        DictionaryNotReleased<string, object?>? properties = Log.GetCurrentProperties() ?? lastDic;
        if (properties == null)
        {
            return;
        }

        lastDic = properties;
        foreach (KeyValuePair<string, object?> pair in properties)
        {
            GuiLayout.BeginHorizontal();
            Label(pair.Key, 0.3f, -1);
            Label(DeveloperTools.IsSecretName(pair.Key) ? DeveloperTools.Hidden : GetString(pair.Value), 0.7f, -1);
            GuiLayout.EndHorizontal();
        }
    }

    /// <summary>A text area of <paramref name="width"/> of the screen width and, unless −1, <paramref name="height"/> of its height; edits are not kept.</summary>
    public static void Label(string content, float width, float height)
    {
        if (height < 0)
        {
            GuiLayout.TextField(content, DebugUI.defaultScaledTextStyle, DebugUI.GetScreenLayoutRatioX(width));
        }
        else
        {
            GuiLayout.TextField(content, DebugUI.defaultScaledTextStyle, DebugUI.GetScreenLayoutRatioX(width), DebugUI.GetScreenLayoutRatioY(height));
        }
    }

    public static string GetString(object? obj) => obj?.ToString() ?? "null";
}
