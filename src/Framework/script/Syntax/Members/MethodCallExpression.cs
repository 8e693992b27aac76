using System.Reflection;
using System.Text;
using Framework.Helpers;

namespace QuilScript;

/// <summary>
/// A call of a host method, static (through a type) or on an object. The method is chosen at compile time;
/// at run time the arguments go into a buffer allocated once, trailing arguments of a params list are
/// packed into an array, and missing optional ones take their defaults. A failing host method does not
/// stop the script: the failure is reported and the call yields null.
/// </summary>
internal sealed partial class MethodCallExpression : Expression
{
    private readonly Expression _varReference;
    private readonly Expression[] _paramsList;
    private readonly bool _isStatic;
    private readonly MethodInfo _method;
    private readonly Token _token;
    private readonly ParameterInfo[] paramInfos;
    private readonly Type[] genericArguments;
    private readonly object?[] opParams;
    private readonly bool isLastArgumentParam;
    private readonly Type? lastArgumentParamType;

    // The typed delegate of this call site, when the method's shape allows one, and the buffer of the
    // argument values it reads (a node is not re-entrant, like the argument buffer).
    private readonly TypedHostCall? _typed;
    private readonly ScriptValue[] _argumentValues = [];

    // A result that may be a type descriptor is checked when it arrives: only the value tells whether it is denied.
    private readonly bool _checksTypeValue;

    // A single argument that already is the params array (or fits it) is passed as it is.
    private readonly bool passesParamsArray;

    public MethodCallExpression(Expression varRef, List<Expression> paramsList, Token token)
        : this(varRef, null, paramsList, token)
    {
    }

    public MethodCallExpression(Expression varRef, List<Type?>? genericList, List<Expression> paramsList, Token token)
    {
        _varReference = varRef;
        _paramsList = [.. paramsList];
        _token = token;
        _isStatic = QuilScriptCompiler.IsStaticTarget(varRef, out Type? staticType);
        Type? receiver = _isStatic ? staticType : varRef.GetEvalType();
        MethodInfo resolved = Resolve(receiver, genericList);
        ScriptSandbox.CheckMember(resolved, receiver, resolved.ReturnType, token.line);
        _method = ScriptRegex.Substitute(resolved) ?? throw ScriptErrors.Refused(token.line, resolved.DeclaringType!.FullName + "." + resolved.Name);
        _checksTypeValue = ScriptSandbox.MayYieldTypeValue(_method.ReturnType);
        paramInfos = _method.GetParameters();
        genericArguments = _method.IsGenericMethod ? _method.GetGenericArguments() : [];
        opParams = new object?[paramInfos.Length];
        isLastArgumentParam = paramInfos.Length > 0 && ReflectionHelper.IsParams(paramInfos[^1]);
        if (isLastArgumentParam)
        {
            lastArgumentParamType = paramInfos[^1].ParameterType;
            passesParamsArray = _paramsList.Length == paramInfos.Length
                && TypeConversion.CanConvert(_paramsList[^1].GetEvalType(), lastArgumentParamType) == TypeConversion.Implicit;
        }
        // A params list is packed by the general call; only a call with fixed parameters is bound typed.
        if (!isLastArgumentParam)
        {
            _typed = TypedHostCall.TryCreate(_method, _isStatic, _paramsList);
        }
        _argumentValues = new ScriptValue[_paramsList.Length];
    }

    private MethodInfo Resolve(Type? type, List<Type?>? genericList)
    {
        string name = _token.value;
        try
        {
            if (type == null)
            {
                throw ScriptErrors.Checked(_token.line, ScriptMessages.CannotResolveMethod, name, "null");
            }
            Type?[] argTypes = [.. _paramsList.Select(parameter => parameter.GetEvalType())];
            Type[]? generics = genericList == null ? null : [.. genericList.Select(generic => generic!)];
            MethodInfo? method = MethodResolution.Get(type, _isStatic, name, argTypes, generics, _paramsList);
            if (method != null)
            {
                return method;
            }
            if (MethodResolution.HasMethodWithName(type, _isStatic, name))
            {
                string types = string.Concat(argTypes.Select(argType => "\n\t" + (argType?.ToString() ?? "null")));
                throw ScriptErrors.Checked(_token.line, ScriptMessages.NoSuitableConversion, name, argTypes.Length, types);
            }
            throw ScriptErrors.Checked(_token.line, ScriptMessages.CannotResolveMethod, name, type.FullName);
        }
        catch (Exception e)
        {
            throw ScriptErrors.Checked(_token.line, ScriptMessages.ErrorResolvingFunction, name, e.Message);
        }
    }

    // Set by compiled code whose direct call of the method failed and was reported: the next evaluation of
    // the node, which finishes the computation around it, yields null without calling again.
    private bool _failedInCompiledCode;

    /// <summary>The host method the call site binds to.</summary>
    internal MethodInfo Method => _method;

    /// <summary>True for a call through a type.</summary>
    internal bool IsStaticCall => _isStatic;

    /// <summary>The receiver's node (a type constant for a static call).</summary>
    internal Expression Receiver => _varReference;

