using Tessaro.Engine;

namespace QuilWin;

/// <summary>A button with a caption.</summary>
public class QLWButton : QLWContainer
{
    public QLWButton()
        : this(null, null, null)
    {
    }

    public QLWButton(QLWElementModel? model)
        : this(null, model, null)
    {
    }

    public QLWButton(QLWElement? element)
        : this(null, null, element)
    {
    }

    public QLWButton(SceneObject? sceneObject, QLWElementModel? model, QLWElement? element)
        : base(sceneObject, model, SameKind<QLWButton>(element))
    {
    }
}
