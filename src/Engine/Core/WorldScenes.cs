/*
 * Keeps the set of loaded scenes and loads, unloads and discards them. LoadScene builds a scene's
 * content suspended and releases it only after the factory has returned, so waking starts on a
 * finished tree. Loads can also be queued, to be run together by RunPendingSceneLoads.
 * CreateDefaultScenes has to run first, since ActiveScene and PersistentScene are null until then.
 * The persistent scene is kept outside _scenes, which is why loads and unloads leave it alone.
 */
namespace Tessaro.Engine;

internal sealed partial class World
{
    public const string PersistentSceneName = "DontDestroyOnLoad";
    public const string DefaultSceneName = "Main";

    private readonly List<Scene> _scenes = new();
    private readonly List<(string Name, LoadSceneMode Mode, SceneLoadOperation Operation)> _pendingLoads = new();
    private int _nextSceneHandle;
    /// <summary>
    /// The scene whose factory is running, or null outside a build.
    /// </summary>
    private Scene? _building;
    /// <summary>
    /// A depth rather than a flag, so a build nested in another does not end the outer one's
    /// suspension.
    /// </summary>
    private int _suspendDepth;
    private bool _placeNewObjects = true;

    // Roots a scene's build moved to the persistent scene before the build released them: they are released
    // with the scene's own roots, so an object kept across loads from inside a scene factory still wakes.
    private readonly List<(Scene Built, SceneObject Root)> _movedDuringBuild = new();

    public Scene ActiveScene { get; set; } = null!;

    public Scene PersistentScene { get; private set; } = null!;

    public IReadOnlyList<Scene> LoadedScenes => _scenes;

    /// <summary>Where a new object goes: the scene being built, else the active scene; none while a template is built.</summary>
    public Scene? SceneForNewObjects => !_placeNewObjects ? null : _building ?? ActiveScene;

    /// <summary>True while objects are being built to be released later (templates, clones, scene content).</summary>
    public bool IsSuspending => _suspendDepth > 0;

    /// <summary>Builds objects inside <paramref name="build"/> suspended; placed in scenes only when <paramref name="place"/>.</summary>
    public T BuildSuspended<T>(bool place, Func<T> build)
    {
        // The placing choice is saved and restored because builds nest: a template built inside a
        // scene factory turns placing off only for itself, even when its build throws.
        bool previousPlace = _placeNewObjects;
        _suspendDepth++;
        _placeNewObjects = place;
        try
        {
            return build();
        }
        finally
        {
            _suspendDepth--;
            _placeNewObjects = previousPlace;
        }
    }

    public void MoveToPersistentScene(SceneObject root)
    {
        // An object without a scene, such as one built with placing off, is left as it is.
        if (ReferenceEquals(root.Scene, PersistentScene) || root.Scene is null)
        {
            return;
        }

        if (root.Suspended && ReferenceEquals(root.Scene, _building))
        {
            _movedDuringBuild.Add((_building!, root));
        }

        root.Scene.RemoveRoot(root);
        PersistentScene.AddRoot(root);
    }

    /// <summary>
    /// Single mode destroys the old scenes' objects at once, callbacks included, before the new
    /// scene exists, and makes the new scene active before its factory runs. Other modes leave
    /// ActiveScene unchanged.
    /// </summary>
    public Scene LoadScene(string name, LoadSceneMode mode, Action<Scene> factory)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (Scene old in _scenes)
            {
                for (int i = old.Roots.Count - 1; i >= 0; i--)
                {
                    // A destroy callback may remove further roots. With three roots, if destroying
                    // index 2 also takes the other two, the list is empty and indexes 1 and 0 must
                    // be passed over.
                    if (i < old.Roots.Count)
                    {
                        DestroyNow(old.Roots[i]);
                    }
                }

                old.IsLoaded = false;
            }

