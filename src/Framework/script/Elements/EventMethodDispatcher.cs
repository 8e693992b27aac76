namespace QuilScript;

/// <summary>
/// The registry of events that scripts handle: for each element class, and for each element model class,
/// the events a script can handle, by event name. The window system fills in a class's events once, before
/// the first script is registered for it; script programs bind their handlers from here and the script
/// compiler checks handler signatures against the model's entry.
/// </summary>
public static class EventMethodDispatcher
{
    /// <summary>Element class to its events by name.</summary>
    public static readonly Dictionary<Type, Dictionary<string, EventDescription>> eventsMap = [];

    /// <summary>Element model class to its events by name.</summary>
    public static readonly Dictionary<Type, Dictionary<string, EventDescription>> eventsModelMap = [];

    /// <summary>Records the events of an element class and of the model class it displays.</summary>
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
            eventsModelMap[modelType] = byName;
        }
    }

    internal static void ResetForTests()
    {
        eventsMap.Clear();
        eventsModelMap.Clear();
    }
}
