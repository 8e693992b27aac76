using QuilWin;

#pragma warning disable IDE0130 // behaviours are found by name in this namespace
namespace Behaviors;
#pragma warning restore IDE0130

/// <summary>Pauses the element's tweens while the behaviour is disabled (its object hidden) and resumes them when it is enabled.</summary>
public class TweenPauseWhenHidden : QLWAbstractBehaviour
{
    protected internal override void OnEnable()
    {
        if (Element != null)
        {
            TweenHelper.ResumeTween(Element);
        }
    }

    protected internal override void OnDisable()
    {
        if (Element != null)
        {
            TweenHelper.PauseTween(Element);
        }
    }
}

/// <summary>The same over the element's whole subtree.</summary>
public class TweenPauseWhenHiddenRecursive : QLWAbstractBehaviour
{
    protected internal override void OnEnable()
    {
        if (Element != null)
        {
            TweenHelper.ResumeTweenRecursive(Element);
        }
    }

    protected internal override void OnDisable()
    {
        if (Element != null)
        {
            TweenHelper.PauseTweenRecursive(Element);
        }
    }
}
