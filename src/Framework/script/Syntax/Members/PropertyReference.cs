using System.Reflection;
using System.Text;

namespace QuilScript;

/// <summary>
/// A public host property or field, static (through a type) or of an object; properties win over fields of
/// the same name. A failing read is raised as "Cannot evaluate property..." around the host's error.
/// </summary>
internal sealed partial class PropertyReference : Expression
{
    private readonly Expression _varReference;
    private readonly OperandReader _target;
    private readonly bool _isStatic;
    private readonly FieldInfo? _fieldInfo;
    private readonly PropertyInfo? _propertyInfo;
    private Func<object?, ScriptValue>? _getter;
    private int _reflectiveReads;
    private TypedMemberRead? _int32Reader;
    private bool _int32ReaderTried;

    // A value that may be a type descriptor is checked when read: only the value tells whether it is denied.
    private readonly bool _checksTypeValue;

    // The length of a text: a text still being built by appends answers it without being produced.
    private readonly bool _isTextLength;

    public PropertyReference(Expression varRef, Token token)
    {
        _varReference = varRef;
        _target = new OperandReader(varRef);
        _isStatic = QuilScriptCompiler.IsStaticTarget(varRef, out Type? staticType);
        Type? type = _isStatic ? staticType : varRef.GetEvalType();
        if (type != null)
        {
            _propertyInfo = MethodResolution.GetProperty(type, token.value, _isStatic);
            _fieldInfo = _propertyInfo == null ? MethodResolution.GetField(type, token.value, _isStatic) : null;
        }
        if (_propertyInfo == null && _fieldInfo == null)
        {
            throw ScriptErrors.At(token.line, ScriptMessages.CannotResolveProperty, token.value, type?.FullName ?? "null", type?.Assembly.GetName().Name);
        }
        MemberInfo member = _propertyInfo ?? (MemberInfo)_fieldInfo!;
        Type memberType = _propertyInfo?.PropertyType ?? _fieldInfo!.FieldType;
        ScriptSandbox.CheckMember(member, type, memberType, token.line);
        _checksTypeValue = ScriptSandbox.MayYieldTypeValue(memberType);
        _isTextLength = _propertyInfo?.DeclaringType == typeof(string) && _propertyInfo.Name == nameof(string.Length);
        if (_isTextLength && varRef is ScriptVariableReference text)
        {
            text.Variable.TextUses.LengthReads++;
        }
    }

    /// <summary>The property or field read and written.</summary>
    internal MemberInfo Member => _propertyInfo ?? (MemberInfo)_fieldInfo!;

    public override ScriptValue Eval()
    {
        DeepStack.EnsureStack(this);
        try
        {
            ScriptValue targetValue = _isStatic ? ScriptValue.Null : _target.Read();
            if (_isTextLength && targetValue.Kind == ValueKind.Text)
            {
                return ScriptValue.FromInt32(targetValue.TextLength);
            }
            object? target = _isStatic ? null : targetValue.ToObject() ?? throw new NullReferenceException();
            ScriptValue value;
            if (_getter != null)
            {
                value = _getter(target);
            }
            else
            {
                if (++_reflectiveReads == MemberAccessors.CompileAfterReads)
                {
                    _getter = MemberAccessors.TryCreateGetter(_propertyInfo ?? (MemberInfo)_fieldInfo!, _isStatic);
                }
                value = ScriptValue.FromObject(_propertyInfo != null ? _propertyInfo.GetValue(target) : _fieldInfo!.GetValue(target));
            }
            if (_checksTypeValue)
            {
                ScriptSandbox.CheckTypeValue(value.Reference);
            }
            return value;
        }
        catch (Exception e)
        {
            HandleException(new ScriptException(ScriptMessages.Format(ScriptMessages.CannotEvaluateProperty, this), e));
            throw;
        }
    }

    /// <summary>
    /// The typed reader of an int property of a script variable's object, for the compiled tiers; null when
    /// the member is not such a property. Bound once, on first request.
    /// </summary>
    internal TypedMemberRead? Int32Reader()
    {
        if (_int32Reader == null && !_int32ReaderTried)
        {
            _int32ReaderTried = true;
            if (!_isStatic && !_checksTypeValue && _varReference is ScriptVariableReference && _propertyInfo != null)
            {
                _int32Reader = TypedMemberRead.TryCreate(_propertyInfo);
            }
        }
        return _int32Reader;
    }

    /// <summary>
    /// The property when compiled code may call its getter straight on a script variable's object and its
    /// type is <paramref name="type"/>: a public instance getter of a class, whose value needs no check.
    /// </summary>
    internal PropertyInfo? DirectProperty(Type type) =>
        !_isStatic && !_checksTypeValue && _varReference is ScriptVariableReference && _propertyInfo?.PropertyType == type
        && _propertyInfo.GetMethod is { IsPublic: true, IsStatic: false } getter && getter.GetParameters().Length == 0
        && _propertyInfo.DeclaringType is { IsValueType: false, IsInterface: false, ContainsGenericParameters: false }
            ? _propertyInfo
            : null;

