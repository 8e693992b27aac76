using Tessaro.Engine;
using QuilWin;

namespace Tessaro.Framework.Tests.script.Support;

/// <summary>An element class and its model with events, for registration and handler checks.</summary>
public sealed class QsButton : QLWElement
{
    public QsButton()
    {
    }

    public QsButton(QLWElementModel model)
        : base(Registered(model))
    {
    }

    /// <summary>An element over an existing scene object, sized and scripted by the model.</summary>
    public QsButton(SceneObject sceneObject, QLWElementModel model)
        : base(sceneObject, Registered(model))
    {
    }

    /// <summary>Gives this class the element events before a script is bound to it.</summary>
    private static QLWElementModel Registered(QLWElementModel model)
    {
        EventMethodDispatcher.RegisterEvents(typeof(QsButton), model.GetType(), typeof(QLWContainer));
        return model;
    }
}

public sealed class QsButtonModel : QLWContainerModel
{
}

public sealed class QsOtherElement : QLWElement
{
}
