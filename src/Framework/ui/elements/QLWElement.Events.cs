using System.Globalization;
using System.Reflection;
using System.Text;
using Framework;
using QuilScript;
using QuilWin.Events;
using Tessaro.Engine;

namespace QuilWin;

// Script events, function calls, clicks and behaviours. Every call takes a pooled argument array from
// ParametersPool and gives it back after the call; a function the script lacks is skipped.
public abstract partial class QLWElement
{
    private const string LastClick = "lastClick";
    private const int LastClickHistory = 20;
    private const string BehavioursNamespace = "Behaviors.";

    private static readonly Dictionary<string, Type> _behaviourTypes = new(StringComparer.Ordinal);
    private static readonly StringBuilder sb = new();

    private ClickDelegate? onClick;
    private ClickDispatcher? _clickDispatcher;
    private string? _methodCallDescFormat;

    /// <summary>Plays click sounds; none plays nothing. The sound service of the game sets it.</summary>
    public static IUISoundPlayer? SoundPlayer { get; set; }

    /// <summary>The events registered for the element's class.</summary>
    public IEnumerable<EventDescription> EventsDescription =>
        EventMethodDispatcher.GetEventMethods(GetType())?.Values ?? Enumerable.Empty<EventDescription>();

    /// <summary>
    /// The initialisation event: the behaviours' <c>OnInit</c>, the flag, then the script's "OnInit".
    /// Without <paramref name="force"/> it runs once, and only after the parent's.
    /// </summary>
    public virtual void OnInit(bool force = false)
    {
        if (!force && (HasCalledOnInit || (Parent != null && !Parent.HasCalledOnInit)))
        {
            return;
        }
        for (int i = 0; i < QLWBehaviors.Count; i++)
        {
            QLWBehaviors[i].OnInit();
        }
        HasCalledOnInit = true;
        CallEventWithWindow(EventMethodDispatcher.OnInit);
        _calledScripts[OnInitIndex] = true;
    }

    /// <summary>Sends a named event with (element, root window, args...); a container passes it on to its subtree.</summary>
    public object? CallEvent(string eventName, params object?[]? args)
    {
        args ??= [null];
        object?[] parameters = ParametersPool.GetParametersArray(args.Length + 2);
        parameters[1] = RootWindow;
        Array.Copy(args, 0, parameters, 2, args.Length);
        try
        {
            return CallEventImpl(eventName, parameters);
        }
        finally
        {
            ParametersPool.ReleaseParametersArray(parameters);
        }
    }

    /// <summary>Calls a script function with (element, args...); none when destroyed, without a script or when the function is missing.</summary>
    public object? CallFunction(string functionName, params object?[]? args)
    {
        if (_isDestroyed || _script == null)
        {
            return null;
        }
        object?[] parameters = FunctionParameters(args);
        try
        {
            return _script.CallMethod(functionName, parameters);
        }
        finally
        {
            ParametersPool.ReleaseParametersArray(parameters);
        }
    }

    /// <summary>True when the function was found and ran.</summary>
    public bool TryCallFunction(string functionName, params object?[]? args)
    {
        if (_isDestroyed || _script == null)
        {
            return false;
        }
        object?[] parameters = FunctionParameters(args);
        try
        {
            return EventMethodDispatcher.TryCallMethod(_script, out _, functionName, parameters);
        }
        finally
        {
            ParametersPool.ReleaseParametersArray(parameters);
        }
    }

    /// <summary>The function's result as a <typeparamref name="T"/>, or <paramref name="defaultValue"/> when it did not run. A result of another type raises.</summary>
    public T? TryCallFunctionResult<T>(T? defaultValue, string functionName, params object?[]? args)
    {
        if (_isDestroyed)
        {
            return defaultValue;
        }
        object?[] parameters = FunctionParameters(args);
        object? result;
        bool called;
        try
        {
            called = EventMethodDispatcher.TryCallMethod(_script, out result, functionName, parameters);
        }
        finally
        {
            ParametersPool.ReleaseParametersArray(parameters);
        }
        if (!called)
        {
            return defaultValue;
        }
        return result is null && default(T) is null ? default : (T)result!;
    }

    public void BindClickEvent(ClickDelegate? _onClick)
    {
        onClick = _onClick;
        ListenEventDispatcher();
    }

    /// <summary>Binds clicks to a function of another program; an unknown name keeps the previous handler.</summary>
    public void BindClickEvent(QuilScriptBaseProgram script, string functionName, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(script);
        if (string.IsNullOrEmpty(functionName))
        {
            onClick = null;
        }
        else if (script.GetFunction(functionName) is { } function)
        {
            object?[] arguments = args ?? [];
            onClick = _ => function.CallFunction(arguments);
        }
        ListenEventDispatcher();
    }

    /// <summary>Binds clicks to a function of another element's script.</summary>
    public void BindClick(QLWElement elt, string functionName, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(elt);
        onClick = string.IsNullOrEmpty(functionName) ? null : _ => elt.CallFunction(functionName, args);
        ListenEventDispatcher();
    }

    /// <summary>
    /// Handles a click: nothing when interaction is off or the element is destroyed; otherwise records the
    /// path as the log context "lastClick", calls the bound handler or the script's "OnClick", then plays
    /// the click sound (also when the handler destroyed the element).
    /// </summary>
    public void OnClick()
    {
        if (!UserInteractionEnabled || _isDestroyed)
        {
            return;
        }
        Log.AddContextProp(LastClick, HierarchyPath, LastClickHistory);
        if (onClick != null)
        {
            onClick(this);
        }
        else
        {
            CallEventWithWindow(EventMethodDispatcher.OnClick);
        }
        string sound = ClickSound.Length > 0 ? ClickSound : DefaultSound;
        if (sound.Length > 0)
        {
            SoundPlayer?.Play(sound, 0);
        }
    }

