using System.Reflection;
using LE = System.Linq.Expressions.Expression;
using ParameterExpression = System.Linq.Expressions.ParameterExpression;

namespace QuilScript;

/// <summary>
/// Host members, constructors and indexers in the value form. Each is bound once to the member its node
/// chose at compile time (the sandbox decided on that member there; nothing else is ever bound). At run time
/// the member is called straight when the receiver is an object of its class and every value passed is of
/// the parameter's own type; otherwise the node's own reflective step runs on the values computed, which
/// converts, fails and reports exactly as the node does.
/// </summary>
internal sealed partial class ExpressionTreeCompiler
{
    private static readonly MethodInfo FromBooleanMethod = typeof(ScriptValue).GetMethod(nameof(ScriptValue.FromBoolean))!;
    private static readonly MethodInfo FromSingleMethod = typeof(ScriptValue).GetMethod(nameof(ScriptValue.FromSingle))!;
    private static readonly MethodInfo FromByteMethod = typeof(ScriptValue).GetMethod(nameof(ScriptValue.FromByte))!;
    private static readonly MethodInfo FromInt16Method = typeof(ScriptValue).GetMethod(nameof(ScriptValue.FromInt16))!;
    private static readonly MethodInfo FromCharMethod = typeof(ScriptValue).GetMethod(nameof(ScriptValue.FromChar))!;
    private static readonly MethodInfo FromUInt64Method = typeof(ScriptValue).GetMethod(nameof(ScriptValue.FromUInt64))!;
    private static readonly MethodInfo StoreFailedMethod = typeof(HostMemberErrors).GetMethod(nameof(HostMemberErrors.StoreFailed))!;
    private static readonly MethodInfo ReadFailedMethod = typeof(PropertyReference).GetMethod(nameof(PropertyReference.ReadFailed), Internal)!;

    // A type a bound member may take or give straight: not by reference, not a pointer, not a stack-only value, closed.
    private static bool IsBindable(Type type) => !type.IsByRef && !type.IsPointer && !type.IsByRefLike && !type.ContainsGenericParameters;

    // A class or value type whose members compiled code calls straight on an object of it.
    private static bool IsBindableOwner(Type? owner) => owner is { ContainsGenericParameters: false, IsByRefLike: false }
        && Nullable.GetUnderlyingType(owner) == null;

    /// <summary>A value of a CLR type as the script value the node would yield for it.</summary>
    private static LE Wrap(LE value)
    {
        Type type = value.Type;
        MethodInfo? factory = type == typeof(int) ? FromInt32 : type == typeof(long) ? FromInt64 : type == typeof(double) ? FromDouble
            : type == typeof(float) ? FromSingleMethod : type == typeof(bool) ? FromBooleanMethod : type == typeof(byte) ? FromByteMethod
            : type == typeof(short) ? FromInt16Method : type == typeof(char) ? FromCharMethod : type == typeof(ulong) ? FromUInt64Method : null;
        if (factory != null)
        {
            return LE.Call(factory, value);
        }
        // An object of a class that no boxed primitive is: held as a reference, or null.
        if (type.IsClass && type != typeof(object) && type != typeof(ValueType) && type != typeof(Enum))
        {
            return LE.Condition(LE.Equal(value, LE.Constant(null, type)), LE.Default(typeof(ScriptValue)),
                LE.Call(FromPartsMethod, LE.Constant((long)ValueKind.Reference), LE.Constant(0L), LE.Convert(value, typeof(object))));
        }
        return LE.Call(FromObjectMethod, LE.Convert(value, typeof(object)));
    }

