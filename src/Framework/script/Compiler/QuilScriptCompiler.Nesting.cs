using System.Runtime.CompilerServices;

namespace QuilScript;

public static partial class QuilScriptCompiler
{
    /// <summary>Opens a nested construct at <paramref name="line"/> and returns the depth to restore when it closes.</summary>
    private static int OpenNested(ParsingContext context, int line)
    {
        NestingState nesting = context.nesting;
        if (nesting.open >= ScriptCompilerSettings.MaxNestingDepth)
        {
            throw TooDeep(line);
        }
        nesting.open++;
        int saved = nesting.inner;
        nesting.inner = 0;
        return saved;
    }

    /// <summary>Closes the construct: <paramref name="node"/>, when one was read, sits above everything finished inside it.</summary>
    private static void CloseNested(ParsingContext context, int saved, Expression? node, int line)
    {
        NestingState nesting = context.nesting;
        nesting.open--;
        if (node != null)
        {
            // The node is at least as deep as what was finished inside it (a statement as deep as its value), so
            // that its evaluation moves to a thread of its own when that is deep.
            node.Depth = Math.Max(node.Depth, nesting.inner);
            nesting.inner = saved;
            MarkDepth(node, context, line);
        }
        else
        {
            // Nothing was built here (a type name): what was read inside it, such as array sizes, still counts.
            nesting.inner = Math.Max(saved, nesting.inner);
        }
    }

    /// <summary>Gives a node just built the depth above everything finished in the current construct.</summary>
    private static void MarkDepth(Expression node, ParsingContext context, int line)
    {
        NestingState nesting = context.nesting;
        node.Depth = Math.Max(node.Depth, nesting.inner + 1);
        if (node.Depth > ScriptCompilerSettings.MaxNestingDepth)
        {
            throw TooDeep(line);
        }
        nesting.inner = Math.Max(nesting.inner, node.Depth);
    }

    private static ScriptException TooDeep(int line) => ScriptErrors.At(line, ScriptMessages.NestedTooDeeply, ScriptCompilerSettings.MaxNestingDepth);

    /// <summary>True when the parser should carry on on a thread with a fresh stack.</summary>
    private static bool StackIsLow() => !RuntimeHelpers.TryEnsureSufficientExecutionStack();
}
