using Tessaro.Engine;

namespace QuilWin;

/// <summary>A progress bar.</summary>
public class QLWProgressBar : QLWContainer
{
    public QLWProgressBar()
        : this(null, null, null)
    {
    }

    public QLWProgressBar(QLWElementModel? model)
        : this(null, model, null)
    {
    }

    public QLWProgressBar(QLWElement? element)
        : this(null, null, element)
    {
    }

    public QLWProgressBar(SceneObject? sceneObject, QLWElementModel? model, QLWElement? element)
        : base(sceneObject, model, SameKind<QLWProgressBar>(element))
    {
    }
}