    private sealed partial class TypedPart
    {
        // The object a member is called on, typed as its class, with the test that it is an object of it. A
        // value's member runs on the box itself (unboxed in place), as a reflective call runs it, so a member
        // that changes the value changes the one the script holds.
        private LE Receiver(ParameterExpression obj, Type owner, out LE isOwner)
        {
            if (owner.IsValueType)
            {
                isOwner = Local(typeof(bool), "isOwner", LE.TypeIs(obj, owner));
                return LE.Unbox(obj, owner);
            }
            ParameterExpression receiver = Local(owner, "receiver", LE.TypeAs(obj, owner));
            isOwner = LE.NotEqual(receiver, LE.Constant(null, owner));
            return receiver;
        }

        // For a member of a class called on one of the function's own variables of a class type: the object
        // kept typed in a local (see _receiverKeys), which is null when the variable holds null or another
        // object; null when the variable is not kept so.
        private ParameterExpression? KeptReceiver(Expression target, Type? owner) =>
            target is ScriptVariableReference { Variable: VariableDefinition holder } && owner is { IsValueType: false } && IsBindableOwner(owner)
            && compiler.KeepsReceiver(holder) ? compiler.ReceiverOf(holder, owner) : null;

        // The object a variable's slot holds, read where the expression runs (for the slow steps of a kept receiver).
        private LE SlotObject(Expression target) =>
            LE.Call(LE.Field(compiler.Const(((ScriptVariableReference)target).Variable, typeof(VariableDefinition)), SlotField), ToObjectMethod);

        // The value as a host object, in a local.
        private ParameterExpression ObjectOf(ParameterExpression value) => Local(typeof(object), "object", LE.Call(value, ToObjectMethod));

        /// <summary>
        /// The value passed to a parameter of <paramref name="type"/> straight, when it is of that type (a
        /// number of exactly the parameter's kind, a long parameter taking an int too; an object of the class;
        /// null for a class); <paramref name="fits"/> is set false otherwise, and the reflective step runs.
        /// </summary>
        private LE Extract(ParameterExpression value, Type type, ParameterExpression fits)
        {
            LE kind = LE.Field(value, KindField);
            LE bits = LE.Field(value, BitsField);
            LE Is(ValueKind expected) => LE.Equal(kind, LE.Constant((long)expected));
            LE? test = null;
            LE? passed = null;
            if (type == typeof(object))
            {
                (test, passed) = (LE.Constant(true), LE.Call(value, ToObjectMethod));
            }
            else if (type == typeof(int))
            {
                (test, passed) = (Is(ValueKind.Int32), LE.Convert(bits, typeof(int)));
            }
            else if (type == typeof(long))
            {
                (test, passed) = (LE.OrElse(Is(ValueKind.Int64), Is(ValueKind.Int32)), bits);
            }
            else if (type == typeof(double))
            {
                (test, passed) = (Is(ValueKind.Double), LE.Call(BitsToDouble, bits));
            }
            else if (type == typeof(float))
            {
                (test, passed) = (Is(ValueKind.Single), LE.Call(BitsToSingle, LE.Convert(bits, typeof(int))));
            }
            else if (type == typeof(bool))
            {
                (test, passed) = (Is(ValueKind.Boolean), LE.NotEqual(bits, LE.Constant(0L)));
            }
            if (test == null)
            {
                ParameterExpression obj = ObjectOf(value);
                if (!type.IsValueType)
                {
                    ParameterExpression typed = Local(type, "typed", LE.TypeAs(obj, type));
                    test = LE.OrElse(LE.NotEqual(typed, LE.Constant(null, type)), LE.Equal(obj, LE.Constant(null)));
                    passed = typed;
                }
                else
                {
                    ParameterExpression isType = Local(typeof(bool), "isType", LE.TypeIs(obj, type));
                    test = isType;
                    passed = LE.Condition(isType, LE.Unbox(obj, type), LE.Default(type));
                }
            }
            _reads.Add(LE.Assign(fits, LE.AndAlso(fits, test)));
            return Local(type, "passed", passed!);
        }

        // A local that stays true while every value passed is of its parameter's type.
        private ParameterExpression Fits()
        {
            return Local(typeof(bool), "fits", LE.Constant(true));
        }

