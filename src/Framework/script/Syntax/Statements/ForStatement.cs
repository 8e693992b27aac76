using System.Text;

namespace QuilScript;

/// <summary>for (init; condition; increment) body. Each part may be absent; no condition loops until break or return.</summary>
public sealed class ForStatement : CodeBlock
{
    private readonly Expression? _initialization;
    private readonly Expression? _condition;
    private readonly Expression? _increment;

    // The counting loop "for (...; i < n; i++)" over an int variable: its test and step run inline.
    private readonly VariableDefinition? _counter;
    private readonly OperandReader _limit;
    private readonly OperatorCode _comparison;
    private readonly int _step;

    public ForStatement(Expression? condition, Expression? statements, Expression? initialization, Expression? increment)
        : base(statements)
    {
        _condition = condition;
        _initialization = initialization;
        _increment = increment;
        if (condition is QuilScriptBinaryExpression test && test.TryGetIntComparison(out VariableDefinition? counter, out _limit, out _comparison)
            && increment is IncDecExpression step && step.IntVariable == counter)
        {
            _counter = counter;
            _step = step.StepSize;
        }
    }

    internal Expression? Initialization => _initialization;

    internal Expression? Condition => _condition;

    internal Expression? Increment => _increment;

    /// <summary>For a counting loop over an int variable: its counter, comparison and step; false for any other loop.</summary>
    internal bool TryGetCounting(out VariableDefinition counter, out OperatorCode comparison, out int step)
    {
        counter = _counter!;
        comparison = _comparison;
        step = _step;
        return _counter != null;
    }

    public override void Execute(ref FlowControl flowControl)
    {
        DeepStack.EnsureStack(this);
        _initialization?.Execute(ref flowControl);
        if (_counter != null)
        {
            ExecuteCounting(ref flowControl);
            return;
        }
        while (_condition == null || ValueConversions.ToCondition(_condition.Eval()))
        {
            if (!RunLoopBody(ref flowControl))
            {
                return;
            }
            _increment?.Eval();
        }
    }

    // The same steps as the general loop; a value that is not an int at run time takes the nodes' path.
    private void ExecuteCounting(ref FlowControl flowControl)
    {
        VariableDefinition counter = _counter!;
        while (true)
        {
            ScriptValue current = counter.Value;
            ScriptValue limit = _limit.Read();
            bool go = current.Kind == ValueKind.Int32 && limit.Kind == ValueKind.Int32
                ? OperatorEvaluator.CompareInt32(_comparison, current.Int32Value, limit.Int32Value)
                : ValueConversions.ToCondition(_condition!.Eval());
            if (!go || !RunLoopBody(ref flowControl))
            {
                return;
            }
            current = counter.Value;
            if (current.Kind == ValueKind.Int32)
            {
                counter.SetValue(ScriptValue.FromInt32(unchecked(current.Int32Value + _step)));
            }
            else
            {
                _increment!.Eval();
            }
        }
    }

    // The loop's own variable is declared before the loop, like every local, then initialised by a plain assignment.
    public override void ExportImpl(StringBuilder builder)
    {
        (_initialization as Affectation)?.AssignedValue?.ExportContextVariables(builder);
        _initialization?.ExportContextVariables(builder);
        _condition?.ExportContextVariables(builder);
        _increment?.ExportContextVariables(builder);
        builder.Append("for (");
        _initialization?.ExportImpl(builder);
        builder.Append("; ");
        _condition?.ExportImpl(builder);
        builder.Append("; ");
        _increment?.ExportImpl(builder);
        builder.Append(")\n{\n");
        ScriptExport.ExportBody(_statements, builder);
        builder.Append("}\n");
    }
}
