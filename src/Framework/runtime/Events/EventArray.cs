using System.Collections;
using Tessaro.Engine;

namespace Framework.Core;

/// <summary>
/// Holds a list of configured events and plays one on request, or the first one <see cref="timer"/>
/// seconds after each enabling.
/// </summary>
public class EventArray : Behaviour
{
    /// <summary>Seconds from enabling to playing event 0; 0 plays nothing on its own.</summary>
    public float timer;

    public InspectorEvent?[] events = [];

    /// <summary>Plays event <paramref name="i"/>; an index outside the array does nothing.</summary>
    public void PlayEvents(int i)
    {
        if (i >= 0 && i < events.Length)
        {
            events[i]?.Invoke();
        }
    }

    protected internal override void OnEnable()
    {
        if (timer != 0)
        {
            StartRoutine(PlayDelayed());
        }
    }

    private IEnumerator PlayDelayed()
    {
        yield return new WaitForSeconds(timer);
        PlayEvents(0);
    }
}
