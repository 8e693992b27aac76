/*
 * Takes behaviours through Awake, OnEnable, OnDisable and OnDestroy, and takes objects out of the
 * world. Register and Release enter behaviours in the loop's list and wake them through Activate;
 * RefreshLive then fires OnEnable or OnDisable when the wanted state differs from the Live flag.
 * Destruction goes through DestroyNow, called directly or by RunDestroys for queued targets. A
 * behaviour's UpdateSlot is its index in _behaviours, which registration sets and removal relies
 * on.
 */
namespace Tessaro.Engine;

internal sealed partial class World
{
    private static readonly Action<Behaviour> CallAwake = b => b.Awake();
    private static readonly Action<Behaviour> CallOnEnable = b => b.OnEnable();
    private static readonly Action<Behaviour> CallOnDisable = b => b.OnDisable();
    private static readonly Action<Behaviour> CallOnDestroy = b => b.OnDestroy();

    private readonly List<EngineObject> _pendingDestroy = new();
    /// <summary>
    /// Time is the absolute moment on the EngineTime.TimeAsDouble clock, not a remaining delay.
    /// </summary>
    private readonly List<(EngineObject Target, double Time)> _timedDestroy = new();

    /// <summary>Adds a component made on a live object to the loop and wakes it when its object is active.</summary>
    public void Register(Component component)
    {
        if (component is not Behaviour behaviour)
        {
            return;
        }

        // The slot must be set before Activate, since RefreshLive ignores a behaviour that has a
        // negative slot and is not live.
        behaviour.UpdateSlot = _behaviours.Count;
        _behaviours.Add(behaviour);
        JoinCallLists(behaviour);
        if (ExecutionOrderOf(behaviour) != 0)
        {
            // Put in its place at once between frames; during a frame at the frame's end, so the
            // running loops never see the list shift.
            _needsReorder = true;
            if (Phase == FramePhase.Idle)
            {
                CompactBehaviours();
            }
        }

        if (behaviour.SceneObject.ActiveInHierarchy)
        {
            Activate(behaviour);
        }
    }

