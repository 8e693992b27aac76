using System.Numerics;

namespace Tessaro.Engine;

/// <summary>
/// Punches a vector (a transform's scale or position): it swings towards start + punch and back,
/// <see cref="Vibrato"/> times, fading out, and ends exactly where it started. Elasticity 0 never
/// swings past the start; 1 swings past it as far as towards the punch.
/// </summary>
public sealed class PunchTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private Vector3 _start;

    internal PunchTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        CheckDuration(duration);
        _getter = getter;
        _setter = setter;
        Punch = punch;
        Duration = duration;
        Vibrato = Math.Max(1, vibrato);
        Elasticity = Math.Clamp(elasticity, 0f, 1f);
        Ease = Ease.Linear;
    }

    public Vector3 Punch { get; }

    public int Vibrato { get; }

    public float Elasticity { get; }

    protected override void Begin() => _start = _getter();

    protected override void Render(float local, int loop)
    {
        float t = EasedProgress(local, loop);
        float swing = t >= 1f ? 0f : MathF.Sin(t * Vibrato * MathF.PI);
        if (swing < 0)
        {
            swing *= Elasticity;
        }

        _setter(_start + Punch * (swing * (1f - t)));
    }
}
