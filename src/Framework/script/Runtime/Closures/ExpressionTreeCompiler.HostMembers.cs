using LE = System.Linq.Expressions.Expression;
using ParameterExpression = System.Linq.Expressions.ParameterExpression;

namespace QuilScript;

/// <summary>Host members in the dynamic tier: receivers checked once per object, not once per use.</summary>
internal sealed partial class ExpressionTreeCompiler
{
    // The function's own variables of a class type whose objects members are read from or called on: each
    // is kept, typed as the member's class, in a local read from its slot when the body starts and again
    // whenever the slot may have changed (after a tree node, after a call of the function from host code).
    // Compiled code stores only numbers, which a variable of a class type cannot hold, so a loop reading a
    // member of the same object checks only that the local is not null.
    private readonly HashSet<(VariableDefinition Holder, Type Owner)> _receiverKeys;
    private readonly Dictionary<(VariableDefinition Holder, Type Owner), ParameterExpression> _receivers = [];

    // A local of the whole body, given its first value when the body starts.
    private ParameterExpression BodyLocal(Type type, string name, LE first)
    {
        ParameterExpression local = LE.Variable(type, name);
        _constants[new object()] = local;
        _constantInits.Add(LE.Assign(local, first));
        return local;
    }

    // True for a variable whose object is kept typed in a local (see _receiverKeys).
    private bool KeepsReceiver(VariableDefinition holder) =>
        _outerScopes != null && holder.usage is Usage.Local or Usage.Argument
        && holder.varType is { IsClass: true } type && type != typeof(object) && type != typeof(string) && !typeof(Delegate).IsAssignableFrom(type)
        && TypeConversion.CanConvert(typeof(int), type) < 0 && TypeConversion.CanConvert(typeof(long), type) < 0
        && TypeConversion.CanConvert(typeof(double), type) < 0
        && !Array.Exists(_outerScopes, scope => ReferenceEquals(scope.GetVariable(holder.identifier), holder));

    // The object the variable holds, typed as the class, or null when it holds null or another object.
    private static LE TypedObject(VariableDefinition holder, Type owner)
    {
        LE value = SlowSlotValue(holder);
        return LE.Condition(LE.Equal(LE.Field(value, KindField), LE.Constant((long)ValueKind.Reference)),
            LE.TypeAs(LE.Field(value, RefField), owner), LE.Constant(null, owner));
    }

    private ParameterExpression ReceiverOf(VariableDefinition holder, Type owner)
    {
        if (!_receivers.TryGetValue((holder, owner), out ParameterExpression? receiver))
        {
            _receiverKeys.Add((holder, owner));
            receiver = BodyLocal(owner, holder.identifier, TypedObject(holder, owner));
            _receivers[(holder, owner)] = receiver;
        }
        return receiver;
    }

    // Reads every kept receiver from its slot again.
    private LE ReadReceivers()
    {
        var steps = new List<LE>();
        foreach ((VariableDefinition holder, Type owner) in _receiverKeys.ToList())
        {
            steps.Add(LE.Assign(ReceiverOf(holder, owner), TypedObject(holder, owner)));
        }
        return steps.Count == 0 ? LE.Empty() : LE.Block(typeof(void), steps);
    }

    // True while the loop counting in _budget holds chunks of the run's budget rather than all of it.
    private bool _chunked;

    private LE ReadPromoted()
    {
        var steps = new List<LE>();
        foreach (Promoted variable in _promoted.Values)
        {
            LE value = SlowSlotValue(variable.Slot);
            steps.Add(variable.SetBits(LE.Field(value, BitsField)));
            steps.Add(LE.Assign(variable.Kind, LE.Field(value, KindField)));
        }
        return steps.Count == 0 ? LE.Empty() : LE.Block(typeof(void), steps);
    }

    // Leaves the body with a flow a tree node returned; a chunk the loops hold goes back to the run first.
    private LE Leave(System.Linq.Expressions.LabelTarget leave, ParameterExpression flow) =>
        _budget != null && _chunked ? LE.Block(AroundCall(GiveBackChunk()), LE.Return(leave, flow)) : LE.Return(leave, flow);

    private static readonly System.Reflection.FieldInfo ReenteredField = typeof(FunctionEntries).GetField(nameof(FunctionEntries.Reentered), Internal)!;

