/*
 * Caches one listener and searches the world again only when the cached one is missing, destroyed
 * or inactive.
 */
namespace Tessaro.Engine;

/// <summary>Keeps the live audio listener the outputs fade towards.</summary>
internal static class AudioListenerFinder
{
    private static AudioListener? _current;

    public static AudioListener? Current
    {
        get
        {
            // While no listener is found, the field stays null and each read searches again.
            if (_current is null || _current.IsDestroyed || !_current.IsActiveAndEnabled)
            {
                _current = WorldFindListener();
            }

            return _current;
        }
    }

    private static AudioListener? WorldFindListener() => EngineObject.FindObjectOfType<AudioListener>();
}