    /// <summary>Attaches a behaviour by class name (with or without "Behaviors."); only behaviour classes are accepted.</summary>
    public void AddBehaviour(string behaviourName)
    {
        string name = behaviourName.Replace(BehavioursNamespace, string.Empty, StringComparison.Ordinal);
        Type? type = ResolveBehaviourType(name);
        if (type == null || _uiSceneObject == null)
        {
            Log.Error(UIElementMessages.NoBehaviour(name));
            return;
        }
        var behaviour = (QLWAbstractBehaviour)_uiSceneObject.AddComponent(type);
        QLWBehaviors.Add(behaviour);
    }

    /// <summary>Detaches and destroys one of the element's behaviours.</summary>
    public void RemoveBehaviour(QLWAbstractBehaviour behaviour)
    {
        if (QLWBehaviors.Remove(behaviour))
        {
            EngineObject.Destroy(behaviour);
        }
    }

    internal virtual object? CallEventImpl(string eventName, object?[] args)
    {
        args[0] = this;
        return EventMethodDispatcher.CallMethod(_script, eventName, args);
    }

    /// <summary>The path of the element and a function name, for messages: Root.Panel.Ok."OnClick".</summary>
    internal string GetMethodCallDesc(string functionName)
    {
        _methodCallDescFormat ??= HierarchyPath + ".\"{0}\"";
        sb.Clear();
        sb.AppendFormat(CultureInfo.InvariantCulture, _methodCallDescFormat, functionName);
        return sb.ToString();
    }

    /// <summary>Hooks the click dispatcher (adding a collider and the dispatcher when missing) once the script handles "OnClick" or a handler is bound.</summary>
    protected virtual void ListenEventDispatcher()
    {
        if (_uiSceneObject == null || (onClick == null && !EventMethodDispatcher.IsMethodDefined(EventMethodDispatcher.OnClick, _script)))
        {
            return;
        }
        AddBoxCollider();
        _clickDispatcher ??= _uiSceneObject.GetComponent<ClickDispatcher>() ?? _uiSceneObject.AddComponent<ClickDispatcher>();
        _clickDispatcher.Click -= HandleDispatcherClick;
        _clickDispatcher.Click += HandleDispatcherClick;
    }

    private string HierarchyPath => _objectHierarchyPath ??= Parent == null ? _id ?? "null" : Parent.HierarchyPath + "." + (_id ?? "null");

    private void HandleDispatcherClick(object? sender, EventArgs e) => OnClick();

    private void UpdateBehaviours()
    {
        for (int i = 0; i < QLWBehaviors.Count; i++)
        {
            QLWBehaviors[i].UpdateBehaviour();
        }
    }

    /// <summary>The models' behaviours by name, then every behaviour component the scene object carries.</summary>
    private void InitBehaviours()
    {
        foreach (QLWBehaviorModel model in QLWBehaviorsModels)
        {
            AddBehaviour(model.Type ?? string.Empty);
        }
        if (_uiSceneObject == null)
        {
            return;
        }
        var components = new List<QLWAbstractBehaviour>();
        _uiSceneObject.GetComponents(components);
        foreach (QLWAbstractBehaviour behaviour in components)
        {
            if (!QLWBehaviors.Contains(behaviour))
            {
                QLWBehaviors.Add(behaviour);
            }
            behaviour.Element = this;
            behaviour.OnCreated();
        }
    }

    private object?[] FunctionParameters(object?[]? args)
    {
        args ??= [null];
        object?[] parameters = ParametersPool.GetParametersArray(args.Length + 1);
        parameters[0] = this;
        Array.Copy(args, 0, parameters, 1, args.Length);
        return parameters;
    }

    /// <summary>"Behaviors." + name in the main code module, then the plain name in the loaded modules; only behaviour classes count.</summary>
    private static Type? ResolveBehaviourType(string name)
    {
        if (name.Length == 0)
        {
            return null;
        }
        if (_behaviourTypes.TryGetValue(name, out Type? cached))
        {
            return cached;
        }
        Type? type = Assembly.GetEntryAssembly()?.GetType(BehavioursNamespace + name) ?? FindBehaviourType(name);
        if (type == null || type.IsAbstract || !typeof(QLWAbstractBehaviour).IsAssignableFrom(type))
        {
            return null;
        }
        _behaviourTypes[name] = type;
        return type;
    }

    private static Type? FindBehaviourType(string name)
    {
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type? found = assembly.GetType(BehavioursNamespace + name) ?? SafeTypes(assembly).FirstOrDefault(t => t.Name == name && typeof(QLWAbstractBehaviour).IsAssignableFrom(t));
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    private static IEnumerable<Type> SafeTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }

    /// <summary>The element statics as in a fresh process: no cached behaviour types, no sound service, no default sound, updates on.</summary>
    internal static void ResetForTests()
    {
        _behaviourTypes.Clear();
        QLWTemplate.ResetRendersForTests();
        SoundPlayer = null;
        DefaultSound = string.Empty;
        CanUpdate = true;
        QLWUtils.IsQuittingApplication = false;
    }
}
