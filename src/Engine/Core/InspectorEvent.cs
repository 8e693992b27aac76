namespace Tessaro.Engine;

/// <summary>
/// An event whose calls are set up on a component (by a tool or by code) and made at run time in the
/// order they were added. A call that throws is logged and the others still run.
/// </summary>
public class InspectorEvent
{
    private readonly List<Action> _calls = new();

    public int CallCount => _calls.Count;

    public void AddListener(Action call) => _calls.Add(call ?? throw new ArgumentNullException(nameof(call)));

    public void RemoveListener(Action call) => _calls.Remove(call);

    public void RemoveAllListeners() => _calls.Clear();

    public void Invoke()
    {
        for (int i = 0; i < _calls.Count; i++)
        {
            EngineLog.Guarded(_calls[i]);
        }
    }
}
