using Tessaro.Engine;

namespace QuilWin;

public enum QLWOpenAnimationType
{
    SlideFromLeft = 0,
    SlideFromTop = 1,
    SlideFromBottom = 2,
    SlideFromRight = 3,
    ZoomIn = 4,
}

public enum QLWCloseAnimationType
{
    SlideToLeft = 0,
    SlideToTop = 1,
    SlideToBottom = 2,
    SlideToRight = 3,
    ZoomOut = 4,
}

public enum QLWStaticAnimationType
{
    Shake = 0,
}

/// <summary>
/// The parameters of a window animation passed to openers, closers and an element's animate operation.
/// Only the wait kind adds a step (a pause) to a tween sequence; the slide, zoom and shake kinds have no
/// visual form of their own.
/// </summary>
public class QLWAnimation
{
    /// <summary>Told the animated element when the animations have ended.</summary>
    public delegate void QLWAnimationEnd(QLWElement element);

    public Ease AnimEaseType { get; set; } = Ease.Linear;

    public float Duration { get; set; }

    public virtual void AddToSequence(QLWElement element, Sequence seq)
    {
    }
}

public class QLWOpenAnimation : QLWAnimation
{
    public QLWOpenAnimation(QLWOpenAnimationType kind, float duration, Ease ease = Ease.Linear)
    {
        OpenAnimationType = kind;
        Duration = duration;
        AnimEaseType = ease;
    }

    public QLWOpenAnimationType OpenAnimationType { get; set; }
}

public class QLWCloseAnimation : QLWAnimation
{
    public QLWCloseAnimation(QLWCloseAnimationType kind, float duration, Ease ease = Ease.Linear)
    {
        CloseAnimationType = kind;
        Duration = duration;
        AnimEaseType = ease;
    }

    public QLWCloseAnimationType CloseAnimationType { get; set; }
}

/// <summary>A pause of <see cref="QLWAnimation.Duration"/> seconds in a sequence.</summary>
public class QLWWaitAnimation : QLWAnimation
{
    public QLWWaitAnimation(float waitDuration)
    {
        Duration = waitDuration;
    }

    public override void AddToSequence(QLWElement element, Sequence seq)
    {
        ArgumentNullException.ThrowIfNull(seq);
        seq.AppendInterval(Duration);
    }
}

public class QLWStaticAnimation : QLWAnimation
{
    public QLWStaticAnimation(QLWStaticAnimationType kind, float duration)
    {
        AnimType = kind;
        Duration = duration;
    }

    public QLWStaticAnimationType AnimType { get; set; }
}
