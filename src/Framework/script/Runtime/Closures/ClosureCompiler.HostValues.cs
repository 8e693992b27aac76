using System.Reflection;
using System.Runtime.CompilerServices;
using Framework.Helpers;

namespace QuilScript;

/// <summary>
/// Host members of any type in the portable tier's value form: property getters and setters, indexers and
/// class operators bound once as typed delegates for the member's class, interface or struct (no code is
/// made), fields read by the reader the tree node compiles after its first reads, calls (see
/// <see cref="MethodCallExpression.EvalCompiled"/>) and "new" with their arguments computed by closures. A
/// value or an object a delegate does not take goes the reflective way the tree node goes, with the values
/// already computed; a failing member raises what the reflective call raises.
/// </summary>
internal static partial class ClosureCompiler
{
    /// <summary>
    /// A member's read. A failing getter raises its error wrapped as a reflective read raises it when
    /// <c>wrapped</c>, else as it is: the tree node reads a member reflectively at first and through a
    /// compiled reader once it is read often, and the compiled read follows the same count.
    /// </summary>
    private abstract class HostGetter
    {
        public abstract ScriptValue Get(object? target, bool wrapped);
    }

    /// <summary>A member's store, as a reflective store makes it.</summary>
    private abstract class HostSetter
    {
        public abstract void Set(object? target, in ScriptValue value);
    }

    /// <summary>An indexer's read and store with the indices computed, as reflective calls make them.</summary>
    private abstract class IndexAccess
    {
        public abstract ScriptValue Get(object? target, ScriptValue[] indices);

        public abstract void Set(object? target, ScriptValue[] indices, in ScriptValue value);
    }

    /// <summary>
    /// A host property or field read of any type, static or of any object: the object computed (null raises
    /// the node's error, a text being built answers its length), then the member read, then a value that may
    /// be a type descriptor checked; any error raised as "Cannot evaluate property..." with the node's position.
    /// </summary>
    private static ValueOf PropertyValue(PropertyReference property)
    {
        HostGetter getter = Getter(property);
        bool checksTypeValue = property.ChecksTypeValue;
        bool isTextLength = property.IsTextLength;
        ValueOf? receiver = property.IsStaticMember ? null : Value(property.Receiver);
        int reads = 0;
        return () =>
        {
            DeepStack.EnsureStack(property);
            try
            {
                object? target = null;
                if (receiver != null)
                {
                    ScriptValue targetValue = receiver();
                    if (isTextLength && targetValue.Kind == ValueKind.Text)
                    {
                        return ScriptValue.FromInt32(targetValue.TextLength);
                    }
                    target = targetValue.ToObject() ?? throw new NullReferenceException();
                }
                // The node's reflective reads are its first ones, up to the one that compiles its reader.
                bool wrapped = reads <= MemberAccessors.CompileAfterReads && ++reads <= MemberAccessors.CompileAfterReads;
                ScriptValue value = getter.Get(target, wrapped);
                if (checksTypeValue)
                {
                    ScriptSandbox.CheckTypeValue(value.Reference);
                }
                return value;
            }
            catch (Exception e)
            {
                property.HandleException(new ScriptException(ScriptMessages.Format(ScriptMessages.CannotEvaluateProperty, property), e));
                throw;
            }
        };
    }

    /// <summary>A store into a host property or field, static or of any object: the object computed, then the member stored.</summary>
    private static StoreCode MemberStore(PropertyReference property)
    {
        HostSetter setter = Setter(property);
        if (property.IsStaticMember)
        {
            return (in ScriptValue value) => setter.Set(null, value);
        }
        ValueOf receiver = Value(property.Receiver);
        return (in ScriptValue value) => setter.Set(receiver().ToObject(), value);
    }

    /// <summary>A host call of any method: the arguments and the receiver computed by closures, then the call as the node makes it.</summary>
    private static ValueOf CallValue(MethodCallExpression call)
    {
        ValueOf[] arguments = [.. call.Arguments.Select(Value)];
        ValueOf? receiver = call.IsStaticCall ? null : Value(call.Receiver);
        var values = new ScriptValue[arguments.Length];
        WidenedHostCall? widened = call.WidenedCall();
        ScriptValue[] widenedValues = widened == null ? [] : new ScriptValue[widened.ParameterCount];
        return () => call.EvalCompiled(arguments, receiver, values, widened, widenedValues);
    }

