using Tessaro.Engine;

namespace QuilWin;

/// <summary>An on/off switch.</summary>
public class QLWToggle : QLWElement
{
    public QLWToggle()
        : this(null, null, null)
    {
    }

    public QLWToggle(QLWElementModel? model)
        : this(null, model, null)
    {
    }

    public QLWToggle(QLWElement? element)
        : this(null, null, element)
    {
    }

    public QLWToggle(SceneObject? sceneObject, QLWElementModel? model, QLWElement? element)
        : base(sceneObject, model, SameKind<QLWToggle>(element))
    {
    }
}
