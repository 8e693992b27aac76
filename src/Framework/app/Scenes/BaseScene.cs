using System.Collections;
using Framework.Core;
using Tessaro.Engine;

namespace Framework.Scenes;

/// <summary>
/// A game scene as a plain class: it starts once both its own initialisation and its asset loading have
/// finished, in either order. Scene switching is not wired in this framework; a game that drives scenes
/// calls these operations itself. Main thread only.
/// </summary>
public abstract class BaseScene
{
    /// <summary>The data passed to the scene.</summary>
    protected object? Data;

    protected bool waitInitialization = true;
    protected bool waitDataLoaded = true;

    private Action? _onSceneReady;

    public string? Name { get; internal set; }

    protected virtual void OnInit()
    {
    }

    /// <summary>A hook that no operation here calls; a game may use it.</summary>
    protected virtual void OnAssetsLoaded()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnStop()
    {
    }

    protected virtual void OnEnter()
    {
    }

    public virtual void Initialize(object? data, Action? onSceneReady)
    {
        Data = data;
        _onSceneReady = onSceneReady;
        OnInit();
    }

    public virtual void PrepareCaptureScreen()
    {
    }

    public virtual bool Exit(string nextSceneName) => false;

    public virtual void AssetsLoadingFinished()
    {
        waitDataLoaded = false;
        TryStart();
    }

    public void InitializeFinished()
    {
        waitInitialization = false;
        TryStart();
    }

    /// <summary>Enters the scene at once: the game is playing and the ready callback runs now.</summary>
    public void Enter(object? data, Action? onSceneReady)
    {
        GameApplication.Instance.GameState = GameState.Playing;
        Data = data;
        OnEnter();
        _onSceneReady = onSceneReady;
        if (_onSceneReady != null)
        {
            var ready = _onSceneReady;
            _onSceneReady = null;
            ready();
        }
    }

    /// <summary>A routine that runs the ready callback at the end of the current frame.</summary>
    public IEnumerator DelayedCallback()
    {
        yield return new WaitForEndOfFrame();
        if (_onSceneReady != null)
        {
            var ready = _onSceneReady;
            _onSceneReady = null;
            ready();
        }
    }

    public void Stop() => OnStop();

    /// <summary>Starts the scene once nothing is awaited any more; otherwise does nothing.</summary>
    protected void TryStart()
    {
        if (waitInitialization || waitDataLoaded)
        {
            return;
        }
        GameApplication.Instance.GameState = GameState.Playing;
        AppInfo.BackgroundLoadingPriority = BackgroundLoading.Low;
        // Textures are uploaded when first drawn on the desktop, so there is no upload time slice to set.
        OnStart();
    }
}
