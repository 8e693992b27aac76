using Tessaro.Engine;

namespace QuilWin;

/// <summary>A text element.</summary>
public class QLWLabel : QLWContainer
{
    public QLWLabel()
        : this(null, null, null)
    {
    }

    public QLWLabel(QLWElementModel? model)
        : this(null, model, null)
    {
    }

    public QLWLabel(QLWElement? element)
        : this(null, null, element)
    {
    }

    public QLWLabel(SceneObject? sceneObject, QLWElementModel? model, QLWElement? element)
        : base(sceneObject, model, SameKind<QLWLabel>(element))
    {
    }
}
