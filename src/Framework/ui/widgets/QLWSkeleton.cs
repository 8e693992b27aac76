using Tessaro.Engine;

namespace QuilWin;

/// <summary>A skeleton animation element.</summary>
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
    }
}
