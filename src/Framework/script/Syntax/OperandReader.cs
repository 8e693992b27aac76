namespace QuilScript;

/// <summary>
/// Reads one operand of a node: a script variable's slot or a constant directly, anything else through
/// its node. Most operands are such leaves, and skipping their virtual evaluation keeps loops fast.
/// </summary>
internal readonly struct OperandReader
{
    private readonly Expression _node;
    private readonly VariableDefinition? _slot;
    private readonly bool _isConstant;
    private readonly ScriptValue _constant;

    public OperandReader(Expression node)
    {
        _node = node;
        _slot = (node as ScriptVariableReference)?.Variable;
        if (node is TerminalExpression terminal)
        {
            _isConstant = true;
            _constant = terminal.Eval();
        }
    }

    public ScriptValue Read() => _slot != null ? _slot.Value : _isConstant ? _constant : _node.Eval();
}
