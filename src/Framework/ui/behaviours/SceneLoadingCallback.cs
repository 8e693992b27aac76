using QuilWin;
using Tessaro.Engine;

#pragma warning disable IDE0130 // behaviours are found by name in this namespace
namespace Behaviors;
#pragma warning restore IDE0130

/// <summary>Calls the element script's "OnSceneLoaded" with the name of every scene that loads, in any mode.</summary>
[QLWBehaviorEvent(EventName = OnSceneLoadedEventName, ParamNameList = ["sceneName"], ParamTypeList = [typeof(string)])]
public class SceneLoadingCallback : QLWAbstractBehaviour
{
    public const string OnSceneLoadedEventName = "OnSceneLoaded";

    private Action<Scene, LoadSceneMode> _onSceneLoaded;

    public SceneLoadingCallback()
    {
        _onSceneLoaded = OnSceneLoaded;
        EngineScenes.SceneLoaded += _onSceneLoaded;
    }

    protected internal override void OnDestroy() => EngineScenes.SceneLoaded -= _onSceneLoaded;

    // A copy listens on its own account.
    protected internal override void OnCloned(Component source)
    {
        _onSceneLoaded = OnSceneLoaded;
        EngineScenes.SceneLoaded += _onSceneLoaded;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => Element?.CallFunction(OnSceneLoadedEventName, scene.Name);
}