        // The values computed for a member's arguments or indices, in order.
        private ParameterExpression[] Values(IReadOnlyList<Expression> nodes, Expression[] chain)
        {
            var values = new ParameterExpression[nodes.Count];
            for (int i = 0; i < values.Length; i++)
            {
                values[i] = Value(nodes[i], chain);
            }
            return values;
        }

        private static LE ArrayOf(IEnumerable<LE> values) => LE.NewArrayInit(typeof(ScriptValue), values);

        /// <summary>
        /// A host property or field read: the object first (an error there is wrapped as the property node
        /// wraps it), a text's length straight from a text being built, then the member.
        /// </summary>
        private ParameterExpression PropertyValue(PropertyReference property, Expression[] around)
        {
            MemberInfo member = property.Member;
            bool isStatic = PartOf<bool>(property, "_isStatic");
            bool checks = PartOf<bool>(property, "_checksTypeValue");
            ParameterExpression result = LE.Variable(typeof(ScriptValue), "member");
            _locals.Add(result);
            LE failed(ParameterExpression error) => LE.Throw(LE.Call(PropertyError, LE.Constant(property), error, LE.Constant(around)), typeof(void));
            LE? obj = null;
            var done = LE.Label("read");
            Type? owner = member.DeclaringType;
            Expression? target = isStatic ? null : PartOf<Expression>(property, "_varReference");
            ParameterExpression? kept = target == null || PartOf<bool>(property, "_isTextLength") ? null : KeptReceiver(target, owner);
            if (kept != null)
            {
                obj = SlotObject(target!);
            }
            else if (target != null)
            {
                int start = _reads.Count;
                ParameterExpression targetValue = Value(target, []);
                if (target is not (ScriptVariableReference or TerminalExpression or NullExpression))
                {
                    LE[] steps = [.. _reads.Skip(start)];
                    _reads.RemoveRange(start, steps.Length);
                    ParameterExpression targetError = LE.Variable(typeof(Exception), "error");
                    _reads.Add(LE.TryCatch(LE.Block(typeof(void), steps), LE.Catch(targetError, failed(targetError))));
                }
                if (PartOf<bool>(property, "_isTextLength"))
                {
                    _reads.Add(LE.IfThen(LE.Equal(LE.Field(targetValue, KindField), LE.Constant((long)ValueKind.Text)), LE.Block(
                        LE.Assign(result, LE.Call(FromInt32, LE.Convert(LE.Field(targetValue, BitsField), typeof(int)))), LE.Goto(done))));
                }
                obj = ObjectOf(targetValue);
            }
            LE slow = LE.Call(ReadMember, LE.Constant(member, typeof(MemberInfo)), obj ?? (LE)LE.Constant(null), LE.Constant(isStatic), LE.Constant(checks));
            ParameterExpression slowError = LE.Variable(typeof(Exception), "error");
            LE slowRead = LE.TryCatch(LE.Block(typeof(void), LE.Assign(result, slow)), LE.Catch(slowError, failed(slowError)));
            LE? getter = null;
            LE? receiver = kept;
            LE? isOwner = kept == null ? null : LE.NotEqual(kept, LE.Constant(null, owner!));
            if (IsBindableOwner(owner) || (isStatic && owner is { ContainsGenericParameters: false }))
            {
                receiver = isStatic || kept != null ? receiver : Receiver((ParameterExpression)obj!, owner!, out isOwner);
                getter = member switch
                {
                    PropertyInfo { GetMethod: { IsPublic: true } get } info when get.IsStatic == isStatic && get.GetParameters().Length == 0
                        && IsBindable(info.PropertyType) => LE.Property(receiver, info),
                    FieldInfo { IsPublic: true } field when field.IsStatic == isStatic && IsBindable(field.FieldType) => LE.Field(receiver, field),
                    _ => null,
                };
            }
            if (getter == null)
            {
                _reads.Add(slowRead);
            }
            else
            {
                ParameterExpression raw = LE.Variable(getter.Type, "raw");
                _locals.Add(raw);
                ParameterExpression error = LE.Variable(typeof(Exception), "error");
                var fast = new List<LE>
                {
                    member is PropertyInfo
                        ? LE.TryCatch(LE.Block(typeof(void), LE.Assign(raw, getter)),
                            LE.Catch(error, LE.Throw(LE.Call(LE.Constant(property), ReadFailedMethod, error, LE.Constant(around)), typeof(void))))
                        : LE.Assign(raw, getter),
                };
                if (checks)
                {
                    ParameterExpression checkError = LE.Variable(typeof(Exception), "error");
                    fast.Add(LE.TryCatch(LE.Block(typeof(void), LE.Call(CheckTypeValue, LE.Convert(raw, typeof(object)))), LE.Catch(checkError, failed(checkError))));
                }
                fast.Add(LE.Assign(result, Wrap(raw)));
                _reads.Add(receiver == null ? LE.Block(typeof(void), fast) : LE.IfThenElse(isOwner!, LE.Block(typeof(void), fast), slowRead));
            }
            _reads.Add(LE.Label(done));
            _hostCode = true;
            if (member is PropertyInfo)
            {
                compiler.RunsHostCode();
                _reads.Add(compiler.AfterHostCode());
            }
            return result;
        }

