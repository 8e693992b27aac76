using System.Numerics;
using Tessaro.Engine;

namespace Framework.UI;

/// <summary>Turns its object endlessly while something loads: half a turn clockwise every 2 seconds, restarting from the start.</summary>
public class LoadingIndicator : Behaviour
{
    private Sequence? _rotatingSequence;

    /// <summary>Starts the rotation, or resumes it after <see cref="StopRotate"/>; never a second sequence.</summary>
    public void StartRotate()
    {
        if (_rotatingSequence is { IsActive: true })
        {
            // A stopped indicator turns again when the next load starts.
            _rotatingSequence.Play();
            return;
        }
        // Exactly half a turn is ambiguous; the shortest mode turns negatively, clockwise on screen.
        RotationTween rotation = Tweens.Rotate(Transform, new Vector3(0, 0, -180), 2f, RotateMode.Shortest).SetEase(Ease.Linear);
        _rotatingSequence = Tweens.Sequence().Append(rotation).SetTarget(SceneObject).SetLoops(-1, LoopType.Restart);
    }

    public void StopRotate() => _rotatingSequence?.Pause();

    internal Sequence? RotatingSequence => _rotatingSequence;
}
