/*
 * Checks a script call against the callee's parameters when the node is built and runs the
 * function when the node is evaluated. The constructor raises a script error on a mismatch, so a
 * finished node was given one argument node per parameter. Eval relies on that and passes the
 * argument values to FunctionDefinition.Call without checking them again.
 */
using System.Text;

namespace QuilScript;

/// <summary>
/// A call of a script function from script code. The argument count and types are checked at compile time;
/// the arguments are evaluated in order before any is stored, then the function runs.
/// </summary>
internal sealed class ScriptFunctionReference : Expression
{
    private readonly FunctionDefinition _functionDef;
    private readonly Expression[] _functionParams;

    public ScriptFunctionReference(Token token, FunctionDefinition functionDef, IReadOnlyList<Expression> functionParams)
    {
        IReadOnlyList<VariableDefinition> parameters = functionDef.parameters;
        if (functionParams.Count != parameters.Count)
        {
            throw ScriptErrors.At(token.line, ScriptMessages.IncorrectArgumentNumber, functionDef.identifier, parameters.Count, functionParams.Count);
        }
        for (int i = 0; i < parameters.Count; i++)
        {
            Type parameterType = parameters[i].varType;
            Type? argumentType = functionParams[i].GetEvalType();
            int score = TypeConversion.CanConvert(argumentType, parameterType);
            // The null literal has the static type object, which need not convert implicitly to
            // the parameter's type, so it is let through for a parameter that is not a value type.
            // Another node that may yield null is still judged by its static type.
            bool nullIntoReference = functionParams[i] is NullExpression && !parameterType.IsValueType;
            if (score != TypeConversion.Implicit && !nullIntoReference)
            {
                string format = score > 0 ? ScriptMessages.CastNecessaryArgument : ScriptMessages.IncorrectArgumentType;
                throw ScriptErrors.At(token.line, format, functionDef.identifier, i, argumentType, parameterType);
            }
        }
        _functionDef = functionDef;
        _functionParams = [.. functionParams];
    }

    public override ScriptValue Eval()
    {
        DeepStack.EnsureStack(this);
        try
        {
            // A new array for each call, not a field: an argument or the function's body may
            // evaluate this same node again, as in recursion, and the inner call would overwrite a
            // shared array.
            ScriptValue[] arguments = _functionParams.Length == 0 ? [] : new ScriptValue[_functionParams.Length];
            for (int i = 0; i < arguments.Length; i++)
            {
                arguments[i] = _functionParams[i].Eval();
            }
            return _functionDef.Call(arguments);
        }
        catch (Exception e) when (AddErrorPosition(e))
        {
            throw;
        }
    }

    /// <summary>The function called.</summary>
    internal FunctionDefinition Function => _functionDef;

    /// <summary>The argument nodes, in order.</summary>
    internal IReadOnlyList<Expression> Arguments => _functionParams;

    public override bool CanBeRead => _functionDef.returnType != typeof(QuilScriptCompiler.VoidType);

    public override Type? GetEvalType() => _functionDef.returnType ?? typeof(QuilScriptCompiler.VoidType);

    public override void ExportImpl(StringBuilder builder)
    {
        builder.Append(_functionDef.identifier).Append('(');
        ScriptExport.ExportList(_functionParams, builder);
        builder.Append(')');
    }
}
