using System.Reflection;

namespace QuilScript;

/// <summary>
/// Host members in the portable tier: properties read and stored through delegates of their getters and
/// setters, bound once for the property's class when the body is compiled (no code is made).
/// </summary>
internal static partial class ClosureCompiler
{
    private static readonly MethodInfo TypedPropertyStore = typeof(ClosureCompiler).GetMethod(nameof(PropertyStore), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>A compiled read or store of a value of type <typeparamref name="TV"/>; the typed form of IntCode and LongCode.</summary>
    private delegate bool Reader<TV>(out TV value);

    // The getter of an int property of a class read from a script variable, or null when the node reads
    // something else (a static member, a field, a value type's member, a member whose value is checked).
    private static MethodInfo? IntGetter(PropertyReference property, out VariableDefinition holder, out Type owner)
    {
        holder = property.TargetVariable!;
        owner = property.Property?.DeclaringType!;
        return property.Int32Reader() != null && holder != null ? property.Property!.GetMethod : null;
    }

    /// <summary>The read of an int property as an int operand, or null when the node is not such a read.</summary>
    private static IntCode? IntProperty(PropertyReference property, Expression[] around) =>
        IntGetter(property, out VariableDefinition holder, out _) != null
            ? Member<IntCode, int>(property.Property!, holder, property, around, null, null, nameof(MemberOf<object, int>.Read))
            : null;

    /// <summary>The read of a long property as a long operand, or null when the node is not such a read.</summary>
    private static LongCode? LongProperty(PropertyReference property, Expression[] around) =>
        property.DirectProperty(typeof(long)) is PropertyInfo info && property.TargetVariable is VariableDefinition holder
            ? Member<LongCode, long>(info, holder, property, around, null, null, nameof(MemberOf<object, long>.Read))
            : null;

    /// <summary>
    /// "h.P = value" with an int or long computation of the property's own type that runs no host code: the
    /// value is computed, then the object checked (null or another class sends the store to its tree node,
    /// which raises the interpreter's error), then the setter called through its delegate.
    /// </summary>
    private static StatementCode? PropertyWrite(Affectation store)
    {
        if (store is ReturnExpression || store.Target is not PropertyReference property || store.AssignedValue is not Expression value
            || ReadsProperty(value) || value.GetEvalType() is not Type type || property.DirectSetter(type) is not PropertyInfo info
            || property.TargetVariable is not VariableDefinition holder)
        {
            return null;
        }
        Delegate? computed = type == typeof(int) ? Int(value, [store]) : type == typeof(long) ? Long(value, [store]) : null;
        if (computed == null)
        {
            return null;
        }
        string write = nameof(MemberOf<object, int>.Write);
        return type == typeof(int)
            ? Member<StatementCode, int>(info, holder, property, [store], store, computed, write)
            : Member<StatementCode, long>(info, holder, property, [store], store, computed, write);
    }

    // A method of the property's member object as a delegate of type TD.
    private static TD Member<TD, TV>(PropertyInfo info, VariableDefinition holder, PropertyReference property, Expression[] around, Affectation? store,
        Delegate? value, string method)
        where TD : Delegate
    {
        Reader<TV>? source = value == null ? null : (Reader<TV>)Delegate.CreateDelegate(typeof(Reader<TV>), value.Target, value.Method);
        object member = Activator.CreateInstance(typeof(MemberOf<,>).MakeGenericType(info.DeclaringType!, typeof(TV)), info, holder, property, around, store, source)!;
        return (TD)Delegate.CreateDelegate(typeof(TD), member, method);
    }

    /// <summary>
    /// A property of class <typeparamref name="T"/> read from, or stored into, a script variable's object. An
    /// object of another class, or null, answers false (or runs the store's tree node) having called nothing,
    /// and the tree node raises the interpreter's error; a failing getter or setter raises the node's error.
    /// </summary>
    private sealed class MemberOf<T, TV>(PropertyInfo info, VariableDefinition holder, PropertyReference property, Expression[] around,
        Affectation? store, Reader<TV>? value)
        where T : class
    {
        private readonly Func<T, TV>? _get = info.GetMethod?.IsPublic == true ? info.GetMethod.CreateDelegate<Func<T, TV>>() : null;
        private readonly Action<T, TV>? _set = store != null ? info.SetMethod!.CreateDelegate<Action<T, TV>>() : null;

        public bool Read(out TV result)
        {
            if (Receiver<T>(holder) is T target)
            {
                try
                {
                    result = _get!(target);
                }
                catch (Exception e)
                {
                    throw property.ReadFailed(e, around);
                }
                return true;
            }
            result = default!;
            return false;
        }

        public FlowControl Write()
        {
            if (value!(out TV computed) && Receiver<T>(holder) is T target)
            {
                try
                {
                    _set!(target, computed);
                }
                catch (Exception e)
                {
                    throw HostMemberErrors.StoreFailed(store!, e);
                }
            }
            else
            {
                store!.Eval();
            }
            return FlowControl.Run;
        }
    }

    private static IntCode? StaticIntProperty(PropertyReference property, Expression[] around) =>
        property.DirectStaticProperty(typeof(int)) is PropertyInfo info ? new StaticProperty<int>(property, info, around).Invoke : null;

    private static LongCode? StaticLongProperty(PropertyReference property, Expression[] around) =>
        property.DirectStaticProperty(typeof(long)) is PropertyInfo info ? new StaticProperty<long>(property, info, around).Invoke : null;

    /// <summary>
    /// A direct call of a static host method taking one to three ints and giving an int: the arguments read
    /// by typed parts (a value of another kind answers false, having called nothing), then the method called
    /// through its typed delegate. A failing method is reported as the node reports it and answers false;
    /// the node then yields null once.
    /// </summary>
    private static IntCode? StaticIntCall(MethodCallExpression call, Expression[] around)
    {
        MethodInfo method = call.Method;
        ParameterInfo[] parameters = method.GetParameters();
        if (!call.CallsDirectly || !call.IsStaticCall || method.ReturnType != typeof(int) || parameters.Length is < 1 or > 3
            || !Array.TrueForAll(parameters, parameter => parameter.ParameterType == typeof(int)))
        {
            return null;
        }
        var arguments = new IntCode[parameters.Length];
        for (int i = 0; i < arguments.Length; i++)
        {
            // Host code in an argument could run twice if a later read sent the call back to its node.
            if (ReadsProperty(call.Arguments[i]) || Int(call.Arguments[i], [call, .. around]) is not IntCode argument)
            {
                return null;
            }
            arguments[i] = argument;
        }
        switch (arguments.Length)
        {
            case 1:
                Func<int, int> one = method.CreateDelegate<Func<int, int>>();
                IntCode a1 = arguments[0];
                return (out int value) =>
                {
                    if (!a1(out int x))
                    {
                        value = 0;
                        return false;
                    }
                    try
                    {
                        value = one(x);
                        return true;
                    }
                    catch (Exception e)
                    {
                        call.CompiledCallFailed(e, null, [x]);
                        value = 0;
                        return false;
                    }
                };
            case 2:
                Func<int, int, int> two = method.CreateDelegate<Func<int, int, int>>();
                IntCode b1 = arguments[0];
                IntCode b2 = arguments[1];
                return (out int value) =>
                {
                    if (!b1(out int x) || !b2(out int y))
                    {
                        value = 0;
                        return false;
                    }
                    try
                    {
                        value = two(x, y);
                        return true;
                    }
                    catch (Exception e)
                    {
                        call.CompiledCallFailed(e, null, [x, y]);
                        value = 0;
                        return false;
                    }
                };
            default:
                Func<int, int, int, int> three = method.CreateDelegate<Func<int, int, int, int>>();
                IntCode c1 = arguments[0];
                IntCode c2 = arguments[1];
                IntCode c3 = arguments[2];
                return (out int value) =>
                {
                    if (!c1(out int x) || !c2(out int y) || !c3(out int z))
                    {
                        value = 0;
                        return false;
                    }
                    try
                    {
                        value = three(x, y, z);
                        return true;
                    }
                    catch (Exception e)
                    {
                        call.CompiledCallFailed(e, null, [x, y, z]);
                        value = 0;
                        return false;
                    }
                };
        }
    }

    /// <summary>A static int or long property read through a delegate of its getter; a failing getter raises the node's error.</summary>
    private sealed class StaticProperty<T>(PropertyReference property, PropertyInfo info, Expression[] around)
    {
        private readonly Func<T> _read = info.GetMethod!.CreateDelegate<Func<T>>();

        public bool Invoke(out T value)
        {
            try
            {
                value = _read();
            }
            catch (Exception e)
            {
                throw property.ReadFailed(e, around);
            }
            return true;
        }
    }


    // The object a variable holds when it is of class T, else null. Code shared between classes tests a
    // generic class slowly, so the object's exact class is compared first.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static T? Receiver<T>(VariableDefinition holder)
        where T : class
    {
        object? target = holder.Value.Reference;
        if (target == null)
        {
            return null;
        }
        return target.GetType() == typeof(T) ? System.Runtime.CompilerServices.Unsafe.As<T>(target) : target as T;
    }

    /// <summary>
    /// "x = x op p" with an int variable x, op + - or *, and p an int property of a script variable's object
    /// ("t += h.Value"): one closure reads both, calls the getter through its delegate and stores, as the
    /// composed closures would. A value of another kind, or an object the getter does not take, sends the
    /// store to its tree node before the getter runs.
    /// </summary>
    private static StatementCode? PropertyLeafStore(Affectation store, VariableDefinition slot, OperatorCode code, VariableDefinition left,
        PropertyReference right, Expression binary)
    {
        MethodInfo? getter = IntGetter(right, out VariableDefinition holder, out Type owner);
        if (getter == null)
        {
            return null;
        }
        return (StatementCode?)TypedPropertyStore.MakeGenericMethod(owner).Invoke(null, [getter, store, slot, code, left, holder, right, new[] { binary, store }]);
    }

    private static StatementCode PropertyStore<T>(MethodInfo getter, Affectation store, VariableDefinition slot, OperatorCode code, VariableDefinition left,
        VariableDefinition holder, PropertyReference property, Expression[] around)
        where T : class
    {
        Func<T, int> read = getter.CreateDelegate<Func<T, int>>();
        return () =>
        {
            if (left.TryReadInt32(out int x) && Receiver<T>(holder) is T target)
            {
                int y;
                try
                {
                    y = read(target);
                }
                catch (Exception e)
                {
                    throw property.ReadFailed(e, around);
                }
                slot.StoreInt32(code == OperatorCode.Plus ? unchecked(x + y) : code == OperatorCode.Minus ? unchecked(x - y) : unchecked(x * y));
            }
            else
            {
                store.Eval();
            }
            return FlowControl.Run;
        };
    }
}
