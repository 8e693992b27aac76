using Tessaro.Engine;

namespace QuilWin;

/// <summary>A scrolling container.</summary>
public class QLWScrollArea : QLWContainer
{
    public QLWScrollArea()
        : this(null, null, null)
    {
    }

    public QLWScrollArea(QLWElementModel? model)
        : this(null, model, null)
    {
    }

    public QLWScrollArea(QLWElement? element)
        : this(null, null, element)
    {
    }

    public QLWScrollArea(SceneObject? sceneObject, QLWElementModel? model, QLWElement? element)
        : base(sceneObject, model, SameKind<QLWScrollArea>(element))
    {
    }
}