        /// <summary>
        /// A host method call: the arguments in order, then the receiver, then the method, straight when every
        /// value is of its parameter's type (missing optional arguments take their defaults), else as the
        /// node invokes it. A failing method is reported as the node reports it and yields null.
        /// </summary>
        private ParameterExpression CallValue(MethodCallExpression call, Expression[] around)
        {
            MethodInfo method = call.Method;
            ParameterInfo[] parameters = method.GetParameters();
            IReadOnlyList<Expression> arguments = call.Arguments;
            ParameterExpression[] values = Values(arguments, around);
            Type? owner = method.DeclaringType;
            ParameterExpression? kept = call.IsStaticCall ? null : KeptReceiver(call.Receiver, owner);
            LE? obj = call.IsStaticCall ? null : kept != null ? SlotObject(call.Receiver) : ObjectOf(Value(call.Receiver, around));
            ParameterExpression result = LE.Variable(typeof(ScriptValue), "call");
            _locals.Add(result);
            LE slow = LE.Assign(result, LE.Call(LE.Constant(call), InvokeValues, obj ?? (LE)LE.Constant(null), ArrayOf(values)));
            bool packs = call.PacksParams;
            bool direct = !method.ContainsGenericParameters && IsBindable(method.ReturnType) && method.IsPublic
                && (packs ? parameters[^1].ParameterType.GetElementType() is Type packedType && IsBindable(packedType) : arguments.Count <= parameters.Length)
                && (call.IsStaticCall ? owner is { ContainsGenericParameters: false } : IsBindableOwner(owner))
                && Array.TrueForAll(parameters, parameter => IsBindable(parameter.ParameterType.IsByRef ? parameter.ParameterType.GetElementType()! : parameter.ParameterType))
                && (packs || Array.TrueForAll(parameters[arguments.Count..], parameter => MissingConstant(parameter) != null));
            // The node reports every failure of the method; packing a params list may fail before it, with
            // the positions of the nodes around.
            if (!direct)
            {
                HostStep(slow, around);
                return result;
            }
            ParameterExpression fits = Fits();
            var passed = new List<LE>();
            int fixedCount = packs ? parameters.Length - 1 : parameters.Length;
            for (int i = 0; i < fixedCount; i++)
            {
                Type type = parameters[i].ParameterType;
                Type valueType = type.IsByRef ? type.GetElementType()! : type;
                passed.Add(i < values.Length ? Extract(values[i], valueType, fits) : Local(valueType, "missing", MissingConstant(parameters[i])!));
            }
            if (packs)
            {
                // The trailing arguments packed into the params array, as the node packs them.
                Type element = parameters[^1].ParameterType.GetElementType()!;
                LE[] packed = [.. values.Skip(fixedCount).Select(value => Extract(value, element, fits))];
                passed.Add(Local(parameters[^1].ParameterType, "packed", LE.NewArrayInit(element, packed)));
            }
            LE? isOwner = kept == null ? null : LE.NotEqual(kept, LE.Constant(null, owner!));
            LE? receiver = kept ?? (obj == null ? null : Receiver((ParameterExpression)obj, owner!, out isOwner));
            LE allFit = receiver == null ? fits : LE.AndAlso(fits, isOwner!);
            ParameterExpression raw = method.ReturnType == typeof(void) ? null! : LE.Variable(method.ReturnType, "raw");
            ParameterExpression failure = LE.Variable(typeof(Exception), "failure");
            ParameterExpression error = LE.Variable(typeof(Exception), "error");
            _locals.Add(failure);
            LE invoke = LE.Call(receiver, method, passed);
            var fast = new List<LE>
            {
                LE.Assign(failure, LE.Constant(null, typeof(Exception))),
                LE.TryCatch(raw == null ? LE.Block(typeof(void), invoke) : LE.Block(typeof(void), LE.Assign(raw, invoke)),
                    LE.Catch(error, LE.Block(typeof(void), LE.Assign(failure, LE.Call(AsReflective, error))))),
            };
            if (raw != null)
            {
                _locals.Add(raw);
                if (call.ChecksTypeValue)
                {
                    ParameterExpression checkError = LE.Variable(typeof(Exception), "error");
                    fast.Add(LE.IfThen(LE.Equal(failure, LE.Constant(null, typeof(Exception))), LE.TryCatch(
                        LE.Block(typeof(void), LE.Call(CheckTypeValue, LE.Convert(raw, typeof(object)))),
                        LE.Catch(checkError, LE.Block(typeof(void), LE.Assign(failure, checkError))))));
                }
            }
            LE report = LE.Call(LE.Constant(call), ReportCall, failure, kept != null ? LE.Convert(kept, typeof(object)) : obj ?? LE.Constant(null),
                LE.NewArrayInit(typeof(object), passed.Select(value => LE.Convert(value, typeof(object)))));
            fast.Add(LE.IfThenElse(LE.Equal(failure, LE.Constant(null, typeof(Exception))),
                LE.Assign(result, raw == null ? LE.Default(typeof(ScriptValue)) : Wrap(raw)),
                LE.Block(typeof(void), report, LE.Assign(result, LE.Default(typeof(ScriptValue))))));
            HostStep(LE.IfThenElse(allFit, LE.Block(typeof(void), fast), slow), around);
            return result;
        }

