using Tessaro.Engine;

namespace QuilWin;

/// <summary>A text input.</summary>
public class QLWEditText : QLWLabel
{
    public QLWEditText()
        : this(null, null, null)
    {
    }

    public QLWEditText(QLWElementModel? model)
        : this(null, model, null)
    {
    }

    public QLWEditText(QLWElement? element)
        : this(null, null, element)
    {
    }

    public QLWEditText(SceneObject? sceneObject, QLWElementModel? model, QLWElement? element)
        : base(sceneObject, model, SameKind<QLWEditText>(element))
    {
    }
}
