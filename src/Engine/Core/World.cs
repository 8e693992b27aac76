namespace Tessaro.Engine;

/// <summary>
/// Everything the engine holds: the components in update order, the routines, the loaded scenes and the
/// objects waiting for destruction. One world lives at a time; tests start a fresh one.
/// </summary>
internal sealed partial class World
{
    private static readonly Action<Behaviour> CallStart = b => b.Start();
    private static readonly Action<Behaviour> CallUpdate = b => b.Update();
    private static readonly Action<Behaviour> CallFixedUpdate = b => b.FixedUpdate();
    private static readonly Action<Behaviour> CallLateUpdate = b => b.LateUpdate();
    private static readonly Action<Behaviour> CallOnGui = b => b.OnGUI();

    private static readonly Dictionary<Type, int> ExecutionOrders = new();
    private static readonly Dictionary<Type, FrameCalls> Overrides = new();
    private static readonly Dictionary<Type, Type?> LateUpdateOwners = new();
    private static readonly IComparer<Behaviour> BySlot = Comparer<Behaviour>.Create((a, b) => a.UpdateSlot.CompareTo(b.UpdateSlot));
    private readonly List<Behaviour?> _behaviours = new();

    // Live components that have not started yet, and those to start at the next frame's pass.
    private readonly List<Behaviour> _toStart = new();
    private readonly List<Behaviour> _startLater = new();

    // The components each per-frame call goes to (those whose class has it), in update order; a list is
    // made again from the update order before its next pass when it went stale.
    private readonly CallList _fixedUpdates = new(FrameCalls.FixedUpdate);
    private readonly CallList _updates = new(FrameCalls.Update);
    private readonly CallList _lateUpdates = new(FrameCalls.LateUpdate);
    private readonly CallList _guis = new(FrameCalls.OnGui);
    private int _freedSlots;
    private bool _needsReorder;
    private float _fixedAccumulator;

    public World()
    {
        CreateDefaultScenes();
    }

    public FramePhase Phase { get; private set; } = FramePhase.Idle;

    public RoutineRunner Routines { get; } = new();

    public int BehaviourCount => _behaviours.Count - _freedSlots;

    /// <summary>Runs one frame of <paramref name="frameTime"/> seconds, phase by phase.</summary>
    public void Step(float frameTime, Action? draw)
    {
        if (Phase != FramePhase.Idle)
        {
            throw new InvalidOperationException("A frame cannot be stepped from inside a frame.");
        }

        if (frameTime < 0 || float.IsNaN(frameTime))
        {
            throw new ArgumentOutOfRangeException(nameof(frameTime), "The frame time must be zero or positive.");
        }

        try
        {
            Phase = FramePhase.Input;
            EngineTime.Advance(frameTime);
            EngineInput.BeginFrame();
            WebRequest.PollAll();
            RunPendingSceneLoads();

            Phase = FramePhase.Start;
            RunStarts();

            Phase = FramePhase.FixedUpdate;
            RunFixedUpdates();

            Phase = FramePhase.Update;
            Observe(FrameBoundary.UpdateBegin);
            RunUpdates();
            Observe(FrameBoundary.UpdateEnd);
            Tweens.Step(EngineTime.DeltaTime, EngineTime.UnscaledDeltaTime);

            Phase = FramePhase.Routines;
            Routines.RunWaiting();

            Phase = FramePhase.LateUpdate;
            Observe(FrameBoundary.LateUpdateBegin);
            ForEachStarted(_lateUpdates, CallLateUpdate);
            Observe(FrameBoundary.LateUpdateEnd);

            Phase = FramePhase.Draw;
            Camera.NotifyFrameRendering(drawn: false);
            Gui.BeginPass();
            ForEachStarted(_guis, CallOnGui);
            if (draw is not null)
            {
                EngineLog.Guarded(draw);
            }

            Camera.NotifyFrameRendering(drawn: true);

            Phase = FramePhase.EndOfFrame;
            Observe(FrameBoundary.EndOfFrameBegin);
            Routines.RunEndOfFrame();
            Observe(FrameBoundary.EndOfFrameEnd);

            Phase = FramePhase.Destroy;
            RunDestroys();
            CompactBehaviours();
        }
        finally
        {
            Phase = FramePhase.Idle;
            EngineTime.FrameCount++;
        }
    }

