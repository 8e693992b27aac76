using Tessaro.Engine;

namespace QuilWin;

/// <summary>A skeleton animation element: it holds the animation's name, looping and scale (the texture, atlas and data paths are not used). The factory does not build it.</summary>
public class QLWSkeleton : QLWElement
{
    public QLWSkeleton()
        : this(null, null, null)
    {
    }

    public QLWSkeleton(QLWElementModel? model)
        : this(null, model, null)
    {
    }

    public QLWSkeleton(QLWElement? element)
        : this(null, null, element)
    {
    }

    public QLWSkeleton(SceneObject? sceneObject, QLWElementModel? model, QLWElement? element)
        : base(sceneObject, model, SameKind<QLWSkeleton>(element))
    {
        if (model is QLWSkeletonModel skeleton)
        {
            AnimationName = skeleton.AnimationName;
            Loop = skeleton.Loop;
            Scale = skeleton.Scale;
        }
        else if (model == null && element is QLWSkeleton source)
        {
            AnimationName = source.AnimationName;
            Loop = source.Loop;
            Scale = source.Scale;
            ResolveAsset();
        }
    }

    /// <summary>The animation to return to after a one-shot animation; none until <see cref="PlayAnimationOnce"/>.</summary>
    public string? defaultAnimation;

    public string? AnimationName { get; set; }

    /// <summary>True for an element built without a model.</summary>
    public bool Loop { get; set; } = true;

    public float Scale { get; set; }

    /// <summary>Asks for <paramref name="animation"/> once, with <paramref name="idle"/> to return to after it; looping is left as it is.</summary>
    public void PlayAnimationOnce(string? animation, string? idle)
    {
        defaultAnimation = idle;
        AnimationName = animation;
    }
}