    /// <summary>"new T(...)" of a host class: the arguments computed, then the constructor the host picks for their run-time types.</summary>
    private static ValueOf NewValue(AllocationExpression allocation)
    {
        ValueOf[] arguments = [.. allocation.Arguments.Select(Value)];
        Type created = allocation.Created;
        var buffer = new object?[arguments.Length];
        return () =>
        {
            DeepStack.EnsureStack(allocation);
            try
            {
                for (int i = 0; i < arguments.Length; i++)
                {
                    buffer[i] = arguments[i]().ToObject();
                }
                return ScriptValue.FromObject(buffer.Length == 0 ? Activator.CreateInstance(created) : Activator.CreateInstance(created, buffer));
            }
            catch (Exception e) when (allocation.AddErrorPosition(e))
            {
                throw;
            }
        };
    }

    /// <summary>A host indexer's read (a list's, a dictionary's, a class's): the object, then the indices, then the getter.</summary>
    private static ValueOf IndexValue(IndexerExpression indexer)
    {
        ValueOf target = Value(indexer.Target);
        ValueOf[] indices = [.. indexer.Indices.Select(Value)];
        IndexAccess access = Access(indexer.IndexProperty!, indices.Length);
        var values = new ScriptValue[indices.Length];
        return () =>
        {
            DeepStack.EnsureStack(indexer);
            try
            {
                return access.Get(TargetAndIndices(target, indices, values), values);
            }
            catch (Exception e) when (indexer.AddErrorPosition(e))
            {
                throw;
            }
        };
    }

    /// <summary>A store into a host indexer: the object, then the indices, then the setter.</summary>
    private static StoreCode IndexStore(IndexerExpression indexer)
    {
        ValueOf target = Value(indexer.Target);
        ValueOf[] indices = [.. indexer.Indices.Select(Value)];
        IndexAccess access = Access(indexer.IndexProperty!, indices.Length);
        var values = new ScriptValue[indices.Length];
        return (in ScriptValue value) => access.Set(TargetAndIndices(target, indices, values), values, value);
    }

    // The indexed object, then the indices into the buffer, as the node evaluates them.
    private static object? TargetAndIndices(ValueOf target, ValueOf[] indices, ScriptValue[] values)
    {
        object? targetObject = target().ToObject();
        for (int i = 0; i < indices.Length; i++)
        {
            values[i] = indices[i]();
        }
        return targetObject;
    }

    /// <summary>
    /// "a + b" of a class's own operator method (a vector's, say): the operands computed, then the method
    /// through a delegate bound once when both values are of its parameters' types, else reflectively as the
    /// node calls it; an error carries the operator's position.
    /// </summary>
    private static ValueOf ClassOperatorValue(QuilScriptBinaryExpression binary, MethodInfo method, ValueOf left, ValueOf right)
    {
        ParameterInfo[] parameters = method.GetParameters();
        HostOperator? bound = parameters.Length == 2 && Array.TrueForAll(parameters, parameter => PassedValues.IsPlain(parameter.ParameterType)) && PassedValues.IsPlain(method.ReturnType)
            && method.ReturnType != typeof(void) && method.DeclaringType is { ContainsGenericParameters: false }
            ? Bound<HostOperator>(typeof(BoundOperator<,,>), [parameters[0].ParameterType, parameters[1].ParameterType, method.ReturnType], method)
            : null;
        bound ??= new ReflectiveOperator(method);
        return () =>
        {
            DeepStack.EnsureStack(binary);
            try
            {
                ScriptValue a = left();
                ScriptValue b = right();
                return bound.Apply(a, b);
            }
            catch (Exception e) when (binary.AddErrorPosition(e))
            {
                throw;
            }
        };
    }

    /// <summary>A class's operator method applied to two values, raising what the reflective call raises.</summary>
    private abstract class HostOperator
    {
        public abstract ScriptValue Apply(in ScriptValue a, in ScriptValue b);
    }

    private class ReflectiveOperator(MethodInfo method) : HostOperator
    {
        // Reused by every call, as the node reuses its own: a node is not re-entrant.
        private readonly object?[] _arguments = new object?[2];

        public override ScriptValue Apply(in ScriptValue a, in ScriptValue b)
        {
            _arguments[0] = a.ToObject();
            _arguments[1] = b.ToObject();
            return ScriptValue.FromObject(method.Invoke(null, _arguments));
        }
    }