    /// <summary>Calls <paramref name="call"/> on every live component in update order, each guarded.</summary>
    internal void ForEachLive(Action<Behaviour> call)
    {
        int count = _behaviours.Count;
        for (int i = 0; i < count && i < _behaviours.Count; i++)
        {
            Behaviour? b = _behaviours[i];
            if (b is not null && b.Live)
            {
                Invoke(b, call);
            }
        }
    }

    internal static void Invoke(Behaviour behaviour, Action<Behaviour> call) => EngineLog.Guarded(call, behaviour, behaviour);

    // Every component that became ready before this frame starts before any update of the frame. One
    // created by another's Start is ready too and starts in the same pass; one created during the
    // updates waits for the next frame's pass.
    // Only the components that became live without having started are looked at, in update order as a
    // walk over the whole order would meet them: one that becomes ready behind the walk waits for the
    // next frame.
    private void RunStarts()
    {
        if (_toStart.Count == 0)
        {
            return;
        }

        _toStart.Sort(BySlot);
        int sorted = _toStart.Count;
        int last = -1;
        for (int i = 0; i < _toStart.Count; i++)
        {
            if (_toStart.Count > sorted)
            {
                _toStart.Sort(i, _toStart.Count - i, BySlot);
                sorted = _toStart.Count;
            }

            Behaviour b = _toStart[i];
            if (b.Started || !b.Live || b.UpdateSlot < 0)
            {
                continue;
            }

            if (b.UpdateSlot <= last)
            {
                _startLater.Add(b);
                continue;
            }

            last = b.UpdateSlot;
            b.Started = true;
            Invoke(b, CallStart);
        }

        _toStart.Clear();
        _toStart.AddRange(_startLater);
        _startLater.Clear();
    }

    private void RunUpdates() => ForEachStarted(_updates, CallUpdate);

