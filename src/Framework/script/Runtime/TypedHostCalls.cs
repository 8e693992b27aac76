/*
 * Each class binds one method to a typed delegate when TypedHostCall.TryCreate constructs it, then
 * serves calls through TryInvoke. The path is the same throughout: test the target if there is
 * one, read the arguments through TypedArgs, call, and wrap the result with TypedValues.Write or
 * give Null for a void method. All tests come before the call, so false means the method has not
 * run and the caller can still use another path without running it twice. The delegate is the only
 * state, and it is not changed after construction.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace QuilScript;

// The typed call shapes of TypedHostCall: static or instance, with or without a result, up to three arguments.
#pragma warning disable SA1402, SA1649
internal static class TypedArgs
{
    /// <summary>
    /// Indexes without a length check, as do the wider overloads, so the array must hold at least
    /// as many values as the method has parameters.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Read<T1>(ScriptValue[] args, out T1 a1) => TypedValues.TryRead(args[0], out a1);

    /// <summary>
    /// The out types at the call site pick T1 and T2, so a shape's own type parameters decide which
    /// kinds are accepted. For int and long, the Int32 values 7 and 5 read as 7 and 5L.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Read<T1, T2>(ScriptValue[] args, out T1 a1, out T2 a2)
    {
        // Needed because && skips the second read when the first fails, and an out parameter must
        // be assigned on every path.
        a2 = default!;
        return TypedValues.TryRead(args[0], out a1) && TypedValues.TryRead(args[1], out a2);
    }

    /// <summary>
    /// Reads left to right and stops at the first mismatch; arguments already read are then dropped
    /// by the caller.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Read<T1, T2, T3>(ScriptValue[] args, out T1 a1, out T2 a2, out T3 a3)
    {
        // Both later results need a value up front, since a failure on the first argument skips
        // both reads.
        a2 = default!;
        a3 = default!;
        // A text argument may be materialised here even if a later argument then fails; the
        // builder keeps that string only when the value spans its full length.
        return TypedValues.TryRead(args[0], out a1) && TypedValues.TryRead(args[1], out a2) && TypedValues.TryRead(args[2], out a3);
    }
}

/// <summary>
/// With neither target nor arguments to test, this shape has no failing path.
/// </summary>
internal sealed class StaticFunc0<TR>(MethodInfo method) : TypedHostCall
{
    /// <summary>
    /// Binding runs in the constructor, so a signature that does not fit throws there, inside
    /// TryCreate's try block, and not at the first call.
    /// </summary>
    private readonly Func<TR> _call = method.CreateDelegate<Func<TR>>();

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        result = TypedValues.Write(_call());
        return true;
    }
}

/// <summary>
/// TT is the method's declaring type. The class constraint matches TryCreate, which turns value
/// types away before choosing an instance shape.
/// </summary>
internal sealed class InstanceFunc0<TT, TR>(MethodInfo method) : TypedHostCall
    where TT : class
{
    /// <summary>
    /// An open instance delegate: the target is its first parameter, so one delegate serves every
    /// object the call site meets.
    /// </summary>
    private readonly Func<TT, TR> _call = method.CreateDelegate<Func<TT, TR>>();

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        // A null target fails this test as well as one of an unrelated class; an instance of a
        // derived class passes.
        if (target is TT self)
        {
            result = TypedValues.Write(_call(self));
            return true;
        }
        result = default;
        return false;
    }
}

/// <summary>
/// TryCreate lists only the target type here, because a void result adds no type argument.
/// </summary>
internal sealed class InstanceAction0<TT>(MethodInfo method) : TypedHostCall
    where TT : class
{
    private readonly Action<TT> _call = method.CreateDelegate<Action<TT>>();

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (target is TT self)
        {
            _call(self);
            // Null is also what the failing path stores, so callers must tell the two apart by the
            // returned bool.
            result = ScriptValue.Null;
            return true;
        }
        result = default;
        return false;
    }
}

/// <summary>
/// Type arguments follow the order TryCreate collects them in: parameters first, result last.
/// </summary>
internal sealed class StaticFunc1<T1, TR>(MethodInfo method) : TypedHostCall
{
    private readonly Func<T1, TR> _call = method.CreateDelegate<Func<T1, TR>>();

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        // Fails when the variable holds another kind at run time than its static type promised,
        // such as a Double for an int parameter.
        if (TypedArgs.Read(args, out T1 a1))
        {
            result = TypedValues.Write(_call(a1));
            return true;
        }
        result = default;
        return false;
    }
}

internal sealed class StaticAction1<T1>(MethodInfo method) : TypedHostCall
{
    private readonly Action<T1> _call = method.CreateDelegate<Action<T1>>();

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (TypedArgs.Read(args, out T1 a1))
        {
            // An exception from the host method passes straight through, without the
            // TargetInvocationException wrapper that a reflective Invoke adds.
            _call(a1);
            result = ScriptValue.Null;
            return true;
        }
        result = default;
        return false;
    }
}

/// <summary>
/// Target type first, then parameter, then result; swapping them would make the delegate binding
/// fail.
/// </summary>
internal sealed class InstanceFunc1<TT, T1, TR>(MethodInfo method) : TypedHostCall
    where TT : class
{
    private readonly Func<TT, T1, TR> _call = method.CreateDelegate<Func<TT, T1, TR>>();

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        // The target is tested first, so a wrong one costs no argument reads.
        if (target is TT self && TypedArgs.Read(args, out T1 a1))
        {
            result = TypedValues.Write(_call(self, a1));
            return true;
        }
        result = default;
        return false;
    }
}

internal sealed class InstanceAction1<TT, T1>(MethodInfo method) : TypedHostCall
    where TT : class
{
    private readonly Action<TT, T1> _call = method.CreateDelegate<Action<TT, T1>>();

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (target is TT self && TypedArgs.Read(args, out T1 a1))
        {
            // The typed locals go straight into the parameters, so nothing is boxed for this call.
            _call(self, a1);
            result = ScriptValue.Null;
            return true;
        }
        result = default;
        return false;
    }
}

internal sealed class StaticFunc2<T1, T2, TR>(MethodInfo method) : TypedHostCall
{
    private readonly Func<T1, T2, TR> _call = method.CreateDelegate<Func<T1, T2, TR>>();

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        // Both arguments must match; one mismatch rejects the whole call.
        if (TypedArgs.Read(args, out T1 a1, out T2 a2))
        {
            result = TypedValues.Write(_call(a1, a2));
            return true;
        }
        result = default;
        return false;
    }
}

internal sealed class StaticAction2<T1, T2>(MethodInfo method) : TypedHostCall
{
    private readonly Action<T1, T2> _call = method.CreateDelegate<Action<T1, T2>>();

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (TypedArgs.Read(args, out T1 a1, out T2 a2))
        {
            _call(a1, a2);
            result = ScriptValue.Null;
            return true;
        }
        result = default;
        return false;
    }
}

internal sealed class InstanceFunc2<TT, T1, T2, TR>(MethodInfo method) : TypedHostCall
    where TT : class
{
    private readonly Func<TT, T1, T2, TR> _call = method.CreateDelegate<Func<TT, T1, T2, TR>>();

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        // A method with two int parameters given an Int32 and a Single stops at the second read
        // and returns false, uncalled.
        if (target is TT self && TypedArgs.Read(args, out T1 a1, out T2 a2))
        {
            result = TypedValues.Write(_call(self, a1, a2));
            return true;
        }
        result = default;
        return false;
    }
}

internal sealed class InstanceAction2<TT, T1, T2>(MethodInfo method) : TypedHostCall
    where TT : class
{
    private readonly Action<TT, T1, T2> _call = method.CreateDelegate<Action<TT, T1, T2>>();

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (target is TT self && TypedArgs.Read(args, out T1 a1, out T2 a2))
        {
            _call(self, a1, a2);
            result = ScriptValue.Null;
            return true;
        }
        result = default;
        return false;
    }
}

/// <summary>
/// Three arguments is the limit set by MaxArguments; a longer shape needs a new class, a TypedArgs
/// overload and an entry in Shape.
/// </summary>
internal sealed class StaticFunc3<T1, T2, T3, TR>(MethodInfo method) : TypedHostCall
{
    private readonly Func<T1, T2, T3, TR> _call = method.CreateDelegate<Func<T1, T2, T3, TR>>();

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (TypedArgs.Read(args, out T1 a1, out T2 a2, out T3 a3))
        {
            result = TypedValues.Write(_call(a1, a2, a3));
            return true;
        }
        result = default;
        return false;
    }
}

internal sealed class StaticAction3<T1, T2, T3>(MethodInfo method) : TypedHostCall
{
    private readonly Action<T1, T2, T3> _call = method.CreateDelegate<Action<T1, T2, T3>>();

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (TypedArgs.Read(args, out T1 a1, out T2 a2, out T3 a3))
        {
            _call(a1, a2, a3);
            result = ScriptValue.Null;
            return true;
        }
        result = default;
        return false;
    }
}

/// <summary>
/// The widest shape, with five type arguments: target, three parameters and result.
/// </summary>
internal sealed class InstanceFunc3<TT, T1, T2, T3, TR>(MethodInfo method) : TypedHostCall
    where TT : class
{
    private readonly Func<TT, T1, T2, T3, TR> _call = method.CreateDelegate<Func<TT, T1, T2, T3, TR>>();

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (target is TT self && TypedArgs.Read(args, out T1 a1, out T2 a2, out T3 a3))
        {
            result = TypedValues.Write(_call(self, a1, a2, a3));
            return true;
        }
        result = default;
        return false;
    }
}

internal sealed class InstanceAction3<TT, T1, T2, T3>(MethodInfo method) : TypedHostCall
    where TT : class
{
    private readonly Action<TT, T1, T2, T3> _call = method.CreateDelegate<Action<TT, T1, T2, T3>>();

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        // Four tests guard the call: the target, then each argument in order.
        if (target is TT self && TypedArgs.Read(args, out T1 a1, out T2 a2, out T3 a3))
        {
            _call(self, a1, a2, a3);
            result = ScriptValue.Null;
            return true;
        }
        result = default;
        return false;
    }
}
#pragma warning restore SA1402, SA1649
