using System.Diagnostics.CodeAnalysis;
using System.Runtime.ExceptionServices;
using System.Text;

namespace QuilScript;

/// <summary>
/// The base of every syntax-tree node. Type checks and member lookups happen in the node constructors at
/// compile time; evaluation only walks the tree. Expressions yield a value (<see cref="Eval"/>), statements
/// run and report how control goes on (<see cref="Execute"/>), assignable nodes take a value (<see cref="Affect"/>).
/// </summary>
public abstract class Expression
{
    /// <summary>Source line of the token that started the node; 0 until set.</summary>
    public int Line;

    /// <summary>The parsing context in force when the node was parsed, or null.</summary>
    public ParsingContext? Context;

    /// <summary>Number of scopes open in <see cref="Context"/> when the node was parsed.</summary>
    public int contextStackDepth;

    /// <summary>The innermost scope open when the node was parsed, or null.</summary>
    public VariablesContext? variablesContext;

    /// <summary>Nodes on the longest path from this node down, script functions it calls included; 0 until parsed.</summary>
    internal int Depth;

    public virtual ScriptValue Eval() => ScriptValue.Null;

    /// <summary>Runs the node as a statement; an expression is evaluated and its value dropped.</summary>
    public virtual void Execute(ref FlowControl flowControl) => Eval();

    public virtual void Affect(in ScriptValue val)
    {
    }

    public virtual bool CanBeRead => true;

    public virtual bool CanBeAffected => false;

    public virtual bool EveryPathReturn => false;

    /// <summary>The node's static type, or null when it has none.</summary>
    public virtual Type? GetEvalType() => null;

    public virtual void ExportImpl(StringBuilder builder) => builder.Append("***TODO-").Append(GetType().Name).Append("***");

    /// <summary>Writes the node as source text: the pending declarations of its scope, then its own text.</summary>
    public void Export(StringBuilder builder)
    {
        ExportContextVariables(builder);
        ExportImpl(builder);
    }

    /// <summary>Writes the declarations of this node's scope not yet written in the current export.</summary>
    public void ExportContextVariables(StringBuilder builder) => ScriptExport.ExportContextVariables(this, builder);

    public void SetDebugInfo(int line, ParsingContext? context)
    {
        Line = line;
        Context = context;
        contextStackDepth = context?.Scopes.Count ?? 0;
        variablesContext = contextStackDepth > 0 ? context!.Scopes[^1] : null;
    }

    /// <summary>Adds this node's position to the error's trace, then raises <paramref name="e"/> again unchanged.</summary>
    [DoesNotReturn]
    public void HandleException(Exception e)
    {
        AddErrorPosition(e);
        ExceptionDispatchInfo.Throw(e);
    }

    /// <summary>
    /// Records this node's position on an error passing through it: "From '{code context}', line N", then
    /// the inner error's message and stack trace when there is one. Always false, so that nodes can call it
    /// from an exception filter and let the error travel on untouched, innermost node first.
    /// </summary>
    protected internal bool AddErrorPosition(Exception e)
    {
        ScriptErrorTrace.Add(e, ScriptMessages.Format(ScriptMessages.NodePosition, Context?.codeContext ?? string.Empty, Line));
        if (e.InnerException != null)
        {
            ScriptErrorTrace.Add(e, e.InnerException.Message);
            ScriptErrorTrace.Add(e, e.InnerException.StackTrace ?? string.Empty);
        }
        return false;
    }
}
