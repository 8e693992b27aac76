using System.Reflection;
using System.Text;

namespace QuilScript;

/// <summary>
/// A binary operator. At compile time it binds to one static method: a built-in overload of
/// <see cref="OperatorImplementations"/> when the operator is ==, != or "is" or the right operand is a
/// primitive or a text, otherwise the left operand's own operator method (op_Addition ...). "&amp;&amp;" and
/// "||" bind nothing and short-circuit.
/// </summary>
internal sealed partial class QuilScriptBinaryExpression : Expression
{
    private static readonly Dictionary<string, string> operatorBinding = new()
    {
        ["*"] = "operator_mul", ["/"] = "operator_div", ["%"] = "operator_mod", ["+"] = "operator_plus", ["-"] = "operator_minus",
        ["<<"] = "operator_shiftleft", [">>"] = "operator_shiftright", ["<"] = "operator_inf", [">"] = "operator_sup",
        ["<="] = "operator_infequal", [">="] = "operator_supequal", ["=="] = "operator_equal", ["!="] = "operator_diff",
        ["&"] = "operator_and", ["^"] = "operator_xor", ["|"] = "operator_or", ["is"] = "operator_is",
    };

    private static readonly Dictionary<string, string> operatorClassBinding = new()
    {
        ["*"] = "op_Multiply", ["/"] = "op_Division", ["+"] = "op_Addition", ["-"] = "op_Subtraction",
    };

    private static readonly HashSet<string> primitiveOperators = ["==", "!=", "is"];

    private readonly Expression _a;
    private readonly Expression _b;
    private readonly MethodInfo? _operator;
    private readonly string? shortcutOperator;
    private readonly bool _hasKernel;
    private readonly OperatorKernel _kernel;
    private readonly OperandReader _left;
    private readonly OperandReader _right;
    private readonly bool _isTextConcat;
    private readonly bool _isIntegerKernel;

    // Arguments of a reflective call, reused by every evaluation: a node is not re-entrant.
    private readonly object?[] opParams = new object?[2];

    public QuilScriptBinaryExpression(Token opToken, Expression a, Expression b)
        : this(opToken.value, opToken, a, b)
    {
    }

    /// <summary>With the operator given apart from its token: a compound assignment passes "+" with its "+=" token.</summary>
    public QuilScriptBinaryExpression(string opcode, Token opToken, Expression a, Expression b)
    {
        _a = a;
        _b = b;
        _left = new OperandReader(a);
        _right = new OperandReader(b);
        Type? left = a.GetEvalType();
        Type? right = b.GetEvalType();
        if (opcode is "&&" or "||")
        {
            if (left != typeof(bool) || right != typeof(bool))
            {
                throw ScriptErrors.Checked(opToken.line, ScriptMessages.NeedBooleanExpression, opToken.value);
            }
            shortcutOperator = opcode;
            return;
        }
        bool builtIn = primitiveOperators.Contains(opcode) || right == null || right.IsPrimitive || right == typeof(string);
        Type owner = builtIn ? typeof(OperatorImplementations) : left ?? typeof(object);
        // A class operator other than + - * / has no entry: the map's missing-key error, at the operator's line.
        string methodName = builtIn ? operatorBinding[opcode]
            : operatorClassBinding.TryGetValue(opcode, out string? classMethod) ? classMethod
            : throw ScriptErrors.WithLine(new KeyNotFoundException(ScriptMessages.Format(MissingKey, opcode)), opToken.line);
        _operator = MethodResolution.Get(owner, true, methodName, [left, right], null, [a, b]);
        if (_operator == null)
        {
            throw ScriptErrors.At(opToken.line, ScriptMessages.NoBinaryOperator, opToken.value, left?.Name, right?.Name);
        }
        if (!builtIn)
        {
            ScriptSandbox.CheckMember(_operator, owner, _operator.ReturnType, opToken.line);
        }
        _hasKernel = OperatorKernel.TryGet(_operator, out _kernel);
        _isTextConcat = _hasKernel && _kernel.Kind == OperandKind.String && _kernel.Code == OperatorCode.Plus;
        _isIntegerKernel = _hasKernel && OperatorEvaluator.IsIntegerKernel(_kernel);
    }

    private const string MissingKey = "The given key '{0}' was not present in the dictionary.";

