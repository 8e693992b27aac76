using System.Numerics;

namespace Tessaro.Engine;

/// <summary>
/// Shakes a vector (a transform's position) around its start: it moves through <see cref="Vibrato"/>
/// random offsets of up to <see cref="Strength"/> on each axis (an axis of strength 0 stays still) and
/// ends exactly at its start. Each new direction turns from the opposite of the previous one by a random
/// angle of up to <see cref="Randomness"/> degrees. The offsets come from a seeded random source.
/// </summary>
public sealed class ShakeTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3[] _offsets;
    private Vector3 _start;

    internal ShakeTween(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut, int seed)
    {
        CheckDuration(duration);
        _getter = getter;
        _setter = setter;
        Duration = duration;
        Strength = strength;
        Vibrato = Math.Max(1, vibrato);
        Randomness = Math.Clamp(randomness, 0f, 180f);
        FadeOut = fadeOut;
        Ease = Ease.Linear;
        _offsets = BuildOffsets(new Random(seed));
    }

    public Vector3 Strength { get; }

    public int Vibrato { get; }

    public float Randomness { get; }

    public bool FadeOut { get; }

    protected override void Begin() => _start = _getter();

    protected override void Render(float local, int loop)
    {
        float t = EasedProgress(local, loop);
        float along = t * _offsets.Length;
        int index = (int)along;
        if (index >= _offsets.Length)
        {
            _setter(_start);
            return;
        }

        Vector3 from = index == 0 ? Vector3.Zero : _offsets[index - 1];
        _setter(_start + Vector3.Lerp(from, _offsets[index], along - index));
    }

    private Vector3[] BuildOffsets(Random random)
    {
        // The last point is the start itself, so the shake settles exactly where it began.
        var offsets = new Vector3[Vibrato + 1];
        float angle = (float)(random.NextDouble() * 360.0);
        for (int i = 0; i < Vibrato; i++)
        {
            float fade = FadeOut ? 1f - (float)i / Vibrato : 1f;
            if (i > 0)
            {
                angle = angle - 180f + ((float)random.NextDouble() * 2f - 1f) * Randomness;
            }

            float radians = angle * MathF.PI / 180f;
            var direction = new Vector3(MathF.Cos(radians), MathF.Sin(radians), (float)(random.NextDouble() * 2.0 - 1.0));
            offsets[i] = direction * Strength * fade;
        }

        offsets[Vibrato] = Vector3.Zero;
        return offsets;
    }
}
