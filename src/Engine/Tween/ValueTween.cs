namespace Tessaro.Engine;

/// <summary>
/// A tween of one value through a getter and a setter. It reads its start value through the getter
/// when it starts (after its delay), unless a start was given with <see cref="From"/>, and writes the
/// eased value through the setter at every step.
/// </summary>
public sealed class ValueTween<T> : Tween
    where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private T _start;
    private bool _hasStart;

    internal ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        CheckDuration(duration);
        _getter = getter;
        _setter = setter;
        _lerp = lerp;
        End = end;
        Duration = duration;
    }

    public T Start => _start;

    public T End { get; private set; }

    /// <summary>Plays from <paramref name="start"/> instead of the value read when the tween starts.</summary>
    public ValueTween<T> From(T start)
    {
        _start = start;
        _hasStart = true;
        return this;
    }

    /// <summary>Changes the end value; used before the tween starts.</summary>
    public ValueTween<T> To(T end)
    {
        End = end;
        return this;
    }

    protected override void Begin()
    {
        if (!_hasStart)
        {
            _start = _getter();
            _hasStart = true;
        }
    }

    protected override void Render(float local, int loop) => _setter(_lerp(_start, End, EasedProgress(local, loop)));
}