    private sealed class BoundOperator<TL, TR, TResult>(MethodInfo method) : ReflectiveOperator(method)
    {
        private readonly Func<TL, TR, TResult> _apply = method.CreateDelegate<Func<TL, TR, TResult>>();

        public override ScriptValue Apply(in ScriptValue a, in ScriptValue b)
        {
            if (!PassedValues.TryPass(a, out TL left) || !PassedValues.TryPass(b, out TR right))
            {
                return base.Apply(a, b);
            }
            TResult result;
            try
            {
                result = _apply(left, right);
            }
            catch (Exception e)
            {
                throw ScriptErrors.AsReflective(e);
            }
            return TypedValues.Write(result);
        }
    }

    private static HostGetter Getter(PropertyReference property)
    {
        if (property.Property is PropertyInfo info && info.GetMethod is { IsPublic: true } getter && getter.GetParameters().Length == 0
            && info.DeclaringType is Type owner && PassedValues.IsPlain(owner) && PassedValues.IsPlain(info.PropertyType))
        {
            if (getter.IsStatic)
            {
                return Bound<HostGetter>(typeof(StaticGetter<>), [info.PropertyType], info) ?? new ReflectiveGetter(info, true);
            }
            if (!owner.IsValueType)
            {
                return Bound<HostGetter>(typeof(InstanceGetter<,>), [owner, info.PropertyType], info) ?? new ReflectiveGetter(info, false);
            }
            return Bound<HostGetter>(typeof(StructGetter<,>), [owner, info.PropertyType], info) ?? new ReflectiveGetter(info, false);
        }
        return new ReflectiveGetter(property.Member, property.IsStaticMember);
    }

    private static HostSetter Setter(PropertyReference property)
    {
        if (property.Property is PropertyInfo info && info.SetMethod is { IsPublic: true } setter && setter.GetParameters().Length == 1
            && info.DeclaringType is Type owner && PassedValues.IsPlain(owner) && PassedValues.IsPlain(info.PropertyType))
        {
            if (setter.IsStatic)
            {
                return Bound<HostSetter>(typeof(StaticSetter<>), [info.PropertyType], info) ?? new ReflectiveSetter(info);
            }
            if (!owner.IsValueType)
            {
                return Bound<HostSetter>(typeof(InstanceSetter<,>), [owner, info.PropertyType], info) ?? new ReflectiveSetter(info);
            }
            return Bound<HostSetter>(typeof(StructSetter<,>), [owner, info.PropertyType], info) ?? new ReflectiveSetter(info);
        }
        return new ReflectiveSetter(property.Member);
    }

    private static IndexAccess Access(PropertyInfo info, int indexCount)
    {
        ParameterInfo[] parameters = info.GetIndexParameters();
        if (indexCount == parameters.Length && indexCount is 1 or 2 && info.DeclaringType is Type owner && !owner.IsValueType && PassedValues.IsPlain(owner)
            && PassedValues.IsPlain(info.PropertyType) && Array.TrueForAll(parameters, parameter => PassedValues.IsPlain(parameter.ParameterType)))
        {
            return (indexCount == 1
                ? Bound<IndexAccess>(typeof(ItemAccess<,,>), [owner, parameters[0].ParameterType, info.PropertyType], info)
                : Bound<IndexAccess>(typeof(GridAccess<,,,>), [owner, parameters[0].ParameterType, parameters[1].ParameterType, info.PropertyType], info))
                ?? new ReflectiveIndex(info, indexCount);
        }
        return new ReflectiveIndex(info, indexCount);
    }

    // An instance of the generic accessor for the member's types, or null when the platform cannot bind it.
    private static T? Bound<T>(Type shape, Type[] types, MemberInfo member)
        where T : class
    {
        try
        {
            return (T?)Activator.CreateInstance(shape.MakeGenericType(types), member);
        }
        catch (Exception e) when (ReflectionFailures.IsCall(e))
        {
            return null;
        }
    }

    // The object when it is of class T: the exact class is compared first, as shared generic code tests a class slowly.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T? As<T>(object? target)
        where T : class => target != null && target.GetType() == typeof(T) ? Unsafe.As<T>(target) : target as T;

    private sealed class InstanceGetter<T, TV>(PropertyInfo info) : HostGetter
        where T : class
    {
        private readonly Func<T, TV> _get = info.GetMethod!.CreateDelegate<Func<T, TV>>();

        public override ScriptValue Get(object? target, bool wrapped)
        {
            if (As<T>(target) is not T typed)
            {
                return ScriptValue.FromObject(info.GetValue(target));
            }
            TV value;
            try
            {
                value = _get(typed);
            }
            catch (Exception e) when (wrapped)
            {
                throw ScriptErrors.AsReflective(e);
            }
            return TypedValues.Write(value);
        }
    }