    private static void Observe(FrameBoundary boundary)
    {
        if (EngineLoop.BoundaryObserver is { } observer)
        {
            try
            {
                observer.OnBoundary(boundary);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    private void RunFixedUpdates()
    {
        float step = EngineTime.FixedDeltaTime;
        if (step <= 0)
        {
            return;
        }

        _fixedAccumulator += EngineTime.DeltaTime;
        for (int n = 0; _fixedAccumulator >= step && n < 8; n++)
        {
            _fixedAccumulator -= step;
            Observe(FrameBoundary.FixedStepBegin);
            ForEachStarted(_fixedUpdates, CallFixedUpdate);
            Observe(FrameBoundary.FixedCallbacksEnd);
            // The desktop engine simulates no physics and has no waits for a fixed step's end.
            Observe(FrameBoundary.FixedStepSimulated);
            Observe(FrameBoundary.FixedStepEnd);
            Physics2D.Simulate(step);
        }

        if (_fixedAccumulator >= step)
        {
            _fixedAccumulator = 0;
        }
    }

    private void ForEachStarted(CallList list, Action<Behaviour> call)
    {
        if (list.Stale)
        {
            list.Refill(_behaviours);
        }

        List<Behaviour> members = list.Members;
        int count = members.Count;
        for (int i = 0; i < count && i < members.Count; i++)
        {
            Behaviour b = members[i];
            if (b.Live && b.Started)
            {
                Invoke(b, call);
            }
        }
    }

    /// <summary>Adds a component just put at the end of the update order to the lists of the calls it takes.</summary>
    private void JoinCallLists(Behaviour behaviour)
    {
        FrameCalls calls = CallsOf(behaviour);
        _fixedUpdates.Join(behaviour, calls);
        _updates.Join(behaviour, calls);
        _lateUpdates.Join(behaviour, calls);
        _guis.Join(behaviour, calls);
    }

    private void CallListsStale()
    {
        _fixedUpdates.MakeStale();
        _updates.MakeStale();
        _lateUpdates.MakeStale();
        _guis.MakeStale();
    }

    /// <summary>A component's late update became needed or idle (a widget anchored or freed): the late update list is made again before its next pass.</summary>
    internal void LateUpdateNeedChanged() => _lateUpdates.Stale = true;

    /// <summary>The per-frame calls a component takes: those its class overrides, less a late update it says it has no work for.</summary>
    internal static FrameCalls CallsOf(Behaviour behaviour)
    {
        FrameCalls calls = OverridesOf(behaviour.GetType());
        return behaviour.IdleInLateUpdate ? calls & ~FrameCalls.LateUpdate : calls;
    }

    internal static FrameCalls OverridesOf(Type type)
    {
        lock (Overrides)
        {
            if (!Overrides.TryGetValue(type, out FrameCalls calls))
            {
                calls = Declared(type, nameof(Behaviour.FixedUpdate), FrameCalls.FixedUpdate) | Declared(type, nameof(Behaviour.Update), FrameCalls.Update) |
                        Declared(type, nameof(Behaviour.LateUpdate), FrameCalls.LateUpdate) | Declared(type, nameof(Behaviour.OnGUI), FrameCalls.OnGui);
                Overrides[type] = calls;
            }

            return calls;
        }
    }

    /// <summary>The class whose late update a component of <paramref name="type"/> runs.</summary>
    internal static Type? LateUpdateDeclaredBy(Type type)
    {
        lock (LateUpdateOwners)
        {
            if (!LateUpdateOwners.TryGetValue(type, out Type? owner))
            {
                owner = DeclaringTypeOf(type, nameof(Behaviour.LateUpdate));
                LateUpdateOwners[type] = owner;
            }

            return owner;
        }
    }

    private static Type? DeclaringTypeOf(Type type, string name) =>
        type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType;

    private static FrameCalls Declared(Type type, string name, FrameCalls call) => DeclaringTypeOf(type, name) == typeof(Behaviour) ? FrameCalls.None : call;

    [Flags]
    internal enum FrameCalls
    {
        None = 0,
        FixedUpdate = 1,
        Update = 2,
        LateUpdate = 4,
        OnGui = 8,
    }

    /// <summary>The components one per-frame call goes to, in update order.</summary>
    private sealed class CallList(FrameCalls call)
    {
        public readonly List<Behaviour> Members = new();
        public bool Stale;

        public void Join(Behaviour behaviour, FrameCalls calls)
        {
            if (!Stale && (calls & call) != 0)
            {
                Members.Add(behaviour);
            }
        }

        /// <summary>Empties the list (a pass under way stops, as over a cleared update order) until it is made again.</summary>
        public void MakeStale()
        {
            Stale = true;
            Members.Clear();
        }

        public void Refill(List<Behaviour?> behaviours)
        {
            Stale = false;
            Members.Clear();
            for (int i = 0; i < behaviours.Count; i++)
            {
                if (behaviours[i] is { } b && (CallsOf(b) & call) != 0)
                {
                    Members.Add(b);
                }
            }
        }
    }

    internal static int ExecutionOrderOf(Behaviour behaviour)
    {
        Type type = behaviour.GetType();
        lock (ExecutionOrders)
        {
            if (!ExecutionOrders.TryGetValue(type, out int order))
            {
                order = (Attribute.GetCustomAttribute(type, typeof(ExecutionOrderAttribute)) as ExecutionOrderAttribute)?.Order ?? 0;
                ExecutionOrders[type] = order;
            }

            return order;
        }
    }

    private void CompactBehaviours()
    {
        if (_needsReorder)
        {
            _needsReorder = false;
            Behaviour[] ordered = _behaviours.Where(b => b is not null).Select(b => b!).OrderBy(ExecutionOrderOf).ToArray();
            _behaviours.Clear();
            _freedSlots = 0;
            CallListsStale();
            foreach (Behaviour b in ordered)
            {
                b.UpdateSlot = _behaviours.Count;
                _behaviours.Add(b);
            }

            return;
        }

        if (_freedSlots == 0)
        {
            return;
        }

        int write = 0;
        for (int read = 0; read < _behaviours.Count; read++)
        {
            Behaviour? b = _behaviours[read];
            if (b is not null)
            {
                b.UpdateSlot = write;
                _behaviours[write++] = b;
            }
        }

        _behaviours.RemoveRange(write, _behaviours.Count - write);
        _freedSlots = 0;
        CallListsStale();
    }
}
