using System.Text;

namespace QuilScript;

public abstract partial class QuilScriptBaseProgram
{
    /// <summary>The variables already declared during the current export as source text: each is declared once.</summary>
    internal static readonly List<VariableDefinition> exportedVariables = [];

    /// <summary>The parsing context of the last node that wrote its scope's declarations during an export.</summary>
    internal static ParsingContext? exportContext;

    /// <summary>The scope depth recorded with <see cref="exportContext"/>.</summary>
    internal static int exportContextStackDepth;

    /// <summary>
    /// Writes the program as host-language source: its top-level variables as static fields holding their
    /// current values, its functions as public static methods. Nothing is written without an exposed scope.
    /// </summary>
    public virtual void Export(StringBuilder builder)
    {
        exportedVariables.Clear();
        int depth = 0;
        foreach (FunctionDefinition function in _exposedScope?.Functions ?? [])
        {
            depth = Math.Max(depth, function.Body.Depth);
        }
        // Writing a node writes the nodes below it: a deep script is written on a thread sized for it.
        if (depth >= DeepStack.OwnThreadDepth)
        {
            DeepStack.Run(() => ScriptExport.Export(_exposedScope, builder), depth);
            return;
        }
        ScriptExport.Export(_exposedScope, builder);
    }
}
