using Tessaro.Engine;

namespace QuilWin;

/// <summary>An element that shows a sprite of an atlas.</summary>
public class QLWSprite : QLWContainer
{
    public QLWSprite()
        : this(null, null, null)
    {
    }

    public QLWSprite(QLWElementModel? model)
        : this(null, model, null)
    {
    }

    public QLWSprite(QLWElement? element)
        : this(null, null, element)
    {
    }

    public QLWSprite(SceneObject? sceneObject, QLWElementModel? model, QLWElement? element)
        : base(sceneObject, model, SameKind<QLWSprite>(element))
    {
    }
}