    /// <summary>Releases an object built while suspended (a clone, a scene's content): registers and wakes it.</summary>
    public void Release(SceneObject root)
    {
        // The object's own components are registered and may wake before its children are
        // released, so a parent's Awake runs while the children's components are still
        // unregistered by this call.
        root.Suspended = false;
        List<Component> components = root.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Transform)
            {
                Register(components[i]);
            }
        }

        List<Transform> children = root.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Release(children[i].SceneObject);
        }
    }

    /// <summary>Brings the components of <paramref name="root"/> and its children in line with their active state.</summary>
    public void PropagateActivation(SceneObject root)
    {
        bool active = root.ActiveInHierarchy;
        List<Component> components = root.Components;
        for (int i = 0; i < components.Count; i++)
        {
            // A negative slot means the behaviour is not in the loop, so there is nothing to
            // switch.
            if (components[i] is Behaviour b && !b.IsDestroyed && b.UpdateSlot >= 0)
            {
                if (active)
                {
                    Activate(b);
                }
                else
                {
                    RefreshLive(b, stopRoutinesOnDisable: true);
                    // RefreshLive stops routines only when it turns a live behaviour off; this
                    // call also covers one that was already not live, such as a disabled one.
                    b.StopAllRoutines();
                }
            }
        }

        List<Transform> children = root.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i].SceneObject;
            // A child that is inactive by its own flag stays inactive whatever its parent does, so
            // its subtree needs no visit.
            if (child.ActiveSelf && !child.IsDestroyed)
            {
                PropagateActivation(child);
            }
        }
    }

    /// <summary>
    /// Compares the state a behaviour should have with its Live flag and fires a callback only on a
    /// change, so repeated calls are harmless. Being live takes Awake done, not destroyed, enabled,
    /// and an owner active in the hierarchy.
    /// </summary>
    public void RefreshLive(Behaviour b, bool stopRoutinesOnDisable)
    {
        if (b.UpdateSlot < 0 && !b.Live)
        {
            return;
        }

        bool shouldLive = b.Awoken && !b.IsDestroyed && b.Enabled && b.Owner is not null && b.SceneObject.ActiveInHierarchy;
        if (shouldLive && !b.Live)
        {
            // Set before OnEnable runs, so a nested call from the callback sees the new state and
            // does not fire it again.
            b.Live = true;
            if (!b.Started)
            {
                _toStart.Add(b);
            }

            Invoke(b, CallOnEnable);
        }
        else if (!shouldLive && b.Live)
        {
            b.Live = false;
            Invoke(b, CallOnDisable);
            if (stopRoutinesOnDisable)
            {
                b.StopAllRoutines();
            }
        }
    }

    /// <summary>
    /// The target stays whole until RunDestroys; queuing it twice has no further effect.
    /// </summary>
    public void QueueDestroy(EngineObject target)
    {
        if (!_pendingDestroy.Contains(target))
        {
            _pendingDestroy.Add(target);
        }
    }

    /// <summary>
    /// A delay of zero or less still waits for the next RunDestroys. Otherwise the due time is
    /// fixed here: at time 10 with 2.5 seconds, the target goes in the first pass where the clock
    /// has reached 12.5.
    /// </summary>
    public void QueueDestroy(EngineObject target, float seconds)
    {
        if (seconds <= 0)
        {
            QueueDestroy(target);
            return;
        }

        _timedDestroy.Add((target, EngineTime.TimeAsDouble + seconds));
    }

    /// <summary>Destroys an object or a component now, with its callbacks.</summary>
    public void DestroyNow(EngineObject target)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        switch (target)
        {
            case SceneObject obj:
                obj.Transform.MarkDrawStructure();
                DestroyObject(obj);
                break;
            case Transform t:
                EngineLog.Log(LogType.Error, "A transform cannot be destroyed on its own; destroy its object instead.", t);
                break;
            case Component component:
                // Callbacks come first, while the component is still attached and not yet marked
                // destroyed.
                DestroyComponentCallbacks(component);
                component.SceneObject.Transform.MarkDrawStructure();
                component.SceneObject.Components.Remove(component);
                FinishComponent(component);
                break;
            default:
                target.IsDestroyed = true;
                break;
        }
    }

    /// <summary>
    /// Awake does not depend on Enabled: a disabled behaviour on an active object is awoken, but
    /// RefreshLive then withholds OnEnable.
    /// </summary>
    private void Activate(Behaviour b)
    {
        if (!b.Awoken)
        {
            b.Awoken = true;
            Invoke(b, CallAwake);
            // Awake may have destroyed the behaviour or deactivated its object; a later activation
            // then skips Awake and goes straight to RefreshLive.
            if (b.IsDestroyed || !b.SceneObject.ActiveInHierarchy)
            {
                return;
            }
        }

        RefreshLive(b, stopRoutinesOnDisable: false);
    }

    /// <summary>
    /// Works in three passes: callbacks over the whole tree, unlinking from the parent or scene,
    /// then marking. OnDestroy code therefore still finds the hierarchy linked and the objects not
    /// yet marked by this call.
    /// </summary>
    private void DestroyObject(SceneObject obj)
    {
        RunDestroyCallbacks(obj);
        Transform? parent = obj.Transform.Parent;
        if (parent is not null)
        {
            parent.RemoveChildLink(obj.Transform);
            obj.Transform.ClearParentLink();
        }
        else
        {
            obj.Scene?.RemoveRoot(obj);
        }

        MarkDestroyed(obj);
    }

    /// <summary>
    /// Parents get their callbacks before their children, the reverse of the order in
    /// MarkDestroyed.
    /// </summary>
    private void RunDestroyCallbacks(SceneObject obj)
    {
        List<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            DestroyComponentCallbacks(components[i]);
        }

        List<Transform> children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            RunDestroyCallbacks(children[i].SceneObject);
        }
    }

    /// <summary>
    /// Live and Awoken are cleared before their callbacks, so a repeated or nested call does not
    /// fire them again. A behaviour that was never awoken gets no OnDestroy.
    /// </summary>
    private void DestroyComponentCallbacks(Component component)
    {
        if (component is not Behaviour b || b.IsDestroyed)
        {
            return;
        }

        if (b.Live)
        {
            b.Live = false;
            Invoke(b, CallOnDisable);
        }

        b.StopAllRoutines();
        if (b.Awoken)
        {
            b.Awoken = false;
            Invoke(b, CallOnDestroy);
        }
    }

    private void MarkDestroyed(SceneObject obj)
    {
        List<Transform> children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            MarkDestroyed(children[i].SceneObject);
        }

        List<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            FinishComponent(components[i]);
        }

        obj.IsDestroyed = true;
    }

    private void FinishComponent(Component component)
    {
        if (component is Behaviour b)
        {
            // Catches routines started by OnDestroy, after the earlier stop.
            b.StopAllRoutines();
            b.Live = false;
            // The slot is emptied rather than removed, because removal would shift later
            // behaviours and make their UpdateSlot values wrong. The identity check keeps a stale
            // index from clearing another behaviour's slot.
            if (b.UpdateSlot >= 0 && b.UpdateSlot < _behaviours.Count && ReferenceEquals(_behaviours[b.UpdateSlot], b))
            {
                _behaviours[b.UpdateSlot] = null;
                _freedSlots++;
            }

            b.UpdateSlot = -1;
        }

        component.IsDestroyed = true;
        EngineLog.Guarded(static removed => removed.OnRemoved(), component, component);
    }

    private void RunDestroys()
    {
        if (_timedDestroy.Count > 0)
        {
            double now = EngineTime.TimeAsDouble;
            // Going backwards lets RemoveAt work without skipping entries; targets due in the same
            // pass are therefore queued with the last added first.
            for (int i = _timedDestroy.Count - 1; i >= 0; i--)
            {
                if (_timedDestroy[i].Time <= now)
                {
                    QueueDestroy(_timedDestroy[i].Target);
                    _timedDestroy.RemoveAt(i);
                }
            }
        }

        // Objects destroyed by OnDestroy callbacks join the list and go in the same pass.
        for (int i = 0; i < _pendingDestroy.Count; i++)
        {
            DestroyNow(_pendingDestroy[i]);
        }

        // Clearing waits until the end, so during the pass QueueDestroy still recognises targets
        // already handled and does not add them again.
        _pendingDestroy.Clear();
    }
}
