using Framework.Core;
using Tessaro.Engine;

namespace Framework.Helpers;

/// <summary>
/// A scene-component singleton whose first woken component claims the place. A later one logs an error
/// and destroys its own scene object; a destroyed holder frees the place for the next one that wakes.
/// Derived classes that override <see cref="Awake"/> call the base first.
/// </summary>
public abstract class StrictComponentSingleton<T> : Behaviour
    where T : StrictComponentSingleton<T>
{
    private static T? _instance;

    // Each closed singleton type joins the framework-wide reset on its first use.
    static StrictComponentSingleton() => FrameworkState.Track(static () => _instance = null);

    public static T? Instance => _instance;

    public static bool Exists => _instance != null;

    protected internal override void Awake()
    {
        if (_instance == null)
        {
            _instance = (T)this;
        }
        else if (!ReferenceEquals(_instance, this))
        {
            Log.Error("Destroying duplicate instance of " + _instance.SceneObject.Name);
            Destroy(SceneObject);
        }
    }
}