        // The default a missing optional argument is passed as, when it is a constant of the parameter's type.
        private static LE? MissingConstant(ParameterInfo parameter)
        {
            if (!parameter.IsOptional)
            {
                return null;
            }
            object? value = MethodCallExpression.MissingArgument(parameter);
            Type type = parameter.ParameterType.IsByRef ? parameter.ParameterType.GetElementType()! : parameter.ParameterType;
            return value == null ? LE.Default(type) : type.IsInstanceOfType(value) ? LE.Constant(value, type) : null;
        }

        /// <summary>
        /// "new T(...)": the constructor the host picks for arguments of their static types, called straight
        /// when each argument is of exactly that type at run time; the host's own choice otherwise.
        /// </summary>
        private ParameterExpression NewValue(AllocationExpression allocation, Expression[] around)
        {
            Expression[] chain = [allocation, .. around];
            Type created = ScriptRegex.Created(allocation.GetEvalType()!);
            Expression[] arguments = PartOf<Expression[]>(allocation, "_params");
            ParameterExpression[] values = Values(arguments, chain);
            ParameterExpression result = LE.Variable(typeof(ScriptValue), "created");
            _locals.Add(result);
            LE slow = LE.Assign(result, LE.Call(CreateValue, LE.Constant(created), ArrayOf(values)));
            Type?[] types = [.. arguments.Select(argument => argument.GetEvalType())];
            ConstructorInfo? constructor = created.IsAbstract || created.ContainsGenericParameters || Array.Exists(types, type => type == null || !IsBindable(type))
                ? null : created.GetConstructor([.. types!]);
            if (constructor == null && !(created.IsValueType && arguments.Length == 0))
            {
                HostStep(slow, chain);
                return result;
            }
            ParameterExpression fits = Fits();
            var passed = new List<LE>();
            for (int i = 0; i < values.Length; i++)
            {
                passed.Add(Exact(values[i], types[i]!, fits));
            }
            // The host's binder widens an argument of a number type to the parameter's, or passes an object as its base class.
            ParameterInfo[] parameters = constructor?.GetParameters() ?? [];
            LE made = constructor == null ? LE.New(created)
                : LE.New(constructor, passed.Select((argument, i) => argument.Type == parameters[i].ParameterType ? argument : LE.Convert(argument, parameters[i].ParameterType)));
            ParameterExpression error = LE.Variable(typeof(Exception), "error");
            LE fast = LE.TryCatch(LE.Block(typeof(void), LE.Assign(result, Wrap(made))),
                LE.Catch(error, LE.Throw(LE.Call(ReflectiveError, error, LE.Constant(chain)), typeof(void))));
            HostStep(values.Length == 0 ? fast : LE.IfThenElse(fits, fast, WithPositions(slow, chain)), []);
            return result;
        }

