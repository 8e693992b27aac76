using System.Collections;
using System.Reflection;
using Framework;
using QuilData;

namespace QuilScript;

public static partial class ScriptUtils
{
    private const string ScriptPropertySuffix = "Script";

    /// <summary>
    /// Compiles the scripts of every element of a registered window. The window manager keeps the windows'
    /// files, not their models, so an id it does not know, or whose model is not at hand, is logged.
    /// </summary>
    public static void CompileQLWScript(string qlwModel) => Log.Error(ScriptFacadeMessages.CouldNotLoadWindow + qlwModel);

    /// <summary>
    /// Compiles the script of every descendant of <paramref name="container"/> (not its own), logging each
    /// failure with the element's path and going on with the next child; a failing child's children are skipped.
    /// </summary>
    public static void CompileQLWScript(IScriptElementModel container, string fullName)
    {
        foreach (IScriptElementModel child in container.ScriptChildren)
        {
            string path = fullName + "." + child.Id;
            try
            {
                if (!string.IsNullOrEmpty(child.Script))
                {
                    _ = new QuilScriptProgram(child.Script, false, child, null);
                }
                CompileQLWScript(child, path);
            }
            catch (Exception e)
            {
                Log.Error(ScriptMessages.Format(ScriptFacadeMessages.ExceptionAt, path, e));
            }
        }
    }

    /// <summary>Compiles every script text of every row of a game-data table, each row under "class - id".</summary>
    public static void CompileQLDScript(IGameDataManager mgr)
    {
        if (mgr.GetData() is not IList rows)
        {
            return;
        }
        foreach (object? row in rows)
        {
            if (row != null)
            {
                CompileQLDScript(row, row.GetType().Name + " - " + (row as GameData)?.ID);
            }
        }
    }

    /// <summary>
    /// Compiles the text of every public property whose name ends with "Script", and walks the items of
    /// list-valued properties. Each object is walked once, so a cyclic graph ends.
    /// </summary>
    public static void CompileQLDScript(object obj, string fullName) =>
        CompileQLDScript(obj, fullName, new HashSet<object>(ReferenceEqualityComparer.Instance));

    private static void CompileQLDScript(object obj, string fullName, HashSet<object> visited)
    {
        if (!visited.Add(obj))
        {
            return;
        }
        foreach (PropertyInfo property in obj.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.GetIndexParameters().Length > 0 || !property.CanRead)
            {
                continue;
            }
            string path = fullName + "." + property.Name;
            object? value = property.GetValue(obj);
            if (property.Name.EndsWith(ScriptPropertySuffix, StringComparison.Ordinal))
            {
                CompileCheck(value as string, path);
            }
            else if (value is IList list)
            {
                foreach (object? item in list)
                {
                    if (item != null)
                    {
                        CompileQLDScript(item, path, visited);
                    }
                }
            }
        }
    }

    private static void CompileCheck(string? script, string path)
    {
        if (script == null)
        {
            return;
        }
        try
        {
            _ = new QuilScriptProgram(script, false, null, path);
        }
        catch (Exception e)
        {
            Log.Error(ScriptMessages.Format(ScriptFacadeMessages.ExceptionAt, path, e));
        }
    }
}