    /// <summary>The argument nodes, in order.</summary>
    internal IReadOnlyList<Expression> Arguments => _paramsList;

    /// <summary>
    /// True when compiled code may call the method directly: every argument's static type is its parameter's
    /// type, there is no params list or missing optional argument, and the result needs no sandbox check.
    /// </summary>
    internal bool CallsDirectly => _typed != null && !_checksTypeValue;

    /// <summary>
    /// True when code compiled with the static types may call the method itself: one argument per parameter
    /// (no params list, no missing optional argument), no by-reference parameter, a closed method, and a
    /// result that needs no sandbox check. Its arguments convert to the parameters as reflection converts them.
    /// </summary>
    internal bool CompilesDirectly => !_checksTypeValue && !isLastArgumentParam && _paramsList.Length == paramInfos.Length
        && !_method.ContainsGenericParameters && IsPlainType(_method.ReturnType) && Array.TrueForAll(paramInfos, parameter => IsPlainType(parameter.ParameterType));

    // A type a compiled call can hold in a local: not by reference, not a pointer, not a stack-only value.
    private static bool IsPlainType(Type type) => !type.IsByRef && !type.IsPointer && !type.IsByRefLike;

    /// <summary>
    /// Calls the method through its typed delegate with arguments already computed (for the portable tier);
    /// false, having called nothing, when the receiver or an argument is not what the delegate takes. A
    /// failing method is reported as <see cref="CompiledCallFailed"/> reports it, and false is returned.
    /// </summary>
    internal bool TryCallDirectly(object? target, ScriptValue[] arguments, out ScriptValue result)
    {
        try
        {
            return _typed!.TryInvoke(target, arguments, out result);
        }
        catch (Exception e)
        {
            CompiledCallFailed(e, target, [.. arguments.Select(argument => argument.ToObject())]);
            result = default;
            return false;
        }
    }

    /// <summary>
    /// Reports the failure of a direct call from compiled code as the node reports its own (the error
    /// wrapped as reflection wraps it, the failure text with the arguments), and makes the node's next
    /// evaluation yield null without calling, so the tree finishes the computation around the call.
    /// </summary>
    internal void CompiledCallFailed(Exception e, object? target, object?[] arguments)
    {
        Exception wrapped = ScriptErrors.AsReflective(e);
        Array.Copy(arguments, opParams, Math.Min(arguments.Length, opParams.Length));
        ScriptErrorTrace.Add(wrapped, FailureText(target));
        QuilScriptManager.Instance.DisplayException(wrapped);
        _failedInCompiledCode = true;
    }

    public override ScriptValue Eval()
    {
        if (_failedInCompiledCode)
        {
            _failedInCompiledCode = false;
            return ScriptValue.Null;
        }
        DeepStack.EnsureStack(this);
        if (_typed != null)
        {
            return EvalTyped();
        }
        for (int i = 0; i < _argumentValues.Length; i++)
        {
            _argumentValues[i] = _paramsList[i].Eval();
        }
        FillArguments(_argumentValues);
        return Invoke(_isStatic ? null : _varReference.Eval().ToObject());
    }

    // The same steps as the reflective path: arguments first, then the target; a failing method is
    // reported with the same text, its error wrapped as reflection wraps it.
    private ScriptValue EvalTyped()
    {
        for (int i = 0; i < _argumentValues.Length; i++)
        {
            _argumentValues[i] = _paramsList[i].Eval();
        }
        object? target = _isStatic ? null : _varReference.Eval().ToObject();
        try
        {
            try
            {
                if (_typed!.TryInvoke(target, _argumentValues, out ScriptValue result))
                {
                    return result;
                }
            }
            catch (Exception e)
            {
                throw new TargetInvocationException(e);
            }
            CopyArgumentValues();
            object? value = _method.Invoke(target, opParams);
            return ScriptValue.FromObject(_checksTypeValue ? ScriptSandbox.CheckTypeValue(value) : value);
        }
        catch (Exception e)
        {
            CopyArgumentValues();
            ScriptErrorTrace.Add(e, FailureText(target));
            QuilScriptManager.Instance.DisplayException(e);
            return ScriptValue.Null;
        }
    }

    private void CopyArgumentValues()
    {
        for (int i = 0; i < _argumentValues.Length; i++)
        {
            opParams[i] = _argumentValues[i].ToObject();
        }
    }

    public override Type? GetEvalType() => _method.ReturnType;

    public override string ToString() => _method.DeclaringType?.Name + "." + _method.Name;

    public override void ExportImpl(StringBuilder builder)
    {
        _varReference.ExportImpl(builder);
        builder.Append('.').Append(_method.Name);
        if (genericArguments.Length > 0)
        {
            builder.Append('<');
            for (int i = 0; i < genericArguments.Length; i++)
            {
                builder.Append(i > 0 ? ", " : string.Empty).Append(TypeHelper.GetFriendlyName(genericArguments[i]));
            }
            builder.Append('>');
        }
        builder.Append('(');
        ScriptExport.ExportList(_paramsList, builder);
        builder.Append(')');
    }
}