        // The value passed straight to a parameter of <type> when its run-time type is exactly that type (the
        // host's choice of constructor follows run-time types); null is not passed straight.
        private LE Exact(ParameterExpression value, Type type, ParameterExpression fits)
        {
            if (type == typeof(int) || type == typeof(double) || type == typeof(float) || type == typeof(bool))
            {
                return Extract(value, type, fits);
            }
            if (type == typeof(long))
            {
                _reads.Add(LE.Assign(fits, LE.AndAlso(fits, LE.Equal(LE.Field(value, KindField), LE.Constant((long)ValueKind.Int64)))));
                return Local(typeof(long), "passed", LE.Field(value, BitsField));
            }
            ParameterExpression obj = ObjectOf(value);
            ParameterExpression exact = Local(typeof(bool), "exact", LE.TypeEqual(obj, type));
            _reads.Add(LE.Assign(fits, LE.AndAlso(fits, exact)));
            return Local(type, "passed", LE.Condition(exact, LE.Convert(obj, type), LE.Default(type)));
        }

        /// <summary>
        /// A host indexer read: the object, then the indices, then the indexer, straight when the object is of
        /// its class and each index of its parameter's type, else by reflection; errors carry the node's position.
        /// </summary>
        private ParameterExpression IndexValue(IndexerExpression indexer, Expression[] around)
        {
            Expression[] chain = [indexer, .. around];
            PropertyInfo info = PartOf<PropertyInfo>(indexer, "_indexProperty");
            ParameterExpression obj = ObjectOf(Value(PartOf<Expression>(indexer, "_varReference"), chain));
            ParameterExpression[] indices = Values(PartOf<Expression[]>(indexer, "_indices"), chain);
            ParameterExpression result = LE.Variable(typeof(ScriptValue), "element");
            _locals.Add(result);
            LE slow = LE.Assign(result, LE.Call(ReadIndexed, LE.Constant(info), obj, ArrayOf(indices)));
            ParameterInfo[] parameters = info.GetIndexParameters();
            if (info.GetMethod is not { IsPublic: true, IsStatic: false } || !IsBindableOwner(info.DeclaringType) || info.DeclaringType!.IsValueType || !IsBindable(info.PropertyType)
                || parameters.Length != indices.Length || !Array.TrueForAll(parameters, parameter => IsBindable(parameter.ParameterType)))
            {
                HostStep(slow, chain);
                return result;
            }
            ParameterExpression fits = Fits();
            ParameterExpression receiver = Local(info.DeclaringType!, "receiver", LE.TypeAs(obj, info.DeclaringType!));
            LE[] passed = [.. indices.Select((index, i) => Extract(index, parameters[i].ParameterType, fits))];
            ParameterExpression error = LE.Variable(typeof(Exception), "error");
            LE fast = LE.TryCatch(LE.Block(typeof(void), LE.Assign(result, Wrap(LE.Property(receiver, info, passed)))),
                LE.Catch(error, LE.Throw(LE.Call(ReflectiveError, error, LE.Constant(chain)), typeof(void))));
            HostStep(LE.IfThenElse(LE.AndAlso(fits, LE.NotEqual(receiver, LE.Constant(null, info.DeclaringType!))), fast, WithPositions(slow, chain)), []);
            return result;
        }

