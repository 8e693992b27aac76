using QuilScript;

namespace QuilWin;

/// <summary>
/// The event registry of the window system: for each element class, and for each element model class, the
/// events that a script can handle, by event name; and the thin layer through which elements call into
/// their script program. The window manager fills it once, before any window opens; script programs bind
/// their handlers from here and the script compiler checks handler signatures against the model's entry.
/// Main thread only.
/// </summary>
public static class EventMethodDispatcher
{
    public const string OnInit = "OnInit";
    public const string OnDestroy = "OnDestroy";
    public const string OnActivated = "OnActivated";
    public const string OnDeactivated = "OnDeactivated";
    public const string OnDataBind = "OnDataBind";
    public const string OnClick = "OnClick";
    public const string OnEditTextSelected = "OnEditTextSelected";
    public const string OnEditTextUnselected = "OnEditTextUnselected";
    public const string OnEditTextValidated = "OnEditTextValidated";

    /// <summary>Element class to its events by name (the script side's table, which programs bind from).</summary>
    public static readonly Dictionary<Type, Dictionary<string, EventDescription>> eventsMap = ScriptEvents.eventsMap;

    /// <summary>Element model class to a copy of the events of the element class it produces (read by the compiler).</summary>
    public static readonly Dictionary<Type, Dictionary<string, EventDescription>> eventsModelMap = ScriptEvents.eventsModelMap;

    /// <summary>
    /// Registers the element events of <paramref name="elementType"/>: "OnInit", "OnDestroy", "OnActivated",
    /// "OnDeactivated", "OnDataBind" (with the data) and "OnClick", each taking the sender and its window,
    /// plus the three edit-text events when the model class is exactly <see cref="QLWEditTextModel"/>. The
    /// first registration of a class stays: a later one changes nothing, not even the model's copy.
    /// </summary>
    public static void RegisterEvents(Type elementType, Type elementModelType, Type containerType)
    {
        ArgumentNullException.ThrowIfNull(elementType);
        ArgumentNullException.ThrowIfNull(elementModelType);
        ArgumentNullException.ThrowIfNull(containerType);
        if (eventsMap.ContainsKey(elementType))
        {
            return;
        }
        var events = new Dictionary<string, EventDescription>(StringComparer.Ordinal);
        eventsMap[elementType] = events;
        var sender = new EventMethodParameter("sender", elementType);
        var window = new EventMethodParameter("window", containerType);
        var data = new EventMethodParameter("data", typeof(object));
        foreach (string name in (string[])[OnInit, OnDestroy, OnActivated, OnDeactivated])
        {
            Add(events, new EventDescription(name, sender, window));
        }
        Add(events, new EventDescription(OnDataBind, sender, window, data));
        Add(events, new EventDescription(OnClick, sender, window));
        if (elementModelType == typeof(QLWEditTextModel))
        {
            Add(events, new EventDescription(OnEditTextSelected, sender));
            Add(events, new EventDescription(OnEditTextUnselected, sender));
            Add(events, new EventDescription(OnEditTextValidated, sender));
        }
        eventsModelMap[elementModelType] = new Dictionary<string, EventDescription>(events, StringComparer.Ordinal);
    }

    /// <summary>Records a custom set of events for an element class (and its model class), replacing an earlier set.</summary>
    public static void RegisterEvents(Type elementType, Type? modelType, params EventDescription[] events) =>
        ScriptEvents.RegisterEvents(elementType, modelType, events);

    /// <summary>Binds the script's functions to the events of <paramref name="elementType"/>; nothing without a script.</summary>
    public static void RegisterScript(Type elementType, QuilScriptBaseProgram? script) => script?.RegisterScript(elementType);

    public static void UnregisterScript(QuilScriptBaseProgram? script) => script?.UnregisterScript();

    public static bool IsMethodDefined(string methodName, QuilScriptBaseProgram? script) => script != null && script.IsMethodDefined(methodName);

    /// <summary>The function's result; none without a script, or when the function is missing or failed.</summary>
    public static object? CallMethod(QuilScriptBaseProgram? script, string methodName, params object?[]? parameters) =>
        script?.CallMethod(methodName, parameters);

    /// <summary>True when a function ran and returned <paramref name="result"/>; false without a script.</summary>
    public static bool TryCallMethod(QuilScriptBaseProgram? script, out object? result, string methodName, params object?[]? parameters)
    {
        result = null;
        return script != null && script.TryCallMethod(out result, methodName, parameters);
    }

    /// <summary>The events registered for exactly <paramref name="elementType"/>; none for a class never registered.</summary>
    public static Dictionary<string, EventDescription>? GetEventMethods(Type elementType) => eventsMap.GetValueOrDefault(elementType);

    public static EventDescription? GetEventMethod(Type elementType, string name) =>
        eventsMap.TryGetValue(elementType, out Dictionary<string, EventDescription>? events) ? events.GetValueOrDefault(name) : null;

    internal static void ResetForTests() => ScriptEvents.ResetForTests();

    private static void Add(Dictionary<string, EventDescription> events, EventDescription description) => events[description.EventName] = description;
}
