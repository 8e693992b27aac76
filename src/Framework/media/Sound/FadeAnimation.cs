using Tessaro.Engine;

namespace Framework.Sound;

/// <summary>One step-by-step change of something's state over frames.</summary>
public interface ISoundAnimation
{
    event EventHandler? Finished;

    void Update();

    bool IsFinished { get; }
}

public enum FadeType
{
    In = 0,
    Out = 1,
}

/// <summary>
/// Moves a source's volume towards a target at a rate fixed when the fade is made (the volume's distance
/// to the target over the duration). The step that reaches the target does not end the fade: the next
/// step sees it reached and ends it. A zero or negative duration sets the target on the first step.
/// A fade made without a source touches nothing and ends on its first step.
/// </summary>
public sealed class FadeAnimation : ISoundAnimation
{
    private readonly FadeType _fadeType;
    private readonly float _duration;
    private readonly float _target;
    private readonly float _step;
    private readonly AudioSource? _source;
    private bool _isFinished;

    public FadeAnimation(FadeType fadeType, float duration, float target, AudioSource? source)
    {
        if (source is null)
        {
            return;
        }

        _fadeType = fadeType;
        _duration = duration;
        _target = target;
        _source = source;
        _step = duration > 0f ? System.Math.Abs(source.Volume - target) / duration : float.PositiveInfinity;
    }

    public event EventHandler? Finished;

    public bool IsFinished => _isFinished;

    public void Update()
    {
        if (_isFinished)
        {
            return;
        }

        bool done = _source is null || _fadeType switch
        {
            FadeType.Out => StepOut(_source),
            FadeType.In => StepIn(_source),
            _ => false,
        };

        if (done)
        {
            _isFinished = true;
            Finished?.Invoke(this, EventArgs.Empty);
        }
    }

    private bool StepIn(AudioSource source)
    {
        float v = source.Volume;
        if (v >= _target)
        {
            return true;
        }

        source.Volume = _duration > 0f ? System.Math.Min(v + _step * EngineTime.DeltaTime, _target) : _target;
        return false;
    }

    private bool StepOut(AudioSource source)
    {
        float v = source.Volume;
        if (v <= _target)
        {
            return true;
        }

        source.Volume = _duration > 0f ? System.Math.Max(v - _step * EngineTime.DeltaTime, _target) : _target;
        return false;
    }
}
