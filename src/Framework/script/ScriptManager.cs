using GameScripts;
using QuilData;
using QuilScript;

namespace Framework;

/// <summary>
/// The game-data table of named scripts: a game keeps scripts in "Data/ScriptData.qld" and runs one by its
/// row id. A row's script is a program with a "runScript" function; its failures are reported naming the
/// row, never thrown to the caller.
/// </summary>
[GameDataManager(Name = "ScriptManager", File = "Data/ScriptData.qld")]
public class ScriptManager : GameDataManager<ScriptData>
{
    /// <summary>The registered script table, or null.</summary>
    public static ScriptManager? Instance => GameDataBroker.Instance.GetManager<ScriptManager>();

    /// <summary>True when a row of that id exists and holds a script that is not empty.</summary>
    public static bool ScriptExists(string scriptID) => !string.IsNullOrEmpty(FindScript(scriptID));

    /// <summary>Runs the row's script; nothing happens for a missing row or an empty script.</summary>
    public static void ExecuteScript(string scriptID, params object?[]? arguments) => TryExecuteScript(scriptID, arguments);

    /// <summary>False for a missing row or an empty script; true once the script was started, even when it then failed.</summary>
    public static bool TryExecuteScript(string scriptID, params object?[]? arguments)
    {
        string? script = FindScript(scriptID);
        if (string.IsNullOrEmpty(script))
        {
            return false;
        }
        ScriptUtils.ExecuteContext(scriptID, script, arguments);
        return true;
    }

    /// <summary>The row script's result as T; T's default for a missing row, an empty or failing script, or a result of another type.</summary>
    public static T ExecuteScriptWithResult<T>(string scriptID, params object?[]? arguments)
    {
        string? script = FindScript(scriptID);
        return string.IsNullOrEmpty(script) ? default! : ScriptUtils.ExecuteContextWithResult<T>(scriptID, script, arguments);
    }

    private static string? FindScript(string scriptID) => Instance?.Get(scriptID)?.Script;
}