    // The running calls of the function compiled, when the body is a function's.
    private FunctionEntries? _calls;

    /// <summary>
    /// After host code: when a call of the same function ran inside it, that call wrote the function's slots,
    /// and the variables kept in locals are read from them again, as the interpreter reads its slots.
    /// </summary>
    private LE AfterHostCode()
    {
        if (_calls == null || (_promoted.Count == 0 && _receiverKeys.Count == 0))
        {
            return LE.Empty();
        }
        LE flag = LE.Field(Const(_calls, typeof(FunctionEntries)), ReenteredField);
        return LE.IfThen(flag, LE.Block(typeof(void), LE.Assign(flag, LE.Constant(false)), ReadPromoted(), ReadReceivers()));
    }

    private static readonly System.Reflection.MethodInfo StoreFailed = typeof(HostMemberErrors).GetMethod(nameof(HostMemberErrors.StoreFailed))!;

    /// <summary>
    /// "h.P = value" with an int, long or double computation of the property's own type, with no host code
    /// in it: the value is computed, then the object checked (null or another class sends the store to its
    /// tree node, which raises the interpreter's error), then the setter called.
    /// </summary>
    private LE? PropertyWrite(Affectation store)
    {
        if (store is ReturnExpression || store.Target is not PropertyReference property || store.AssignedValue is not Expression value
            || value.GetEvalType() is not Type type || property.TargetVariable is not VariableDefinition holder || Promote(holder) != null)
        {
            return null;
        }
        System.Reflection.MemberInfo? member = (System.Reflection.MemberInfo?)property.DirectSetter(type) ?? property.DirectField(type, store: true);
        if (member == null)
        {
            return null;
        }
        var typed = new TypedPart(this);
        LE? computed = type == typeof(int) ? typed.Int(value, [store])
            : type == typeof(long) ? typed.Long(value, [store])
            : type == typeof(double) ? typed.Double(value, [store])
            : null;
        LE? write = computed == null ? null : typed.Set(store, member, holder, computed);
        return write == null ? null : typed.WithFallback(write, () => Interpreted(LE.Call(EvalNode, Node(store))));
    }

    private static readonly System.Reflection.MethodInfo FromPartsMethod = typeof(ScriptValue).GetMethod(nameof(ScriptValue.FromParts), Internal)!;

    // The store of VariableDefinition.StoreParts written inline: a slow path that stores the locals and then
    // calls a tree node holds none of them across a call, so they stay in registers on the fast paths.
    private static LE SpillInline(Promoted variable)
    {
        LE value() => SlowSlotValue(variable.Slot);
        return LE.IfThen(LE.OrElse(LE.NotEqual(LE.Field(value(), KindField), variable.Kind), LE.NotEqual(LE.Field(value(), BitsField), variable.BitsValue)),
            LE.Assign(value(), LE.Call(FromPartsMethod, variable.Kind, variable.BitsValue, LE.Constant(null))));
    }

    private sealed partial class TypedPart
    {
        /// <summary>
        /// A static property read through its getter, or a field of a script variable's object read straight
        /// (a field read runs no host code: like a variable read, it may still send the part to its tree node).
        /// A property whose getter only returns its field is read as that field.
        /// </summary>
        private LE? Member(PropertyReference node, Type type, Expression[] around)
        {
            if (node.DirectStaticProperty(type) != null)
            {
                return ReadStaticProperty(node, type, around);
            }
            if ((node.DirectField(type) ?? node.BackingField(type)) is not System.Reflection.FieldInfo field || node.TargetVariable is not VariableDefinition holder
                || compiler.Promote(holder) != null)
            {
                return null;
            }
            ParameterExpression value = LE.Variable(type, "field");
            _locals.Add(value);
            _reads.Add(LE.Assign(value, LE.Field(ReadObject(holder, field.DeclaringType!, fieldOnly: true), field)));
            return value;
        }

