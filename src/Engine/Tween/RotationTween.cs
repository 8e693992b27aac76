using System.Numerics;

namespace Tessaro.Engine;

/// <summary>
/// Turns a transform to end angles in degrees, local or world. The angles are eased axis by axis
/// from the angles the transform has when the tween starts.
/// </summary>
public sealed class RotationTween : Tween
{
    private readonly Transform _transform;
    private readonly bool _local;
    private Vector3 _start;
    private Vector3 _change;

    internal RotationTween(Transform transform, Vector3 endAngles, float duration, RotateMode mode, bool local)
    {
        ArgumentNullException.ThrowIfNull(transform);
        CheckDuration(duration);
        _transform = transform;
        _local = local;
        EndAngles = endAngles;
        Mode = mode;
        Duration = duration;
        Target = transform;
    }

    public Vector3 EndAngles { get; }

    public RotateMode Mode { get; }

    /// <summary>The angles the tween reaches at its end, as written (not reduced) in the beyond-360 mode.</summary>
    public Vector3 FinalAngles => _start + _change;

    protected override void Begin()
    {
        _start = _local ? _transform.LocalEulerAngles : _transform.EulerAngles;
        Vector3 change = EndAngles - _start;
        if (Mode == RotateMode.Shortest)
        {
            change = new Vector3(Wrap(change.X), Wrap(change.Y), Wrap(change.Z));
        }

        _change = change;
    }

    protected override void Render(float local, int loop)
    {
        Vector3 angles = _start + _change * EasedProgress(local, loop);
        if (_local)
        {
            _transform.LocalEulerAngles = angles;
        }
        else
        {
            _transform.EulerAngles = angles;
        }
    }

    /// <summary>An angle difference brought into [-180, 180).</summary>
    internal static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees >= 180f)
        {
            degrees -= 360f;
        }
        else if (degrees < -180f)
        {
            degrees += 360f;
        }

        return degrees;
    }
}
