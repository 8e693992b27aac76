namespace Tessaro.Engine;

/// <summary>A tween that animates nothing and runs its completion callback after its duration.</summary>
public sealed class DelayedCall : Tween
{
    internal DelayedCall(float delay, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (delay < 0 || float.IsNaN(delay))
        {
            throw new ArgumentOutOfRangeException(nameof(delay), "A delay must be zero or positive.");
        }

        Duration = delay;
        Ease = Ease.Linear;
        CompleteCallback = callback;
    }

    protected override void Render(float local, int loop)
    {
    }
}