        // A static property read into a local: the getter in a handler that raises the node's error, as for
        // a property of an object.
        private ParameterExpression ReadStaticProperty(PropertyReference property, Type type, Expression[] around)
        {
            compiler.RunsHostCode();
            ParameterExpression value = LE.Variable(type, "property");
            ParameterExpression error = LE.Variable(typeof(Exception), "error");
            _locals.Add(value);
            _reads.Add(LE.TryCatch(
                LE.Block(typeof(void), LE.Assign(value, LE.Property(null, property.DirectStaticProperty(type)!))),
                LE.Catch(error, LE.Throw(LE.Call(LE.Constant(property), PropertyFailed, error, LE.Constant(around)), typeof(void)))));
            _reads.Add(compiler.AfterHostCode());
            _hostCode = true;
            return value;
        }

        // The setter's call once the value is computed; null when the value runs host code, whose store
        // could not go back to the tree node without running it twice.
        public LE? Set(Affectation store, System.Reflection.MemberInfo member, VariableDefinition holder, LE computed)
        {
            if (_hostCode)
            {
                return null;
            }
            ParameterExpression value = LE.Variable(computed.Type, "value");
            _locals.Add(value);
            _reads.Add(LE.Assign(value, computed));
            ParameterExpression target = ReadObject(holder, member.DeclaringType!, fieldOnly: member is System.Reflection.FieldInfo);
            if (member is System.Reflection.FieldInfo field)
            {
                // A field's store runs no host code and cannot fail once the object is checked.
                _reads.Add(LE.Assign(LE.Field(target, field), value));
                return LE.Empty();
            }
            var info = (System.Reflection.PropertyInfo)member;
            compiler.RunsHostCode();
            _hostCode = true;
            ParameterExpression error = LE.Variable(typeof(Exception), "error");
            // As for a getter, the handler raises the error and reads no variable.
            _reads.Add(LE.TryCatch(
                LE.Block(typeof(void), LE.Assign(LE.Property(target, info), value)),
                LE.Catch(error, LE.Throw(LE.Call(StoreFailed, LE.Constant(store), error), typeof(void)))));
            _reads.Add(compiler.AfterHostCode());
            return LE.Empty();
        }

        /// <summary>
        /// An argument of a direct host call in its own static type: an int, long or double computation whose
        /// type widens to the parameter's (int to long, float or double; long to float or double), a text
        /// constant for a text parameter, or null for a reference parameter. Null when it is anything else.
        /// </summary>
        private LE? Argument(Expression argument, Type parameter, Expression[] around)
        {
            Type? type = argument.GetEvalType();
            if (argument is NullExpression)
            {
                return parameter.IsValueType ? null : LE.Constant(null, parameter);
            }
            if (argument is TerminalExpression { Value.Reference: string text } && parameter == typeof(string))
            {
                return LE.Constant(text);
            }
            bool widens = type == parameter
                || (type == typeof(int) && (parameter == typeof(long) || parameter == typeof(float) || parameter == typeof(double)))
                || (type == typeof(long) && (parameter == typeof(float) || parameter == typeof(double)));
            if (!widens)
            {
                return null;
            }
            return type == typeof(int) ? Int(argument, around)
                : type == typeof(long) ? Long(argument, around)
                : type == typeof(double) ? Double(argument, around)
                : null;
        }

        /// <summary>
        /// The object a reference variable holds, typed as the member's class; null or an object of another
        /// class sends the part to its tree node, which raises the interpreter's error. The function's own
        /// variables of a class type are read from their kept local (see _receiverKeys), others from their slot.
        /// A kept object whose field is read (<paramref name="fieldOnly"/>) in a loop's unchecked version was
        /// checked not to be null at the loop's entry (see _assumedReceivers).
        /// </summary>
        private ParameterExpression ReadObject(VariableDefinition holder, Type owner, bool fieldOnly = false)
        {
            ParameterExpression target;
            if (compiler.KeepsReceiver(holder))
            {
                target = compiler.ReceiverOf(holder, owner);
                if (fieldOnly && compiler._assumedReceivers?.Contains(target) == true)
                {
                    return target;
                }
                if (fieldOnly)
                {
                    compiler._fieldReceivers?.Add(target);
                }
            }
            else
            {
                target = LE.Variable(owner, "target");
                _locals.Add(target);
                _reads.Add(LE.Assign(target, TypedObject(holder, owner)));
            }
            _reads.Add(LE.IfThen(LE.Equal(target, LE.Constant(null, owner)), LE.Goto(_fallback)));
            _fallsBack = true;
            return target;
        }
    }
}
