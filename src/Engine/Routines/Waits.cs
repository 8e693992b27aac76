using System.Collections;

namespace Tessaro.Engine;

/// <summary>Yield to resume at the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame
{
}

/// <summary>Yield to resume after the given seconds of scaled game time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Yield to resume after the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>
/// A wait of one's own: the routine runner asks <see cref="KeepWaiting"/> when the wait is yielded and
/// then once per frame, and resumes the routine as soon as it reads false.
/// </summary>
public abstract class CustomWait : IEnumerator
{
    public abstract bool KeepWaiting { get; }

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => KeepWaiting;

    void IEnumerator.Reset()
    {
    }
}

/// <summary>A wait that ends when a condition holds, polled once per frame.</summary>
public sealed class WaitWhileFalse : CustomWait
{
    private readonly Func<bool> _condition;

    public WaitWhileFalse(Func<bool> condition) => _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public override bool KeepWaiting => !_condition();
}