    public override ScriptValue Eval()
    {
        DeepStack.EnsureStack(this);
        try
        {
            if (_isIntegerKernel)
            {
                ScriptValue left = _left.Read();
                ScriptValue right = _right.Read();
                if (OperatorEvaluator.IsIntegerPair(_kernel.Kind, left.Kind, right.Kind))
                {
                    return OperatorEvaluator.Integer(_kernel, left.Int64Value, right.Int64Value);
                }
                return OperatorEvaluator.Binary(_kernel, left, right);
            }
            if (shortcutOperator != null)
            {
                bool left = ValueConversions.ToCondition(_a.Eval());
                bool result = shortcutOperator == "&&" ? left && ValueConversions.ToCondition(_b.Eval()) : left || ValueConversions.ToCondition(_b.Eval());
                return ScriptValue.FromBoolean(result);
            }
            ScriptValue a = _left.Read();
            ScriptValue b = _right.Read();
            if (_isTextConcat)
            {
                return OperatorEvaluator.Concat(a, b);
            }
            if (_hasKernel)
            {
                return OperatorEvaluator.TryFast(_kernel, a, b, out ScriptValue fast) ? fast : OperatorEvaluator.Binary(_kernel, a, b);
            }
            opParams[0] = a.ToObject();
            opParams[1] = b.ToObject();
            return ScriptValue.FromObject(_operator!.Invoke(null, opParams));
        }
        catch (Exception e) when (AddErrorPosition(e))
        {
            throw;
        }
    }

    /// <summary>The integer kernel the node computes inline, with its operands; false for any other operator.</summary>
    internal bool TryGetIntegerKernel(out OperatorKernel kernel, out Expression left, out Expression right)
    {
        kernel = _kernel;
        left = _a;
        right = _b;
        return _isIntegerKernel;
    }

    /// <summary>The built-in floating kernel of the node, with its operands; false for any other operator.</summary>
    internal bool TryGetFloatingKernel(out OperatorKernel kernel, out Expression left, out Expression right)
    {
        kernel = _kernel;
        left = _a;
        right = _b;
        return _hasKernel && _kernel.Kind is OperandKind.Double or OperandKind.Single;
    }

    /// <summary>The short-circuit operator ("&amp;&amp;" or "||") with its operands; false for any other operator.</summary>
    internal bool TryGetShortcut(out bool isAnd, out Expression left, out Expression right)
    {
        isAnd = shortcutOperator == "&&";
        left = _a;
        right = _b;
        return shortcutOperator != null;
    }

    /// <summary>True when the node is a text concatenation, which <see cref="EvalConcat"/> evaluates.</summary>
    internal bool IsTextConcat => _isTextConcat;

    /// <summary>
    /// The evaluation of a text concatenation on its own: the same steps as <see cref="Eval"/> takes for it,
    /// in a small method. An assignment of appends calls it directly, without the operator dispatch and its
    /// large frame, which cost more than the append itself.
    /// </summary>
    /// <summary>The left operand's node.</summary>
    internal Expression LeftOperand => _a;

    /// <summary>The right operand's node.</summary>
    internal Expression RightOperand => _b;

    /// <summary>
    /// <see cref="EvalConcat"/> building into <paramref name="reusable"/> when the left operand is not a text
    /// being built: the compiled tiers keep that builder from run to run for a variable no other node reads.
    /// </summary>
    internal ScriptValue EvalConcatInto(ref ScriptTextBuilder? reusable)
    {
        DeepStack.EnsureStack(this);
        try
        {
            return OperatorEvaluator.ConcatInto(ref reusable, _left.Read(), _right.Read());
        }
        catch (Exception e) when (AddErrorPosition(e))
        {
            throw;
        }
    }

    internal ScriptValue EvalConcat()
    {
        DeepStack.EnsureStack(this);
        try
        {
            return OperatorEvaluator.Concat(_left.Read(), _right.Read());
        }
        catch (Exception e) when (AddErrorPosition(e))
        {
            throw;
        }
    }

    /// <summary>
    /// For a comparison of an int variable with an int constant or variable: the variable, the other operand
    /// and the comparison, so that a counting loop can test its condition inline.
    /// </summary>
    internal bool TryGetIntComparison(out VariableDefinition? counter, out OperandReader limit, out OperatorCode code)
    {
        counter = (_a as ScriptVariableReference)?.Variable;
        limit = _right;
        code = _kernel.Code;
        bool comparison = code is OperatorCode.Inf or OperatorCode.InfEqual or OperatorCode.Sup or OperatorCode.SupEqual or OperatorCode.Diff;
        return _hasKernel && comparison && _kernel.Kind == OperandKind.Int32 && counter?.varType == typeof(int)
            && _b is ScriptVariableReference or TerminalExpression && _b.GetEvalType() == typeof(int);
    }

    public override Type? GetEvalType() => _operator?.ReturnType ?? typeof(bool);

    public override void ExportImpl(StringBuilder builder)
    {
        builder.Append('(');
        _a.ExportImpl(builder);
        builder.Append(' ').Append(OperatorText()).Append(' ');
        _b.ExportImpl(builder);
        builder.Append(')');
    }

    private string OperatorText() =>
        shortcutOperator
        ?? operatorBinding.FirstOrDefault(pair => pair.Value == _operator!.Name).Key
        ?? operatorClassBinding.FirstOrDefault(pair => pair.Value == _operator!.Name).Key
        ?? _operator!.Name;
}
