using System.Collections;

namespace Tessaro.Engine;

/// <summary>
/// A component with a life cycle. The engine calls, in order: <see cref="Awake"/> (once, when the object
/// is first active), <see cref="OnEnable"/>, <see cref="Start"/> (before the first <see cref="Update"/>),
/// then every frame <see cref="FixedUpdate"/>, <see cref="Update"/>, <see cref="LateUpdate"/>,
/// <see cref="OnGUI"/>; <see cref="OnDisable"/> when disabled or deactivated and <see cref="OnDestroy"/>
/// when destroyed. An exception thrown by any of them is logged and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal List<Routine> Routines = new();
    internal bool Awoken;
    internal bool Started;

    /// <summary>True while the engine counts it as active and enabled (between OnEnable and OnDisable).</summary>
    internal bool Live;

    internal int UpdateSlot = -1;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            Transform.SceneChanges++;
            EnabledChanged();
            EngineLoop.World.RefreshLive(this, stopRoutinesOnDisable: false);
        }
    }

    public bool IsActiveAndEnabled => Live;

    internal void ResetEngineState()
    {
        Routines = new List<Routine>();
        Awoken = false;
        Started = false;
        Live = false;
        UpdateSlot = -1;
    }

    /// <summary>
    /// True while its late update has nothing to do; the loop then leaves it out. A component that can
    /// say so tells the world when it changes (<see cref="World.LateUpdateNeedChanged"/>).
    /// </summary>
    internal virtual bool IdleInLateUpdate => false;

    /// <summary>Called when <see cref="Enabled"/> changed, before the enable or disable callback.</summary>
    internal virtual void EnabledChanged()
    {
    }

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnGUI()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>A renderer on this object came into the view of a camera.</summary>
    protected internal virtual void OnBecameVisible()
    {
    }

    /// <summary>A renderer on this object is no longer in the view of any camera.</summary>
    protected internal virtual void OnBecameInvisible()
    {
    }

    /// <summary>
    /// Starts a routine hosted by this component. Its first step runs inside this call. It stops when the
    /// component is destroyed or its object is deactivated.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return EngineLoop.World.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this))
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines()
    {
        for (int i = Routines.Count - 1; i >= 0; i--)
        {
            if (i < Routines.Count)
            {
                Routines[i].Stop();
            }
        }
    }
}
