/*
 * Calls host methods from script through typed delegates instead of reflection, falling back when
 * a value or shape does not fit. TryCreateCall sorts a method by static or instance, struct or
 * class, result or none, and parameter count, then closes the matching generic class below over
 * the method's types. That class binds its delegate once, while it is constructed. At each call
 * its TryInvoke checks the target, passes the arguments through TryPass, runs the delegate and
 * writes the result as a script value. A false answer means the method has not run, so the caller
 * can still make the call reflectively.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace QuilScript;

/// <summary>
/// Passes a script value to a typed delegate's parameter when a reflective call would pass it unchanged: a
/// number, flag or text of that exact kind (an int for a long), an instance of that type (a struct or an
/// enumeration value in its box, an object), or null for a reference type. Any other value is left to the
/// reflective call, which widens or refuses it.
/// </summary>
internal static class PassedValues
{
    /// <summary>
    /// Two attempts are made in order, the typed read and then the boxed object, with null handled
    /// last. A false answer says only that this path cannot pass the value unchanged, not that the
    /// call is wrong, and the result must then be ignored.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryPass<T>(in ScriptValue value, out T result)
    {
        // A value the typed read accepts returns here and never goes through ToObject.
        if (TypedValues.TryRead(value, out result))
        {
            return true;
        }
        object? held = value.ToObject();
        // The type test on a box is exact for value types: a boxed int is not a long, nor an
        // enumeration whose underlying type is int. For reference types it also accepts derived
        // classes and implementations of an interface.
        if (held is T typed)
        {
            result = typed;
            return true;
        }
        // Only null can still pass here, and only where T is a reference type. The result is not
        // assigned again, so the parameter receives what TryRead left in it when it refused. A
        // non-null object of another type gives false.
        return held == null && !typeof(T).IsValueType;
    }

    /// <summary>
    /// The typed call of a method of a class, interface or struct (on the value itself), or a static one, with up to three parameters and a
    /// result of any type a delegate can carry (objects and structs too); null for another shape.
    /// </summary>
    public static TypedHostCall? TryCreateCall(MethodInfo method, bool isStatic)
    {
        // The checks below run before any generic type is built. They keep out types that cannot
        // be generic arguments, such as by-reference, pointer and stack-only ones, and methods
        // whose own type parameters are still open.
        ParameterInfo[] parameters = method.GetParameters();
        Type? owner = method.DeclaringType;
        bool hasResult = method.ReturnType != typeof(void);
        // The owner is null for a method declared outside any type. The isStatic flag must agree
        // with the method, because it decides below whether the owner is among the type arguments.
        // A struct owner must be plain as well: a boxed nullable is a box of its underlying value,
        // so a target could never match a nullable owner.
        if (method.ContainsGenericParameters || owner == null || owner.ContainsGenericParameters || parameters.Length > 3 || isStatic != method.IsStatic
            || (!isStatic && owner.IsValueType && !IsPlain(owner)) || (hasResult && !IsPlain(method.ReturnType))
            || Array.Exists(parameters, parameter => parameter.IsOut || !IsPlain(parameter.ParameterType)))
        {
            return null;
        }
        // The second flag is true only for instance methods, so a static method of a struct takes
        // a static shape. An instance method of a class that takes a string and returns an int
        // gives (false, false, true, 1) and so PortableInstanceFunc1.
        Type? shape = (isStatic, !isStatic && owner.IsValueType, hasResult, parameters.Length) switch
        {
            (false, true, true, 0) => typeof(PortableStructFunc0<,>),
            (false, true, true, 1) => typeof(PortableStructFunc1<,,>),
            (false, true, true, 2) => typeof(PortableStructFunc2<,,,>),
            (false, true, true, 3) => typeof(PortableStructFunc3<,,,,>),
            (false, true, false, 0) => typeof(PortableStructAction0<>),
            (false, true, false, 1) => typeof(PortableStructAction1<,>),
            (false, true, false, 2) => typeof(PortableStructAction2<,,>),
            (false, true, false, 3) => typeof(PortableStructAction3<,,,>),
            (true, false, true, 0) => typeof(PortableStaticFunc0<>),
            (true, false, true, 1) => typeof(PortableStaticFunc1<,>),
            (true, false, true, 2) => typeof(PortableStaticFunc2<,,>),
            (true, false, true, 3) => typeof(PortableStaticFunc3<,,,>),
            (true, false, false, 1) => typeof(PortableStaticAction1<>),
            (true, false, false, 2) => typeof(PortableStaticAction2<,>),
            (true, false, false, 3) => typeof(PortableStaticAction3<,,>),
            (false, false, true, 0) => typeof(PortableInstanceFunc0<,>),
            (false, false, true, 1) => typeof(PortableInstanceFunc1<,,>),
            (false, false, true, 2) => typeof(PortableInstanceFunc2<,,,>),
            (false, false, true, 3) => typeof(PortableInstanceFunc3<,,,,>),
            (false, false, false, 0) => typeof(PortableInstanceAction0<>),
            (false, false, false, 1) => typeof(PortableInstanceAction1<,>),
            (false, false, false, 2) => typeof(PortableInstanceAction2<,,>),
            (false, false, false, 3) => typeof(PortableInstanceAction3<,,,>),
            _ => null,
        };
        // Past the checks above, one combination has no arm: a static method with neither
        // parameters nor result. It gets null like the refused shapes.
        if (shape == null)
        {
            return null;
        }
        // The order has to match the type parameters of the shapes: owner first for instance
        // methods, then the parameters, then the result. A struct S with a method taking an int
        // and returning a string gives [S, int, string], which fills TT, T1 and TR. Changing the
        // order in one place and not the other binds wrong types or fails.
        Type[] types = [.. isStatic ? Type.EmptyTypes : [owner], .. parameters.Select(parameter => parameter.ParameterType), .. hasResult ? [method.ReturnType] : Type.EmptyTypes];
        try
        {
            // Creating the object runs its field initializer, which calls CreateDelegate, so a
            // method that cannot be bound fails here and not at its first call. Exceptions the
            // filter does not accept go on to the caller.
            return (TypedHostCall?)Activator.CreateInstance(shape.MakeGenericType(types), method);
        }
        catch (Exception e) when (global::Framework.Helpers.ReflectionFailures.IsCall(e))
        {
            // A method the platform cannot bind to a delegate keeps the reflective path.
            return null;
        }
    }

    // A type a delegate can take or give: not by reference, not a pointer, not a stack-only value, not a
    // nullable value (whose box is the box of its underlying value).
    public static bool IsPlain(Type type) =>
        !type.IsByRef && !type.IsPointer && !type.IsByRefLike && !type.ContainsGenericParameters && Nullable.GetUnderlyingType(type) == null;
}

// The shapes of PassedValues.TryCreateCall: static or instance, with or without a result, up to three arguments.
#pragma warning disable SA1402, SA1649

internal sealed class PortableStaticFunc0<TR>(MethodInfo method) : TypedHostCall
{
    /// <summary>
    /// Bound once and kept for the object's life. It is the only state a shape holds, so one object
    /// can serve many calls.
    /// </summary>
    private readonly Func<TR> _call = method.CreateDelegate<Func<TR>>();

    /// <summary>
    /// With no target and no arguments to check, this shape has nothing to refuse: it either
    /// returns true or lets the method's exception out.
    /// </summary>
    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        // An exception from the method leaves as it was thrown, whereas a reflective invoke by
        // default wraps it in a TargetInvocationException.
        result = TypedValues.Write(_call());
        return true;
    }
}

internal sealed class PortableStaticFunc1<T1, TR>(MethodInfo method) : TypedHostCall
{
    private readonly Func<T1, TR> _call = method.CreateDelegate<Func<T1, TR>>();

    /// <summary>
    /// The target is ignored for static methods. The array must hold an entry for each parameter,
    /// in order: its length is not checked, and optional parameters are not filled in.
    /// </summary>
    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        // Passing comes before the call, so a refused argument leaves no side effects and a
        // reflective retry does not run the method twice.
        if (PassedValues.TryPass(args[0], out T1 a1))
        {
            result = TypedValues.Write(_call(a1));
            return true;
        }
        // This value only satisfies the out parameter; it is not a result the method returned.
        result = default;
        return false;
    }
}

/// <summary>
/// For Math.Max(int, int) all three type arguments are int. With 3 and 7 both held as int, the
/// delegate returns 7; if either one is refused, the method is not called.
/// </summary>
internal sealed class PortableStaticFunc2<T1, T2, TR>(MethodInfo method) : TypedHostCall
{
    private readonly Func<T1, T2, TR> _call = method.CreateDelegate<Func<T1, T2, TR>>();

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        // Arguments are tried from left to right and the first refusal ends the test, so the later
        // ones are not converted.
        if (PassedValues.TryPass(args[0], out T1 a1) && PassedValues.TryPass(args[1], out T2 a2))
        {
            result = TypedValues.Write(_call(a1, a2));
            return true;
        }
        result = default;
        return false;
    }
}

internal sealed class PortableStaticFunc3<T1, T2, T3, TR>(MethodInfo method) : TypedHostCall
{
    private readonly Func<T1, T2, T3, TR> _call = method.CreateDelegate<Func<T1, T2, T3, TR>>();

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (PassedValues.TryPass(args[0], out T1 a1) && PassedValues.TryPass(args[1], out T2 a2) && PassedValues.TryPass(args[2], out T3 a3))
        {
            result = TypedValues.Write(_call(a1, a2, a3));
            return true;
        }
        result = default;
        return false;
    }
}

/// <summary>
/// A static method without a result needs Action, since void cannot be a type argument for TR.
/// </summary>
internal sealed class PortableStaticAction1<T1>(MethodInfo method) : TypedHostCall
{
    private readonly Action<T1> _call = method.CreateDelegate<Action<T1>>();

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (PassedValues.TryPass(args[0], out T1 a1))
        {
            _call(a1);
            // A method without a result answers script null. The returned true, not this value,
            // tells the caller that the method ran.
            result = ScriptValue.Null;
            return true;
        }
        result = default;
        return false;
    }
}

internal sealed class PortableStaticAction2<T1, T2>(MethodInfo method) : TypedHostCall
{
    private readonly Action<T1, T2> _call = method.CreateDelegate<Action<T1, T2>>();

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (PassedValues.TryPass(args[0], out T1 a1) && PassedValues.TryPass(args[1], out T2 a2))
        {
            _call(a1, a2);
            result = ScriptValue.Null;
            return true;
        }
        result = default;
        return false;
    }
}

/// <summary>
/// Three arguments is the most a shape takes. Supporting a fourth needs new classes, new arms in
/// TryCreateCall and a higher limit in its first check.
/// </summary>
internal sealed class PortableStaticAction3<T1, T2, T3>(MethodInfo method) : TypedHostCall
{
    private readonly Action<T1, T2, T3> _call = method.CreateDelegate<Action<T1, T2, T3>>();

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (PassedValues.TryPass(args[0], out T1 a1) && PassedValues.TryPass(args[1], out T2 a2) && PassedValues.TryPass(args[2], out T3 a3))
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
/// The delegate is open over the instance: its first parameter is the object to call on, so one
/// delegate serves every target. A virtual or interface method still runs the target's own
/// override. The class constraint also admits interfaces.
/// </summary>
internal sealed class PortableInstanceFunc0<TT, TR>(MethodInfo method) : TypedHostCall
    where TT : class
{
    private readonly Func<TT, TR> _call = method.CreateDelegate<Func<TT, TR>>();

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        // Null fails this test too, so a missing target is refused here instead of reaching the
        // method.
        if (target is TT self)
        {
            result = TypedValues.Write(_call(self));
            return true;
        }
        result = default;
        return false;
    }
}

internal sealed class PortableInstanceFunc1<TT, T1, TR>(MethodInfo method) : TypedHostCall
    where TT : class
{
    private readonly Func<TT, T1, TR> _call = method.CreateDelegate<Func<TT, T1, TR>>();

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        // The target is tested first, so with a wrong target the arguments are not read.
        if (target is TT self && PassedValues.TryPass(args[0], out T1 a1))
        {
            result = TypedValues.Write(_call(self, a1));
            return true;
        }
        result = default;
        return false;
    }
}

internal sealed class PortableInstanceFunc2<TT, T1, T2, TR>(MethodInfo method) : TypedHostCall
    where TT : class
{
    private readonly Func<TT, T1, T2, TR> _call = method.CreateDelegate<Func<TT, T1, T2, TR>>();

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (target is TT self && PassedValues.TryPass(args[0], out T1 a1) && PassedValues.TryPass(args[1], out T2 a2))
        {
            result = TypedValues.Write(_call(self, a1, a2));
            return true;
        }
        result = default;
        return false;
    }
}

internal sealed class PortableInstanceFunc3<TT, T1, T2, T3, TR>(MethodInfo method) : TypedHostCall
    where TT : class
{
    private readonly Func<TT, T1, T2, T3, TR> _call = method.CreateDelegate<Func<TT, T1, T2, T3, TR>>();

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (target is TT self && PassedValues.TryPass(args[0], out T1 a1) && PassedValues.TryPass(args[1], out T2 a2) && PassedValues.TryPass(args[2], out T3 a3))
        {
            result = TypedValues.Write(_call(self, a1, a2, a3));
            return true;
        }
        result = default;
        return false;
    }
}

/// <summary>
/// The parameter array is not touched here; the target's type is the only condition.
/// </summary>
internal sealed class PortableInstanceAction0<TT>(MethodInfo method) : TypedHostCall
    where TT : class
{
    private readonly Action<TT> _call = method.CreateDelegate<Action<TT>>();

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (target is TT self)
        {
            _call(self);
            result = ScriptValue.Null;
            return true;
        }
        result = default;
        return false;
    }
}

/// <summary>
/// For List&lt;string&gt;.Add the type arguments are List&lt;string&gt; and string. A script null
/// passes as the string and is added to the list, while a number is refused.
/// </summary>
internal sealed class PortableInstanceAction1<TT, T1>(MethodInfo method) : TypedHostCall
    where TT : class
{
    private readonly Action<TT, T1> _call = method.CreateDelegate<Action<TT, T1>>();

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (target is TT self && PassedValues.TryPass(args[0], out T1 a1))
        {
            _call(self, a1);
            result = ScriptValue.Null;
            return true;
        }
        result = default;
        return false;
    }
}

internal sealed class PortableInstanceAction2<TT, T1, T2>(MethodInfo method) : TypedHostCall
    where TT : class
{
    private readonly Action<TT, T1, T2> _call = method.CreateDelegate<Action<TT, T1, T2>>();

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (target is TT self && PassedValues.TryPass(args[0], out T1 a1) && PassedValues.TryPass(args[1], out T2 a2))
        {
            _call(self, a1, a2);
            result = ScriptValue.Null;
            return true;
        }
        result = default;
        return false;
    }
}

internal sealed class PortableInstanceAction3<TT, T1, T2, T3>(MethodInfo method) : TypedHostCall
    where TT : class
{
    private readonly Action<TT, T1, T2, T3> _call = method.CreateDelegate<Action<TT, T1, T2, T3>>();

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (target is TT self && PassedValues.TryPass(args[0], out T1 a1) && PassedValues.TryPass(args[1], out T2 a2) && PassedValues.TryPass(args[2], out T3 a3))
        {
            _call(self, a1, a2, a3);
            result = ScriptValue.Null;
            return true;
        }
        result = default;
        return false;
    }
}

/// <summary>The instance method of a struct taking the struct by reference, as the reflective call calls it on the box.</summary>
internal delegate TR StructFunc<TT, TR>(ref TT self);

/// <summary>
/// These delegates share one name and differ in their number of type parameters. Func and Action
/// cannot stand in for them: they take the first argument by value, but an instance method of a
/// struct needs its instance by reference.
/// </summary>
internal delegate TR StructFunc<TT, T1, TR>(ref TT self, T1 a1);

internal delegate TR StructFunc<TT, T1, T2, TR>(ref TT self, T1 a1, T2 a2);

internal delegate TR StructFunc<TT, T1, T2, T3, TR>(ref TT self, T1 a1, T2 a2, T3 a3);

internal delegate void StructAction<TT>(ref TT self);

internal delegate void StructAction<TT, T1>(ref TT self, T1 a1);

internal delegate void StructAction<TT, T1, T2>(ref TT self, T1 a1, T2 a2);

internal delegate void StructAction<TT, T1, T2, T3>(ref TT self, T1 a1, T2 a2, T3 a3);

/// <summary>
/// The struct arrives boxed in the target, and the method runs on the value inside that box, not on
/// a copy.
/// </summary>
internal sealed class PortableStructFunc0<TT, TR>(MethodInfo method) : TypedHostCall
    where TT : struct
{
    private readonly StructFunc<TT, TR> _call = method.CreateDelegate<StructFunc<TT, TR>>();

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        // The test declares no variable on purpose: a pattern variable would hold an unboxed copy,
        // and changes the method makes would be lost with it.
        if (target is TT)
        {
            // Unbox gives a reference into the box. If the box holds a counter at 4 and the method
            // adds one, whoever holds the same box sees 5 afterwards.
            result = TypedValues.Write(_call(ref Unsafe.Unbox<TT>(target)));
            return true;
        }
        result = default;
        return false;
    }
}

/// <summary>
/// For TimeSpan.Add all three type arguments are TimeSpan, and the argument has to be a TimeSpan
/// itself, because nothing is converted on this path.
/// </summary>
internal sealed class PortableStructFunc1<TT, T1, TR>(MethodInfo method) : TypedHostCall
    where TT : struct
{
    private readonly StructFunc<TT, T1, TR> _call = method.CreateDelegate<StructFunc<TT, T1, TR>>();

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (target is TT && PassedValues.TryPass(args[0], out T1 a1))
        {
            result = TypedValues.Write(_call(ref Unsafe.Unbox<TT>(target), a1));
            return true;
        }
        result = default;
        return false;
    }
}

internal sealed class PortableStructFunc2<TT, T1, T2, TR>(MethodInfo method) : TypedHostCall
    where TT : struct
{
    private readonly StructFunc<TT, T1, T2, TR> _call = method.CreateDelegate<StructFunc<TT, T1, T2, TR>>();

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (target is TT && PassedValues.TryPass(args[0], out T1 a1) && PassedValues.TryPass(args[1], out T2 a2))
        {
            result = TypedValues.Write(_call(ref Unsafe.Unbox<TT>(target), a1, a2));
            return true;
        }
        result = default;
        return false;
    }
}

internal sealed class PortableStructFunc3<TT, T1, T2, T3, TR>(MethodInfo method) : TypedHostCall
    where TT : struct
{
    private readonly StructFunc<TT, T1, T2, T3, TR> _call = method.CreateDelegate<StructFunc<TT, T1, T2, T3, TR>>();

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (target is TT && PassedValues.TryPass(args[0], out T1 a1) && PassedValues.TryPass(args[1], out T2 a2) && PassedValues.TryPass(args[2], out T3 a3))
        {
            result = TypedValues.Write(_call(ref Unsafe.Unbox<TT>(target), a1, a2, a3));
            return true;
        }
        result = default;
        return false;
    }
}

internal sealed class PortableStructAction0<TT>(MethodInfo method) : TypedHostCall
    where TT : struct
{
    private readonly StructAction<TT> _call = method.CreateDelegate<StructAction<TT>>();

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (target is TT)
        {
            _call(ref Unsafe.Unbox<TT>(target));
            result = ScriptValue.Null;
            return true;
        }
        result = default;
        return false;
    }
}

/// <summary>
/// A property setter of a struct has this shape. Setting X to 5 changes X inside the caller's box,
/// and the script gets null as the result.
/// </summary>
internal sealed class PortableStructAction1<TT, T1>(MethodInfo method) : TypedHostCall
    where TT : struct
{
    private readonly StructAction<TT, T1> _call = method.CreateDelegate<StructAction<TT, T1>>();

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (target is TT && PassedValues.TryPass(args[0], out T1 a1))
        {
            _call(ref Unsafe.Unbox<TT>(target), a1);
            result = ScriptValue.Null;
            return true;
        }
        result = default;
        return false;
    }
}

internal sealed class PortableStructAction2<TT, T1, T2>(MethodInfo method) : TypedHostCall
    where TT : struct
{
    private readonly StructAction<TT, T1, T2> _call = method.CreateDelegate<StructAction<TT, T1, T2>>();

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (target is TT && PassedValues.TryPass(args[0], out T1 a1) && PassedValues.TryPass(args[1], out T2 a2))
        {
            _call(ref Unsafe.Unbox<TT>(target), a1, a2);
            result = ScriptValue.Null;
            return true;
        }
        result = default;
        return false;
    }
}

internal sealed class PortableStructAction3<TT, T1, T2, T3>(MethodInfo method) : TypedHostCall
    where TT : struct
{
    private readonly StructAction<TT, T1, T2, T3> _call = method.CreateDelegate<StructAction<TT, T1, T2, T3>>();

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        // All three arguments are ready before the reference into the box is taken, so a refusal
        // leaves the boxed struct as it was.
        if (target is TT && PassedValues.TryPass(args[0], out T1 a1) && PassedValues.TryPass(args[1], out T2 a2) && PassedValues.TryPass(args[2], out T3 a3))
        {
            _call(ref Unsafe.Unbox<TT>(target), a1, a2, a3);
            result = ScriptValue.Null;
            return true;
        }
        result = default;
        return false;
    }
}
#pragma warning restore SA1402, SA1649