    /// <summary>A getter of a struct taking the struct by reference.</summary>
    private delegate TV StructRead<T, TV>(ref T self);

    /// <summary>A setter of a struct taking the struct by reference.</summary>
    private delegate void StructWrite<T, TV>(ref T self, TV value);

    // A property of a struct, called on the boxed value itself as the reflective call calls it (a getter or
    // setter that changes the struct changes the box the script's value holds).
    private sealed class StructGetter<T, TV>(PropertyInfo info) : HostGetter
        where T : struct
    {
        private readonly StructRead<T, TV> _get = info.GetMethod!.CreateDelegate<StructRead<T, TV>>();

        public override ScriptValue Get(object? target, bool wrapped)
        {
            if (target is not T)
            {
                return ScriptValue.FromObject(info.GetValue(target));
            }
            TV value;
            try
            {
                value = _get(ref Unsafe.Unbox<T>(target));
            }
            catch (Exception e) when (wrapped)
            {
                throw ScriptErrors.AsReflective(e);
            }
            return TypedValues.Write(value);
        }
    }

    private sealed class StructSetter<T, TV>(PropertyInfo info) : HostSetter
        where T : struct
    {
        private readonly StructWrite<T, TV> _set = info.SetMethod!.CreateDelegate<StructWrite<T, TV>>();

        public override void Set(object? target, in ScriptValue value)
        {
            if (target is T && PassedValues.TryPass(value, out TV passed))
            {
                try
                {
                    _set(ref Unsafe.Unbox<T>(target), passed);
                }
                catch (Exception e)
                {
                    throw ScriptErrors.AsReflective(e);
                }
                return;
            }
            info.SetValue(target, value.ToObject());
        }
    }

    private sealed class StaticGetter<TV>(PropertyInfo info) : HostGetter
    {
        private readonly Func<TV> _get = info.GetMethod!.CreateDelegate<Func<TV>>();

        public override ScriptValue Get(object? target, bool wrapped)
        {
            TV value;
            try
            {
                value = _get();
            }
            catch (Exception e) when (wrapped)
            {
                throw ScriptErrors.AsReflective(e);
            }
            return TypedValues.Write(value);
        }
    }

    // A field, or a member no delegate binds: read reflectively at first and through the reader the tree node
    // compiles once the member is read often, from the same read on as the node.
    private sealed class ReflectiveGetter(MemberInfo member, bool isStatic) : HostGetter
    {
        private readonly Type _owner = member.DeclaringType!;
        private Func<object?, ScriptValue>? _compiled;
        private bool _compileTried;

        public override ScriptValue Get(object? target, bool wrapped)
        {
            if (!wrapped && !_compileTried)
            {
                _compileTried = true;
                _compiled = MemberAccessors.TryCreateGetter(member, isStatic);
            }
            if (_compiled != null && (isStatic || _owner.IsInstanceOfType(target)))
            {
                return _compiled(target);
            }
            return ScriptValue.FromObject(member is PropertyInfo property ? property.GetValue(target) : ((FieldInfo)member).GetValue(target));
        }
    }

    private sealed class InstanceSetter<T, TV>(PropertyInfo info) : HostSetter
        where T : class
    {
        private readonly Action<T, TV> _set = info.SetMethod!.CreateDelegate<Action<T, TV>>();

        public override void Set(object? target, in ScriptValue value)
        {
            if (As<T>(target) is T typed && PassedValues.TryPass(value, out TV passed))
            {
                try
                {
                    _set(typed, passed);
                }
                catch (Exception e)
                {
                    throw ScriptErrors.AsReflective(e);
                }
                return;
            }
            info.SetValue(target, value.ToObject());
        }
    }

    private sealed class StaticSetter<TV>(PropertyInfo info) : HostSetter
    {
        private readonly Action<TV> _set = info.SetMethod!.CreateDelegate<Action<TV>>();

        public override void Set(object? target, in ScriptValue value)
        {
            if (PassedValues.TryPass(value, out TV passed))
            {
                try
                {
                    _set(passed);
                }
                catch (Exception e)
                {
                    throw ScriptErrors.AsReflective(e);
                }
                return;
            }
            info.SetValue(null, value.ToObject());
        }
    }

