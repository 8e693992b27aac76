/*
 * Wraps a typed delegate and its arguments in a closure and hands that to the untyped Invoke,
 * which does the scheduling. Pausing, killing and completing therefore treat typed calls like
 * untyped ones, and the returned handle is the one the invoker keeps in its list.
 */
using Tessaro.Engine;

namespace Framework.Core;

/// <summary>Typed forms of <see cref="Invoker.Invoke(float, Action)"/>: the arguments are taken now and passed when the call runs.</summary>
public partial class Invoker
{
    /// <summary>
    /// The Del types differ only in their number of type parameters, which must match the arguments
    /// given after the delegate.
    /// </summary>
    public delegate void Del<T1>(T1 p1);

    public delegate void Del<T1, T2>(T1 p1, T2 p2);

    public delegate void Del<T1, T2, T3>(T1 p1, T2 p2, T3 p3);

    public delegate void Del<T1, T2, T3, T4>(T1 p1, T2 p2, T3 p3, T4 p4);

    public delegate void Del<T1, T2, T3, T4, T5>(T1 p1, T2 p2, T3 p3, T4 p4, T5 p5);

    public delegate void Del<T1, T2, T3, T4, T5, T6>(T1 p1, T2 p2, T3 p3, T4 p4, T5 p5, T6 p6);

    public delegate void Del<T1, T2, T3, T4, T5, T6, T7>(T1 p1, T2 p2, T3 p3, T4 p4, T5 p5, T6 p6, T7 p7);

    public DelayedCall Invoke<T1>(float delay, Del<T1> del, T1 p1)
    {
        // Checked here because the closure below is never null: the untyped Invoke would accept
        // it, and a null delegate would fail only when the delay ends.
        ArgumentNullException.ThrowIfNull(del);
        return Invoke(delay, () => del(p1));
    }

    public DelayedCall Invoke<T1, T2>(float delay, Del<T1, T2> del, T1 p1, T2 p2)
    {
        ArgumentNullException.ThrowIfNull(del);
        return Invoke(delay, () => del(p1, p2));
    }

    public DelayedCall Invoke<T1, T2, T3>(float delay, Del<T1, T2, T3> del, T1 p1, T2 p2, T3 p3)
    {
        ArgumentNullException.ThrowIfNull(del);
        return Invoke(delay, () => del(p1, p2, p3));
    }

    public DelayedCall Invoke<T1, T2, T3, T4>(float delay, Del<T1, T2, T3, T4> del, T1 p1, T2 p2, T3 p3, T4 p4)
    {
        ArgumentNullException.ThrowIfNull(del);
        // For a reference-type argument the closure holds the reference, so changes made to the
        // object during the delay are visible to del.
        return Invoke(delay, () => del(p1, p2, p3, p4));
    }

    public DelayedCall Invoke<T1, T2, T3, T4, T5>(float delay, Del<T1, T2, T3, T4, T5> del, T1 p1, T2 p2, T3 p3, T4 p4, T5 p5)
    {
        ArgumentNullException.ThrowIfNull(del);
        return Invoke(delay, () => del(p1, p2, p3, p4, p5));
    }

    public DelayedCall Invoke<T1, T2, T3, T4, T5, T6>(float delay, Del<T1, T2, T3, T4, T5, T6> del, T1 p1, T2 p2, T3 p3, T4 p4, T5 p5, T6 p6)
    {
        ArgumentNullException.ThrowIfNull(del);
        return Invoke(delay, () => del(p1, p2, p3, p4, p5, p6));
    }

    public DelayedCall Invoke<T1, T2, T3, T4, T5, T6, T7>(float delay, Del<T1, T2, T3, T4, T5, T6, T7> del, T1 p1, T2 p2, T3 p3, T4 p4, T5 p5, T6 p6, T7 p7)
    {
        ArgumentNullException.ThrowIfNull(del);
        // With two arguments this binds to the Action form, where a delay of -2 becomes 0.
        return Invoke(delay, () => del(p1, p2, p3, p4, p5, p6, p7));
    }
}
