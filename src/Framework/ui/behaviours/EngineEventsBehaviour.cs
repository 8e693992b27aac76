/*
 * Relays engine callbacks to the script of the element this behaviour sits on, each as one call
 * carrying a bool. Every callback override passes an event name and the new state to one shared
 * helper, which calls the script function of that name. Nothing is stored between calls, so the
 * script must remember a state it needs later.
 */
using QuilWin;

#pragma warning disable IDE0130 // behaviours are found by name in this namespace
namespace Behaviors;
#pragma warning restore IDE0130

/// <summary>
/// Forwards engine notices to the element's script: application focus and pause changes, a renderer of the
/// behaviour's object coming into or leaving the view, and the behaviour's own enabling and disabling.
/// </summary>
[QLWBehaviorEvent(EventName = OnEngineApplicationFocus, ParamNameList = ["focus"], ParamTypeList = [typeof(bool)])]
[QLWBehaviorEvent(EventName = OnEngineApplicationPause, ParamNameList = ["pause"], ParamTypeList = [typeof(bool)])]
[QLWBehaviorEvent(EventName = OnEngineBecameVisible, ParamNameList = ["visible"], ParamTypeList = [typeof(bool)])]
[QLWBehaviorEvent(EventName = OnEngineEnable, ParamNameList = ["enable"], ParamTypeList = [typeof(bool)])]
public class EngineEventsBehaviour : QLWAbstractBehaviour
{
    /// <summary>
    /// These names serve both the event declarations on the class and the calls to the script, so
    /// changing a value also changes the function name a script must define.
    /// </summary>
    public const string OnEngineApplicationFocus = "OnEngineApplicationFocus";
    public const string OnEngineApplicationPause = "OnEngineApplicationPause";
    public const string OnEngineBecameVisible = "OnEngineBecameVisible";
    public const string OnEngineEnable = "OnEngineEnable";

    protected internal override void OnApplicationFocus(bool focused) => Send(OnEngineApplicationFocus, focused);

    protected internal override void OnApplicationPause(bool paused) => Send(OnEngineApplicationPause, paused);

    protected internal override void OnBecameVisible() => Send(OnEngineBecameVisible, true);

    /// <summary>
    /// Shares its event with the visible case: leaving the view calls "OnEngineBecameVisible" with
    /// false, so a script must test the argument.
    /// </summary>
    protected internal override void OnBecameInvisible() => Send(OnEngineBecameVisible, false);

    protected internal override void OnEnable() => Send(OnEngineEnable, true);

    protected internal override void OnDisable() => Send(OnEngineEnable, false);

    /// <summary>
    /// With no element the notice is dropped, not queued for later.
    /// </summary>
    private void Send(string functionName, bool state) => Element?.TryCallFunction(functionName, state);
}