    private sealed class ReflectiveSetter(MemberInfo member) : HostSetter
    {
        public override void Set(object? target, in ScriptValue value)
        {
            if (member is PropertyInfo property)
            {
                property.SetValue(target, value.ToObject());
            }
            else
            {
                ((FieldInfo)member).SetValue(target, value.ToObject());
            }
        }
    }

    // The one-index indexer of a class or interface ("list[i]", "table[key]") through delegates of its accessors.
    private sealed class ItemAccess<T, TI, TE>(PropertyInfo info) : IndexAccess
        where T : class
    {
        private readonly Func<T, TI, TE>? _get = info.GetMethod is { IsPublic: true } getter ? getter.CreateDelegate<Func<T, TI, TE>>() : null;
        private readonly Action<T, TI, TE>? _set = info.SetMethod is { IsPublic: true } setter ? setter.CreateDelegate<Action<T, TI, TE>>() : null;
        private readonly ReflectiveIndex _reflective = new(info, 1);

        public override ScriptValue Get(object? target, ScriptValue[] indices)
        {
            if (_get == null || As<T>(target) is not T typed || !PassedValues.TryPass(indices[0], out TI index))
            {
                return _reflective.Get(target, indices);
            }
            TE value;
            try
            {
                value = _get(typed, index);
            }
            catch (Exception e)
            {
                throw ScriptErrors.AsReflective(e);
            }
            return TypedValues.Write(value);
        }

        public override void Set(object? target, ScriptValue[] indices, in ScriptValue value)
        {
            if (_set == null || As<T>(target) is not T typed || !PassedValues.TryPass(indices[0], out TI index) || !PassedValues.TryPass(value, out TE passed))
            {
                _reflective.Set(target, indices, value);
                return;
            }
            try
            {
                _set(typed, index, passed);
            }
            catch (Exception e)
            {
                throw ScriptErrors.AsReflective(e);
            }
        }
    }

    // The two-index indexer of a class or interface ("map[x, y]") through delegates of its accessors.
    private sealed class GridAccess<T, TI1, TI2, TE>(PropertyInfo info) : IndexAccess
        where T : class
    {
        private readonly Func<T, TI1, TI2, TE>? _get = info.GetMethod is { IsPublic: true } getter ? getter.CreateDelegate<Func<T, TI1, TI2, TE>>() : null;
        private readonly Action<T, TI1, TI2, TE>? _set = info.SetMethod is { IsPublic: true } setter ? setter.CreateDelegate<Action<T, TI1, TI2, TE>>() : null;
        private readonly ReflectiveIndex _reflective = new(info, 2);

        public override ScriptValue Get(object? target, ScriptValue[] indices)
        {
            if (_get == null || As<T>(target) is not T typed || !PassedValues.TryPass(indices[0], out TI1 first) || !PassedValues.TryPass(indices[1], out TI2 second))
            {
                return _reflective.Get(target, indices);
            }
            TE value;
            try
            {
                value = _get(typed, first, second);
            }
            catch (Exception e)
            {
                throw ScriptErrors.AsReflective(e);
            }
            return TypedValues.Write(value);
        }

        public override void Set(object? target, ScriptValue[] indices, in ScriptValue value)
        {
            if (_set == null || As<T>(target) is not T typed || !PassedValues.TryPass(indices[0], out TI1 first) || !PassedValues.TryPass(indices[1], out TI2 second)
                || !PassedValues.TryPass(value, out TE passed))
            {
                _reflective.Set(target, indices, value);
                return;
            }
            try
            {
                _set(typed, first, second, passed);
            }
            catch (Exception e)
            {
                throw ScriptErrors.AsReflective(e);
            }
        }
    }

    private sealed class ReflectiveIndex(PropertyInfo info, int indexCount) : IndexAccess
    {
        // Reused by every access, as the node reuses its own: a node is not re-entrant.
        private readonly object?[] _indexValues = new object?[indexCount];

        public override ScriptValue Get(object? target, ScriptValue[] indices) => ScriptValue.FromObject(info.GetValue(target, Fill(indices)));

        public override void Set(object? target, ScriptValue[] indices, in ScriptValue value) => info.SetValue(target, value.ToObject(), Fill(indices));

        private object?[] Fill(ScriptValue[] indices)
        {
            for (int i = 0; i < indices.Length; i++)
            {
                _indexValues[i] = indices[i].ToObject();
            }
            return _indexValues;
        }
    }
}
