using System.Numerics;

namespace Tessaro.Engine;

/// <summary>
/// A particle effect. The desktop host draws no particles, so the effect keeps what it is asked: whether it
/// is playing, how many times it was started, and the scale of the shape its particles are emitted from.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>True between <see cref="Play"/> and <see cref="Stop"/>.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>How many times <see cref="Play"/> was called on this effect.</summary>
    public int PlayCount { get; private set; }

    /// <summary>The scale of the emission shape.</summary>
    public Vector3 ShapeScale { get; set; } = Vector3.One;

    /// <summary>Starts (or restarts) the effect.</summary>
    public void Play()
    {
        IsPlaying = true;
        PlayCount++;
    }

    public void Stop() => IsPlaying = false;

    protected internal override void OnCloned(Component source)
    {
        IsPlaying = false;
        PlayCount = 0;
    }
}
