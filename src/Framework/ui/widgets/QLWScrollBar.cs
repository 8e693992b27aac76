using Tessaro.Engine;

namespace QuilWin;

/// <summary>A scroll bar.</summary>
public class QLWScrollBar : QLWContainer
{
    public QLWScrollBar()
        : this(null, null, null)
    {
    }

    public QLWScrollBar(QLWElementModel? model)
        : this(null, model, null)
    {
    }

    public QLWScrollBar(QLWElement? element)
        : this(null, null, element)
    {
    }

    public QLWScrollBar(SceneObject? sceneObject, QLWElementModel? model, QLWElement? element)
        : base(sceneObject, model, SameKind<QLWScrollBar>(element))
    {
    }
}