    /// <summary>
    /// The field the getter of a property compiled code may call straight returns and nothing else (see
    /// <see cref="BackingFields"/>): compiled code reads it as it reads a field.
    /// </summary>
    internal FieldInfo? BackingField(Type type) => !_isTextLength && DirectProperty(type) is PropertyInfo property ? BackingFields.Of(property) : null;

    /// <summary>
    /// True when reading the member of a script variable's object runs no host code: it is a field, or a
    /// property whose getter only returns its field. The tree node reads it the same way.
    /// </summary>
    internal bool ReadsFieldOnly => GetEvalType() is Type type && (DirectField(type) ?? BackingField(type)) != null;

    /// <summary>
    /// The static property of type <paramref name="type"/> whose public getter compiled code may call straight,
    /// when its value needs no check.
    /// </summary>
    internal PropertyInfo? DirectStaticProperty(Type type) =>
        _isStatic && !_checksTypeValue && _propertyInfo?.PropertyType == type
        && _propertyInfo.GetMethod is { IsPublic: true, IsStatic: true } getter && getter.GetParameters().Length == 0
        && _propertyInfo.DeclaringType is { ContainsGenericParameters: false }
            ? _propertyInfo
            : null;

    /// <summary>
    /// The public instance field of type <paramref name="type"/> of a class that compiled code may read
    /// straight from a script variable's object (and store into, when <paramref name="store"/> and it is
    /// not read-only), when its value needs no check.
    /// </summary>
    internal FieldInfo? DirectField(Type type, bool store = false) =>
        !_isStatic && !_checksTypeValue && _varReference is ScriptVariableReference && _fieldInfo is { IsPublic: true, IsStatic: false } field
        && field.FieldType == type && !(store && field.IsInitOnly)
        && field.DeclaringType is { IsValueType: false, IsInterface: false, ContainsGenericParameters: false }
            ? field
            : null;

    /// <summary>
    /// The property when compiled code may call its setter straight on a script variable's object with a
    /// value of <paramref name="type"/>: a public instance setter of a class, taking exactly that type.
    /// </summary>
    internal PropertyInfo? DirectSetter(Type type) =>
        !_isStatic && _varReference is ScriptVariableReference && _propertyInfo?.PropertyType == type
        && _propertyInfo.SetMethod is { IsPublic: true, IsStatic: false } setter && setter.GetParameters().Length == 1
        && _propertyInfo.DeclaringType is { IsValueType: false, IsInterface: false, ContainsGenericParameters: false }
            ? _propertyInfo
            : null;

    /// <summary>
    /// Reads the property through its typed reader; false, having called nothing, when the variable does not
    /// hold an object the reader takes (null included: the tree node then raises the interpreter's error).
    /// A failing getter is raised as the node raises it, with the positions the nodes around it add.
    /// </summary>
    internal bool TryReadInt32(TypedMemberRead reader, Expression[] enclosing, out int value)
    {
        object? target = _target.Read().Reference;
        if (target == null)
        {
            value = 0;
            return false;
        }
        try
        {
            return reader.TryRead(target, out value);
        }
        catch (Exception e)
        {
            throw ReadFailed(e, enclosing);
        }
    }

    /// <summary>
    /// The error a failing getter called by compiled code raises: the getter's error wrapped as a reflective
    /// read wraps it, the wrapper with a trace, with the positions of this node and the nodes around it.
    /// </summary>
    internal ScriptException ReadFailed(Exception e, Expression[] enclosing)
    {
        var error = new ScriptException(ScriptMessages.Format(ScriptMessages.CannotEvaluateProperty, this), ScriptErrors.AsReflective(e));
        AddErrorPosition(error);
        foreach (Expression node in enclosing)
        {
            node.AddErrorPosition(error);
        }
        return error;
    }

    /// <summary>The property an int reader reads, and the script variable holding its object.</summary>
    internal PropertyInfo? Property => _propertyInfo;

    internal VariableDefinition? TargetVariable => (_varReference as ScriptVariableReference)?.Variable;

    public override void Affect(in ScriptValue val)
    {
        object? target = _isStatic ? null : _varReference.Eval().ToObject();
        if (_propertyInfo != null)
        {
            _propertyInfo.SetValue(target, val.ToObject());
        }
        else
        {
            _fieldInfo!.SetValue(target, val.ToObject());
        }
    }

    public override bool CanBeRead => _propertyInfo?.CanRead ?? true;

    public override bool CanBeAffected => _propertyInfo?.CanWrite ?? true;

    public override Type? GetEvalType() => _propertyInfo?.PropertyType ?? _fieldInfo!.FieldType;

    public override string ToString() =>
        ScriptMessages.Format(ScriptMessages.PropertyText, _varReference, _propertyInfo != null ? _propertyInfo : "null");

    public override void ExportImpl(StringBuilder builder)
    {
        _varReference.ExportImpl(builder);
        builder.Append('.').Append(_fieldInfo?.Name ?? _propertyInfo!.Name);
    }
}
