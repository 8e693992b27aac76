namespace QuilScript;

/// <summary>
/// A program of one expression, compiled once and evaluated on demand. A lazily built one compiles at its
/// first evaluation; a compile that fails leaves it uncompiled, so every evaluation raises the same error.
/// </summary>
public class QuilScriptExpression : QuilScriptBaseProgram
{
    protected Expression? _expr;

    public QuilScriptExpression(string? expression)
        : this(expression, false)
    {
    }

    public QuilScriptExpression(string? expression, bool lazyCompile)
        : base(expression, lazyCompile, null, null)
    {
    }

    public override void Compile()
    {
        _expr ??= CompileChecked(null);
    }

    public object? Eval() => EvalValue().ToObject();

    internal ScriptValue EvalValue()
    {
        if (_expr == null)
        {
            Compile();
        }
        using ScriptBudget.Run run = ScriptBudget.Enter();
        return DeepStack.Eval(_expr!);
    }

    /// <summary>
    /// Compiles the text as one readable expression whose static type converts to <paramref name="resultType"/>
    /// (when given). The text is released, and the caller stores the root, only once every check has passed.
    /// </summary>
    internal Expression CompileChecked(Type? resultType)
    {
        Expression root = QuilScriptCompiler.ParseEvalExpression(_stringToCompile ?? string.Empty, out ParsingContext context);
        if (!root.CanBeRead)
        {
            throw new ScriptException(ScriptMessages.ExpressionCannotBeRead);
        }
        Type? rootType = root.GetEvalType();
        if (resultType != null && TypeConversion.CanConvert(rootType, resultType) < 0)
        {
            throw new ScriptException(ScriptMessages.Format(ScriptMessages.ExpressionDoesNotConvert, rootType?.Name, resultType.Name));
        }
        _exposedScope = context.TopStack;
        _stringToCompile = null;
        return root;
    }
}
