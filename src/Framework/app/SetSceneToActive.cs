using Tessaro.Engine;

namespace Framework.Core;

/// <summary>Makes the scene that holds this component's object the active scene when it starts.</summary>
public class SetSceneToActive : Behaviour
{
    protected internal override void Start()
    {
        var scene = SceneObject.Scene;
        if (scene != null)
        {
            EngineScenes.SetActiveScene(scene);
        }
    }
}
