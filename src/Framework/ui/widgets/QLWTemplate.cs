using Tessaro.Engine;

namespace QuilWin;

/// <summary>An element that renders a 3D object template.</summary>
public class QLWTemplate : QLWContainer
{
    public QLWTemplate()
        : this(null, null, null)
    {
    }

    public QLWTemplate(QLWElementModel? model)
        : this(null, model, null)
    {
    }

    public QLWTemplate(QLWElement? element)
        : this(null, null, element)
    {
    }

    public QLWTemplate(SceneObject? sceneObject, QLWElementModel? model, QLWElement? element)
        : base(sceneObject, model, SameKind<QLWTemplate>(element))
    {
    }
}
