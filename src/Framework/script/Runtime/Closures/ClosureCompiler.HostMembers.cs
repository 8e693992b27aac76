using System.Reflection;

namespace QuilScript;

/// <summary>
/// Host members in the portable tier: an int property of a script variable's object read through an open
/// instance delegate of the property's class, bound once when the body is compiled.
/// </summary>
internal static partial class ClosureCompiler
{
    private static readonly MethodInfo TypedPropertyRead = typeof(ClosureCompiler).GetMethod(nameof(PropertyRead), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo TypedLongPropertyRead = typeof(ClosureCompiler).GetMethod(nameof(LongPropertyRead), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo TypedPropertyStore = typeof(ClosureCompiler).GetMethod(nameof(PropertyStore), BindingFlags.NonPublic | BindingFlags.Static)!;

    // The getter of an int property of a class read from a script variable, or null when the node reads
    // something else (a static member, a field, a value type's member, a member whose value is checked).
    private static MethodInfo? IntGetter(PropertyReference property, out VariableDefinition holder, out Type owner)
    {
        holder = property.TargetVariable!;
        owner = property.Property?.DeclaringType!;
        return property.Int32Reader() != null && holder != null ? property.Property!.GetMethod : null;
    }

    /// <summary>The read of an int property as an int operand, or null when the node is not such a read.</summary>
    private static IntCode? IntProperty(PropertyReference property, Expression[] around)
    {
        MethodInfo? getter = IntGetter(property, out VariableDefinition holder, out Type owner);
        return getter == null ? null : (IntCode?)TypedPropertyRead.MakeGenericMethod(owner).Invoke(null, [getter, holder, property, around]);
    }

    /// <summary>The read of a long property as a long operand, or null when the node is not such a read.</summary>
    private static LongCode? LongProperty(PropertyReference property, Expression[] around) =>
        property.DirectProperty(typeof(long)) is PropertyInfo info && property.TargetVariable is VariableDefinition holder
            ? (LongCode?)TypedLongPropertyRead.MakeGenericMethod(info.DeclaringType!).Invoke(null, [info.GetMethod!, holder, property, around])
            : null;

    private static LongCode LongPropertyRead<T>(MethodInfo getter, VariableDefinition holder, PropertyReference property, Expression[] around)
        where T : class
    {
        Func<T, long> read = getter.CreateDelegate<Func<T, long>>();
        return (out long value) =>
        {
            if (Receiver<T>(holder) is T target)
            {
                try
                {
                    value = read(target);
                }
                catch (Exception e)
                {
                    throw property.ReadFailed(e, around);
                }
                return true;
            }
            value = 0;
            return false;
        };
    }

    private static readonly MethodInfo TypedIntWrite = typeof(ClosureCompiler).GetMethod(nameof(IntWrite), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo TypedLongWrite = typeof(ClosureCompiler).GetMethod(nameof(LongWrite), BindingFlags.NonPublic | BindingFlags.Static)!;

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
        MethodInfo write = type == typeof(int) ? TypedIntWrite : TypedLongWrite;
        return computed == null ? null : (StatementCode?)write.MakeGenericMethod(info.DeclaringType!).Invoke(null, [info.SetMethod!, store, holder, computed]);
    }

    private static StatementCode IntWrite<T>(MethodInfo setter, Affectation store, VariableDefinition holder, IntCode value)
        where T : class
    {
        Action<T, int> write = setter.CreateDelegate<Action<T, int>>();
        return () =>
        {
            if (value(out int computed) && Receiver<T>(holder) is T target)
            {
                try
                {
                    write(target, computed);
                }
                catch (Exception e)
                {
                    throw HostMemberErrors.StoreFailed(store, e);
                }
            }
            else
            {
                store.Eval();
            }
            return FlowControl.Run;
        };
    }

    private static StatementCode LongWrite<T>(MethodInfo setter, Affectation store, VariableDefinition holder, LongCode value)
        where T : class
    {
        Action<T, long> write = setter.CreateDelegate<Action<T, long>>();
        return () =>
        {
            if (value(out long computed) && Receiver<T>(holder) is T target)
            {
                try
                {
                    write(target, computed);
                }
                catch (Exception e)
                {
                    throw HostMemberErrors.StoreFailed(store, e);
                }
            }
            else
            {
                store.Eval();
            }
            return FlowControl.Run;
        };
    }

    private static IntCode? StaticIntProperty(PropertyReference property, Expression[] around) =>
        property.DirectStaticProperty(typeof(int)) is PropertyInfo info ? new StaticProperty<int>(property, info, around).Invoke : null;

    private static LongCode? StaticLongProperty(PropertyReference property, Expression[] around) =>
        property.DirectStaticProperty(typeof(long)) is PropertyInfo info ? new StaticProperty<long>(property, info, around).Invoke : null;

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

    // The variable's object read as the property's class; anything else (null included) answers false, having
    // called nothing, and the tree node raises the interpreter's error. A failing getter is raised as the
    // node raises it, with the positions of the nodes around it.
    private static IntCode PropertyRead<T>(MethodInfo getter, VariableDefinition holder, PropertyReference property, Expression[] around)
        where T : class
    {
        Func<T, int> read = getter.CreateDelegate<Func<T, int>>();
        return (out int value) =>
        {
            if (Receiver<T>(holder) is T target)
            {
                try
                {
                    value = read(target);
                }
                catch (Exception e)
                {
                    throw property.ReadFailed(e, around);
                }
                return true;
            }
            value = 0;
            return false;
        };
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
