using Framework.Core;
using Tessaro.Engine;

namespace Framework.Helpers;

/// <summary>
/// A scene-component singleton that is never created: <see cref="Instance"/> finds the first active
/// component of the type in the loaded scenes, and searches again while none is found or the one found
/// has been destroyed.
/// </summary>
public abstract class ComponentSingleton<T> : Behaviour
    where T : Component
{
    private static T? _instance;

    // Each closed singleton type joins the framework-wide reset on its first use.
    static ComponentSingleton() => FrameworkState.Track(static () => _instance = null);

    public static T? Instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = FindObjectOfType<T>();
            }
            return _instance;
        }
    }

    /// <summary>Does not search: false until some read of <see cref="Instance"/> has found the component.</summary>
    public static bool Exists => _instance != null;
}
