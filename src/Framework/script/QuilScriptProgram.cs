using System.Text;

namespace QuilScript;

/// <summary>
/// A program in the script language, compiled once into a statement list and a top-level scope; the text
/// is dropped then. Calling a function by name runs that function's body alone: the top-level statements
/// run only through <see cref="Exec()"/>.
/// </summary>
public class QuilScriptProgram : QuilScriptBaseProgram
{
    private Expression? _expr;

    public QuilScriptProgram(string? expression)
        : this(expression, false)
    {
    }

    public QuilScriptProgram(string? expression, bool lazyCompile)
        : this(expression, lazyCompile, null, null)
    {
    }

    public QuilScriptProgram(string? expression, bool lazyCompile, IScriptElementModel? elementContext, string? codeContext)
        : base(expression, lazyCompile, elementContext, codeContext)
    {
    }

    public override void Compile()
    {
        if (_expr != null)
        {
            return;
        }
        var context = new ParsingContext { elementContext = elementContext };
        _expr = QuilScriptCompiler.ParseExecExpression(_stringToCompile ?? string.Empty, context);
        _exposedScope = context.TopStack;
        _stringToCompile = null;
    }

    /// <summary>Runs the top-level statements once, compiling first when needed. Errors reach the caller.</summary>
    public void Exec()
    {
        Compile();
        using ScriptBudget.Run run = ScriptBudget.Enter();
        DeepStack.Execute(_expr!);
    }

    /// <summary>Compiles first when needed, then writes the program as source text.</summary>
    public override void Export(StringBuilder builder)
    {
        Compile();
        base.Export(builder);
    }

    public override string ToString() => _stringToCompile ?? ScriptMessages.ReleasedScript;
}
