using System.Reflection;

namespace QuilScript;

// The typed call shapes of TypedHostCall: static or instance, with or without a result, up to three arguments.
#pragma warning disable SA1402, SA1649
internal sealed class StaticFunc0<TR> : TypedHostCall
{
    private readonly Func<TR> _call;

    public StaticFunc0(MethodInfo method)
    {
        _call = method.CreateDelegate<Func<TR>>();
    }

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {

        result = TypedValues.Write(_call());
        return true;
    }
}

internal sealed class InstanceFunc0<TT, TR> : TypedHostCall
    where TT : class
{
    private readonly Func<TT, TR> _call;

    public InstanceFunc0(MethodInfo method)
    {
        _call = method.CreateDelegate<Func<TT, TR>>();
    }

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (target is not TT self)
        {
            result = default;
            return false;
        }

        result = TypedValues.Write(_call(self));
        return true;
    }
}

internal sealed class InstanceAction0<TT> : TypedHostCall
    where TT : class
{
    private readonly Action<TT> _call;

    public InstanceAction0(MethodInfo method)
    {
        _call = method.CreateDelegate<Action<TT>>();
    }

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (target is not TT self)
        {
            result = default;
            return false;
        }

        _call(self);
        result = ScriptValue.Null;
        return true;
    }
}

internal sealed class StaticFunc1<T1, TR> : TypedHostCall
{
    private readonly Func<T1, TR> _call;

    public StaticFunc1(MethodInfo method)
    {
        _call = method.CreateDelegate<Func<T1, TR>>();
    }

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (!TypedValues.TryRead(args[0], out T1 a1))
        {
            result = default;
            return false;
        }
        result = TypedValues.Write(_call(a1));
        return true;
    }
}

internal sealed class StaticAction1<T1> : TypedHostCall
{
    private readonly Action<T1> _call;

    public StaticAction1(MethodInfo method)
    {
        _call = method.CreateDelegate<Action<T1>>();
    }

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (!TypedValues.TryRead(args[0], out T1 a1))
        {
            result = default;
            return false;
        }
        _call(a1);
        result = ScriptValue.Null;
        return true;
    }
}

internal sealed class InstanceFunc1<TT, T1, TR> : TypedHostCall
    where TT : class
{
    private readonly Func<TT, T1, TR> _call;

    public InstanceFunc1(MethodInfo method)
    {
        _call = method.CreateDelegate<Func<TT, T1, TR>>();
    }

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (target is not TT self)
        {
            result = default;
            return false;
        }
        if (!TypedValues.TryRead(args[0], out T1 a1))
        {
            result = default;
            return false;
        }
        result = TypedValues.Write(_call(self, a1));
        return true;
    }
}

internal sealed class InstanceAction1<TT, T1> : TypedHostCall
    where TT : class
{
    private readonly Action<TT, T1> _call;

    public InstanceAction1(MethodInfo method)
    {
        _call = method.CreateDelegate<Action<TT, T1>>();
    }

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (target is not TT self)
        {
            result = default;
            return false;
        }
        if (!TypedValues.TryRead(args[0], out T1 a1))
        {
            result = default;
            return false;
        }
        _call(self, a1);
        result = ScriptValue.Null;
        return true;
    }
}

internal sealed class StaticFunc2<T1, T2, TR> : TypedHostCall
{
    private readonly Func<T1, T2, TR> _call;

    public StaticFunc2(MethodInfo method)
    {
        _call = method.CreateDelegate<Func<T1, T2, TR>>();
    }

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (!TypedValues.TryRead(args[0], out T1 a1))
        {
            result = default;
            return false;
        }
        if (!TypedValues.TryRead(args[1], out T2 a2))
        {
            result = default;
            return false;
        }
        result = TypedValues.Write(_call(a1, a2));
        return true;
    }
}

internal sealed class StaticAction2<T1, T2> : TypedHostCall
{
    private readonly Action<T1, T2> _call;

    public StaticAction2(MethodInfo method)
    {
        _call = method.CreateDelegate<Action<T1, T2>>();
    }

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (!TypedValues.TryRead(args[0], out T1 a1))
        {
            result = default;
            return false;
        }
        if (!TypedValues.TryRead(args[1], out T2 a2))
        {
            result = default;
            return false;
        }
        _call(a1, a2);
        result = ScriptValue.Null;
        return true;
    }
}

