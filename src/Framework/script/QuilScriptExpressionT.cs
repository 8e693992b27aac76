namespace QuilScript;

/// <summary>
/// A program of one expression with a typed result. The compiler accepts an expression whose type converts
/// implicitly to <typeparamref name="T"/>; the result is converted at this boundary only (an integer
/// expression in a float program yields the float), while the tree itself keeps run-time types.
/// </summary>
public class QuilScriptExpression<T> : QuilScriptExpression
{
    public QuilScriptExpression(string? expression)
        : this(expression, false)
    {
    }

    public QuilScriptExpression(string? expression, bool lazyCompile)
        : base(expression, lazyCompile)
    {
    }

    public override void Compile()
    {
        _expr ??= CompileChecked(typeof(T));
    }

    public new T Eval() => TypedResult.Convert<T>(EvalValue());
}
