using System.Numerics;
using Tessaro.Engine;

#pragma warning disable IDE0130 // behaviours are found by name in this namespace
namespace Behaviors;
#pragma warning restore IDE0130

/// <summary>
/// The scale animations of <see cref="ClickScale"/>: each adds tweens of this object's scale to a sequence the
/// caller builds. A template can carry one with its own durations; the press and release scales are set by
/// the click scale from the element's render scale.
/// </summary>
public class BaseClickScaleAnimation : Behaviour
{
    /// <summary>Release duration in seconds (the animations below do not read it).</summary>
    public float ClickReleaseAnimDuration = 0.05f;

    /// <summary>Duration of the press (swell) animation.</summary>
    public float ClickBeginAnimDuration = 0.5f;

    /// <summary>Duration of the settle-back animation.</summary>
    public float ClickCancelAnimDuration = 0.075f;

    /// <summary>Scale reached by the press.</summary>
    public float PressBeginScale = 1.15f;

    /// <summary>Scale to return to.</summary>
    public float PressReleaseScale = 1f;

    /// <summary>Factor applied to the press scale.</summary>
    public float OriginalScale = 1f;

    /// <summary>The swell: from the start of the sequence, to the press scale, elastic ease-out.</summary>
    public virtual void StartHoverAnimation(Sequence animationSequence, QuilWin.QLWElement? originalElement) =>
        animationSequence.Insert(0, Tweens.Scale(Transform, Vector3.One * (PressBeginScale * OriginalScale), ClickBeginAnimDuration).SetEase(Ease.OutElastic));

    /// <summary>The release: an instant return to the release scale, only for an object with a widget.</summary>
    public virtual void StartClickAnimation(Sequence animationSequence, QuilWin.QLWElement? originalElement)
    {
        if (SceneObject.GetComponent<Widget>() != null)
        {
            animationSequence.Insert(0, Tweens.Scale(Transform, Vector3.One * PressReleaseScale, 0).SetEase(Ease.OutElastic));
        }
    }

    /// <summary>The settle-back: appended, to the release scale, elastic ease-out.</summary>
    public virtual void CancelClick(Sequence animationSequence, QuilWin.QLWElement? originalElement) =>
        animationSequence.Append(Tweens.Scale(Transform, Vector3.One * PressReleaseScale, ClickCancelAnimDuration).SetEase(Ease.OutElastic));
}