internal sealed class InstanceFunc2<TT, T1, T2, TR> : TypedHostCall
    where TT : class
{
    private readonly Func<TT, T1, T2, TR> _call;

    public InstanceFunc2(MethodInfo method)
    {
        _call = method.CreateDelegate<Func<TT, T1, T2, TR>>();
    }

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (target is not TT self)
        {
            result = default;
            return false;
        }
        if (!TypedValues.TryRead(args[0], out T1 a1))
        {
            result = default;
            return false;
        }
        if (!TypedValues.TryRead(args[1], out T2 a2))
        {
            result = default;
            return false;
        }
        result = TypedValues.Write(_call(self, a1, a2));
        return true;
    }
}

internal sealed class InstanceAction2<TT, T1, T2> : TypedHostCall
    where TT : class
{
    private readonly Action<TT, T1, T2> _call;

    public InstanceAction2(MethodInfo method)
    {
        _call = method.CreateDelegate<Action<TT, T1, T2>>();
    }

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (target is not TT self)
        {
            result = default;
            return false;
        }
        if (!TypedValues.TryRead(args[0], out T1 a1))
        {
            result = default;
            return false;
        }
        if (!TypedValues.TryRead(args[1], out T2 a2))
        {
            result = default;
            return false;
        }
        _call(self, a1, a2);
        result = ScriptValue.Null;
        return true;
    }
}

internal sealed class StaticFunc3<T1, T2, T3, TR> : TypedHostCall
{
    private readonly Func<T1, T2, T3, TR> _call;

    public StaticFunc3(MethodInfo method)
    {
        _call = method.CreateDelegate<Func<T1, T2, T3, TR>>();
    }

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (!TypedValues.TryRead(args[0], out T1 a1))
        {
            result = default;
            return false;
        }
        if (!TypedValues.TryRead(args[1], out T2 a2))
        {
            result = default;
            return false;
        }
        if (!TypedValues.TryRead(args[2], out T3 a3))
        {
            result = default;
            return false;
        }
        result = TypedValues.Write(_call(a1, a2, a3));
        return true;
    }
}

internal sealed class StaticAction3<T1, T2, T3> : TypedHostCall
{
    private readonly Action<T1, T2, T3> _call;

    public StaticAction3(MethodInfo method)
    {
        _call = method.CreateDelegate<Action<T1, T2, T3>>();
    }

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (!TypedValues.TryRead(args[0], out T1 a1))
        {
            result = default;
            return false;
        }
        if (!TypedValues.TryRead(args[1], out T2 a2))
        {
            result = default;
            return false;
        }
        if (!TypedValues.TryRead(args[2], out T3 a3))
        {
            result = default;
            return false;
        }
        _call(a1, a2, a3);
        result = ScriptValue.Null;
        return true;
    }
}

internal sealed class InstanceFunc3<TT, T1, T2, T3, TR> : TypedHostCall
    where TT : class
{
    private readonly Func<TT, T1, T2, T3, TR> _call;

    public InstanceFunc3(MethodInfo method)
    {
        _call = method.CreateDelegate<Func<TT, T1, T2, T3, TR>>();
    }

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (target is not TT self)
        {
            result = default;
            return false;
        }
        if (!TypedValues.TryRead(args[0], out T1 a1))
        {
            result = default;
            return false;
        }
        if (!TypedValues.TryRead(args[1], out T2 a2))
        {
            result = default;
            return false;
        }
        if (!TypedValues.TryRead(args[2], out T3 a3))
        {
            result = default;
            return false;
        }
        result = TypedValues.Write(_call(self, a1, a2, a3));
        return true;
    }
}

internal sealed class InstanceAction3<TT, T1, T2, T3> : TypedHostCall
    where TT : class
{
    private readonly Action<TT, T1, T2, T3> _call;

    public InstanceAction3(MethodInfo method)
    {
        _call = method.CreateDelegate<Action<TT, T1, T2, T3>>();
    }

    public override bool TryInvoke(object? target, ScriptValue[] args, out ScriptValue result)
    {
        if (target is not TT self)
        {
            result = default;
            return false;
        }
        if (!TypedValues.TryRead(args[0], out T1 a1))
        {
            result = default;
            return false;
        }
        if (!TypedValues.TryRead(args[1], out T2 a2))
        {
            result = default;
            return false;
        }
        if (!TypedValues.TryRead(args[2], out T3 a3))
        {
            result = default;
            return false;
        }
        _call(self, a1, a2, a3);
        result = ScriptValue.Null;
        return true;
    }
}
#pragma warning restore SA1402, SA1649
