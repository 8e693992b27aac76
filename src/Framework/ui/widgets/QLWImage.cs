using Tessaro.Engine;

namespace QuilWin;

/// <summary>An element that shows a texture.</summary>
public class QLWImage : QLWContainer
{
    public QLWImage()
        : this(null, null, null)
    {
    }

    public QLWImage(QLWElementModel? model)
        : this(null, model, null)
    {
    }

    public QLWImage(QLWElement? element)
        : this(null, null, element)
    {
    }

    public QLWImage(SceneObject? sceneObject, QLWElementModel? model, QLWElement? element)
        : base(sceneObject, model, SameKind<QLWImage>(element))
    {
    }
}
