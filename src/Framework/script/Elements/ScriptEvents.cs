namespace QuilScript;

/// <summary>
/// The events that scripts handle, as the script side reads them: for each element class, and for each
/// element model class, the events by name. The window system fills these tables (through its event
/// dispatcher) before the first script is registered; script programs bind their handlers from here and
/// the compiler checks handler signatures against the model's entry.
/// </summary>
public static class ScriptEvents
{
    /// <summary>Element class to its events by name.</summary>
    public static readonly Dictionary<Type, Dictionary<string, EventDescription>> eventsMap = [];

    /// <summary>Element model class to its events by name.</summary>
    public static readonly Dictionary<Type, Dictionary<string, EventDescription>> eventsModelMap = [];

    /// <summary>Records the events of an element class and of the model class it displays, replacing an earlier set.</summary>
    public static void RegisterEvents(Type elementType, Type? modelType, params EventDescription[] events)
    {
        var byName = new Dictionary<string, EventDescription>(StringComparer.Ordinal);
        foreach (EventDescription description in events)
        {
            byName[description.EventName] = description;
        }
        eventsMap[elementType] = byName;
        if (modelType != null)
        {
            eventsModelMap[modelType] = new Dictionary<string, EventDescription>(byName, StringComparer.Ordinal);
        }
    }

    internal static void ResetForTests()
    {
        eventsMap.Clear();
        eventsModelMap.Clear();
    }
}