        /// <summary>
        /// An assignment's store: the value first, then the target's object and indices, then the store, as
        /// the assignment node runs it; every error carries the assignment's position.
        /// </summary>
        public LE Store(Affectation store, Expression valueNode)
        {
            Expression[] chain = [store];
            ParameterExpression value = Value(valueNode, chain);
            switch (store.Target)
            {
                case ScriptVariableReference reference:
                    return VariableStore(store, reference.Variable, value);
                case PropertyReference property:
                    return PropertyStore(store, property, value);
                default:
                    return IndexStore(store, (IndexerExpression)store.Target, value);
            }
        }

        private LE VariableStore(Affectation store, VariableDefinition slot, ParameterExpression value)
        {
            LE guarded = LE.Call(compiler.Const(slot, typeof(VariableDefinition)), SlotStore, value);
            Promoted? promoted = compiler.Promote(slot);
            if (promoted != null)
            {
                // A value of the variable's own kind goes into its locals; any other takes the slot's guarded
                // store, with the locals written around it.
                ValueKind kind = slot.varType == typeof(int) ? ValueKind.Int32 : slot.varType == typeof(long) ? ValueKind.Int64 : ValueKind.Double;
                compiler.Writes(promoted, kind);
                LE own = LE.Block(typeof(void), LE.Assign(promoted.Bits, LE.Field(value, BitsField)), LE.Assign(promoted.Kind, LE.Field(value, KindField)));
                guarded = LE.IfThenElse(LE.Equal(LE.Field(value, KindField), LE.Constant((long)kind)), own, compiler.Interpreted(guarded));
            }
            Guarded(guarded, [store]);
            _reads.Add(compiler.RereadReceivers(slot));
            return LE.Empty();
        }

