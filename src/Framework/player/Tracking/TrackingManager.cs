using Framework.Core;
using Framework.Helpers;

namespace Framework.Player;

/// <summary>
/// The analytics front. No analytics service runs on this platform: sessions are only marked, and the
/// custom-property handlers are kept for a service to ask.
/// </summary>
public class TrackingManager : Singleton<TrackingManager>
{
    private Action<Dictionary<string, object>>? _fillCustomProperties;

    /// <summary>Handlers that fill the map of custom analytics properties.</summary>
    public event Action<Dictionary<string, object>> FillCustomProperties
    {
        add => AtomicDelegate.Add(ref _fillCustomProperties, value);
        remove => AtomicDelegate.Remove(ref _fillCustomProperties, value);
    }

    /// <summary>True between <see cref="StartSession"/> and <see cref="EndSession"/>.</summary>
    public bool SessionStarted { get; private set; }

    public void StartSession() => SessionStarted = true;

    public void EndSession() => SessionStarted = false;

    internal void ResetForTests()
    {
        _fillCustomProperties = null;
        SessionStarted = false;
    }
}