            _scenes.Clear();
        }

        var scene = new Scene(name, ++_nextSceneHandle) { IsLoaded = true };
        _scenes.Add(scene);
        if (mode == LoadSceneMode.Single)
        {
            ActiveScene = scene;
        }

        // A factory may itself load a scene, so the outer scene is put back afterwards and goes on
        // receiving its new objects.
        Scene? previousBuilding = _building;
        _building = scene;
        _suspendDepth++;
        try
        {
            EngineLog.Guarded(factory, scene);
        }
        finally
        {
            _suspendDepth--;
            _building = previousBuilding;
        }

        for (int i = 0; i < scene.Roots.Count; i++)
        {
            Release(scene.Roots[i]);
        }

        for (int i = 0; i < _movedDuringBuild.Count;)
        {
            (Scene built, SceneObject root) = _movedDuringBuild[i];
            // Entries of another scene belong to an outer build still in progress and stay for
            // that load to release. After a removal the index stays put, because the next entry
            // has moved into its place.
            if (ReferenceEquals(built, scene))
            {
                _movedDuringBuild.RemoveAt(i);
                Release(root);
            }
            else
            {
                i++;
            }
        }

        return scene;
    }

    /// <summary>
    /// Returns false for a scene that is not loaded, for the persistent scene, and for the last one
    /// left. Refusing the last keeps _scenes filled, so the fallback to _scenes[0] below has a
    /// scene to take.
    /// </summary>
    public bool UnloadScene(Scene scene)
    {
        if (!_scenes.Contains(scene) || _scenes.Count == 1)
        {
            return false;
        }

        for (int i = scene.Roots.Count - 1; i >= 0; i--)
        {
            if (i < scene.Roots.Count)
            {
                DestroyNow(scene.Roots[i]);
            }
        }

        scene.IsLoaded = false;
        _scenes.Remove(scene);
        if (ReferenceEquals(ActiveScene, scene))
        {
            ActiveScene = _scenes[0];
        }

        return true;
    }

    public void QueueSceneLoad(string name, LoadSceneMode mode, SceneLoadOperation operation) => _pendingLoads.Add((name, mode, operation));

    private void RunPendingSceneLoads()
    {
        if (_pendingLoads.Count == 0)
        {
            return;
        }

        // The queue is copied and emptied first, so a load requested while these run waits for the
        // next call instead of changing the list being walked.
        var loads = _pendingLoads.ToArray();
        _pendingLoads.Clear();
        foreach (var (name, mode, operation) in loads)
        {
            operation.Complete(EngineScenes.LoadNow(name, mode));
        }
    }

    private void CreateDefaultScenes()
    {
        // The handle -1 lies outside the counted ones, which start at 1 with the default scene.
        PersistentScene = new Scene(PersistentSceneName, -1) { IsLoaded = true };
        ActiveScene = new Scene(DefaultSceneName, ++_nextSceneHandle) { IsLoaded = true };
        _scenes.Add(ActiveScene);
    }

    /// <summary>Drops everything without callbacks (a fresh world for tests).</summary>
    public void Discard()
    {
        foreach (Behaviour? b in _behaviours)
        {
            // Destroyed behaviours leave null slots in the list.
            if (b is not null)
            {
                b.Live = false;
                b.StopAllRoutines();
            }
        }

        // Whatever still holds an object of this world must see it as none.
        foreach (Scene scene in _scenes)
        {
            foreach (SceneObject root in scene.Roots)
            {
                MarkDiscarded(root);
            }
        }

        foreach (SceneObject root in PersistentScene.Roots)
        {
            MarkDiscarded(root);
        }

        _behaviours.Clear();
        _toStart.Clear();
        CallListsStale();
        Routines.Clear();
        _pendingDestroy.Clear();
        _timedDestroy.Clear();
        _pendingLoads.Clear();
    }

    /// <summary>
    /// Sets only the destroyed flags, on inactive objects too; unlike MarkDestroyed it calls no
    /// OnRemoved and leaves the loop's slots to the caller, which clears the whole list.
    /// </summary>
    private static void MarkDiscarded(SceneObject obj)
    {
        foreach (Transform child in obj.Transform.Children)
        {
            MarkDiscarded(child.SceneObject);
        }

        foreach (Component component in obj.Components)
        {
            component.IsDestroyed = true;
        }

        obj.IsDestroyed = true;
    }
}