        private LE PropertyStore(Affectation store, PropertyReference property, ParameterExpression value)
        {
            MemberInfo member = property.Member;
            bool isStatic = PartOf<bool>(property, "_isStatic");
            Type? owner = member.DeclaringType;
            Expression? target = isStatic ? null : PartOf<Expression>(property, "_varReference");
            ParameterExpression? kept = target == null ? null : KeptReceiver(target, owner);
            LE? obj = target == null ? null : kept != null ? SlotObject(target) : ObjectOf(Value(target, [store]));
            LE slow = LE.Call(StoreMember, LE.Constant(member, typeof(MemberInfo)), obj ?? LE.Constant(null), value);
            Type memberType = property.GetEvalType()!;
            bool direct = (isStatic ? owner is { ContainsGenericParameters: false } : IsBindableOwner(owner)) && IsBindable(memberType) && member switch
            {
                PropertyInfo { SetMethod: { IsPublic: true } set } => set.IsStatic == isStatic && set.GetParameters().Length == 1,
                FieldInfo writable => writable.IsPublic && writable.IsStatic == isStatic && !writable.IsInitOnly && !writable.IsLiteral,
                _ => false,
            };
            if (!direct)
            {
                HostStep(slow, [store]);
                return LE.Empty();
            }
            ParameterExpression fits = Fits();
            LE passed = Extract(value, memberType, fits);
            LE? isOwner = kept == null ? null : LE.NotEqual(kept, LE.Constant(null, owner!));
            LE? receiver = kept ?? (obj == null ? null : Receiver((ParameterExpression)obj, owner!, out isOwner));
            LE allFit = receiver == null ? fits : LE.AndAlso(fits, isOwner!);
            LE fast;
            if (member is FieldInfo field)
            {
                fast = LE.Assign(LE.Field(receiver, field), passed);
            }
            else
            {
                ParameterExpression error = LE.Variable(typeof(Exception), "error");
                fast = LE.TryCatch(LE.Block(typeof(void), LE.Assign(LE.Property(receiver, (PropertyInfo)member), passed)),
                    LE.Catch(error, LE.Throw(LE.Call(StoreFailedMethod, LE.Constant(store), error), typeof(void))));
            }
            // The slow store's errors carry the assignment's position; the fast store's handler adds it itself.
            ParameterExpression slowError = LE.Variable(typeof(Exception), "error");
            LE guardedSlow = LE.TryCatch(LE.Block(typeof(void), slow),
                LE.Catch(slowError, LE.Block(typeof(void), LE.Call(LE.Constant(store, typeof(Expression)), AddPositionOf, slowError), LE.Rethrow())));
            _reads.Add(LE.IfThenElse(allFit, fast, guardedSlow));
            _hostCode = true;
            compiler.RunsHostCode();
            _reads.Add(compiler.AfterHostCode());
            return LE.Empty();
        }

        private LE IndexStore(Affectation store, IndexerExpression indexer, ParameterExpression value)
        {
            PropertyInfo info = PartOf<PropertyInfo>(indexer, "_indexProperty");
            ParameterExpression obj = ObjectOf(Value(PartOf<Expression>(indexer, "_varReference"), [store]));
            ParameterExpression[] indices = Values(PartOf<Expression[]>(indexer, "_indices"), [store]);
            LE slow = LE.Call(StoreIndexed, LE.Constant(info), obj, ArrayOf(indices), value);
            ParameterInfo[] parameters = info.GetIndexParameters();
            if (info.SetMethod is not { IsPublic: true, IsStatic: false } || !IsBindableOwner(info.DeclaringType) || info.DeclaringType!.IsValueType || !IsBindable(info.PropertyType)
                || parameters.Length != indices.Length || !Array.TrueForAll(parameters, parameter => IsBindable(parameter.ParameterType)))
            {
                HostStep(slow, [store]);
                return LE.Empty();
            }
            ParameterExpression fits = Fits();
            ParameterExpression receiver = Local(info.DeclaringType!, "receiver", LE.TypeAs(obj, info.DeclaringType!));
            LE[] passed = [.. indices.Select((index, i) => Extract(index, parameters[i].ParameterType, fits))];
            LE element = Extract(value, info.PropertyType, fits);
            ParameterExpression error = LE.Variable(typeof(Exception), "error");
            LE fast = LE.TryCatch(LE.Block(typeof(void), LE.Assign(LE.Property(receiver, info, passed), element)),
                LE.Catch(error, LE.Throw(LE.Call(StoreFailedMethod, LE.Constant(store), error), typeof(void))));
            ParameterExpression slowError = LE.Variable(typeof(Exception), "error");
            LE guardedSlow = LE.TryCatch(LE.Block(typeof(void), slow),
                LE.Catch(slowError, LE.Block(typeof(void), LE.Call(LE.Constant(store, typeof(Expression)), AddPositionOf, slowError), LE.Rethrow())));
            _reads.Add(LE.IfThenElse(LE.AndAlso(fits, LE.NotEqual(receiver, LE.Constant(null, info.DeclaringType!))), fast, guardedSlow));
            _hostCode = true;
            compiler.RunsHostCode();
            _reads.Add(compiler.AfterHostCode());
            return LE.Empty();
        }
    }
}
