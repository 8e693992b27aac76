using Framework;
using Framework.Collections;
using Framework.Core;
using Tessaro.Engine;

/// <summary>
/// The bridge between worker threads and the main thread. Any thread may queue a callback for the next
/// per-frame update (at once or after a delay) or hand work to a small runner on the thread pool (at most
/// 8 at a time, inline when the platform allows no threads). The dispatcher lives on its own scene object
/// "Threadwick", which survives scene loads and also hosts routines of other subsystems.
/// </summary>
public sealed partial class Threadwick : Behaviour
{
    private const string Category = "Threadwick";

    public static int maxThreads = 8;
    private static int numThreads;
    private static volatile Threadwick? _current;
    private static bool initialized;

    private readonly ListNotReleased<Action> _actions = new();
    private readonly ListNotReleased<DelayedQueueItem> _delayed = new();
    private readonly ListNotReleased<Action> _currentActions = new();
    private readonly ListNotReleased<DelayedQueueItem> _currentDelayed = new();

    /// <summary>The dispatcher, created on first use on the main thread while the application plays; none once disabled.</summary>
    public static Threadwick? Current
    {
        get
        {
            Initialize();
            return _current;
        }
    }

    internal static int RunningWorkers => Volatile.Read(ref numThreads);

    /// <summary>Creates the dispatcher once. Never from a worker thread, and never again after it was disabled.</summary>
    public static void Initialize()
    {
        if (initialized || !AppInfo.IsPlaying || !EngineLoop.IsMainThread)
        {
            return;
        }
        initialized = true;
        var holder = new SceneObject("Threadwick");
        DontDestroyOnLoad(holder);
        _current = holder.AddComponent<Threadwick>();
    }

    public static void QueueOnMainThread(Action action) => QueueOnMainThread(action, 0f);

    /// <summary>
    /// Queues <paramref name="action"/> for the dispatcher's next update; a non-zero <paramref name="time"/>
    /// delays it by that many seconds of engine time (read on the calling thread). With no dispatcher the
    /// callback is dropped with a warning.
    /// </summary>
    public static void QueueOnMainThread(Action action, float time)
    {
        Threadwick? current = Current;
        if (current == null)
        {
            Log.WarningCategory(Category, "No dispatcher: a main-thread callback was dropped");
            return;
        }
        if (time == 0f)
        {
            lock (current._actions)
            {
                current._actions.Add(action);
            }
            return;
        }
        var item = new DelayedQueueItem(EngineTime.Time + time, action);
        lock (current._delayed)
        {
            current._delayed.Add(item);
        }
    }

    /// <summary>
    /// Runs <paramref name="a"/> on the thread pool, waiting in 1 ms sleeps while 8 are running (the
    /// caller blocks, even on the main thread). Without threading it runs inline. Failures are dropped.
    /// </summary>
    public static Thread? RunAsync(Action a)
    {
        if (!SystemCoreBase.Instance.AllowThreading)
        {
            Invoke(a);
            return null;
        }
        Initialize();
        while (Volatile.Read(ref numThreads) >= maxThreads)
        {
            Thread.Sleep(1);
        }
        Interlocked.Increment(ref numThreads);
        ThreadPool.QueueUserWorkItem(RunAction, a);
        return null;
    }

    /// <summary>Runs one worker callback; every failure is dropped, and the worker slot is always freed.</summary>
    public static void RunAction(object? action)
    {
        try
        {
            Invoke(action);
        }
        finally
        {
            Interlocked.Decrement(ref numThreads);
        }
    }

    private static void Invoke(object? action)
    {
        try
        {
            ((Action)action!)();
        }
        catch (Exception)
        {
            // Worker callbacks report nothing by design.
        }
    }

    protected internal override void Awake()
    {
        _current = this;
        initialized = true;
    }

    protected internal override void OnDisable()
    {
        if (ReferenceEquals(_current, this))
        {
            _current = null;
        }
    }

    internal static void ResetForTests()
    {
        _current = null;
        initialized = false;
        numThreads = 0;
        maxThreads = 8;
    }
}
