/*
 * Logs lifecycle callbacks so that tests can compare their order and frame. Each override goes
 * through Add, which appends to one static list shared by all instances, for example "0:R.Awake".
 * Tests that compare the list must clear it first, because it outlives a single test.
 */
using System.Collections;
using Tessaro.Engine;

namespace Tessaro.Engine.Tests;

/// <summary>A component that writes every callback it receives to a shared list, prefixed with its frame.</summary>
internal sealed class Recorder : Behaviour
{
    public static readonly List<string> Calls = new();

    /// <summary>
    /// Read at the time of each call. On a live object Awake and OnEnable run inside AddComponent,
    /// so they are logged as "R" even if the label is set right afterwards.
    /// </summary>
    public string Label = "R";

    public Func<Recorder, IEnumerator>? RoutineOnStart;

    public bool ThrowInUpdate;

    private void Add(string what) => Calls.Add(EngineTime.FrameCount + ":" + Label + "." + what);

    protected internal override void Awake() => Add("Awake");

    protected internal override void OnEnable() => Add("OnEnable");

    /// <summary>
    /// The entry comes first, because StartRoutine runs the routine up to its first yield before
    /// returning.
    /// </summary>
    protected internal override void Start()
    {
        Add("Start");
        if (RoutineOnStart is not null)
        {
            StartRoutine(RoutineOnStart(this));
        }
    }

    protected internal override void Update()
    {
        // Logged before the throw, so a failing update still shows in the list.
        Add("Update");
        if (ThrowInUpdate)
        {
            throw new InvalidOperationException("boom in " + Label);
        }
    }

    protected internal override void LateUpdate() => Add("LateUpdate");

    protected internal override void OnGUI() => Add("OnGUI");

    protected internal override void OnDisable() => Add("OnDisable");

    protected internal override void OnDestroy() => Add("OnDestroy");

    protected internal override void OnApplicationPause(bool paused) => Add("Pause(" + paused + ")");

    protected internal override void OnApplicationFocus(bool focused) => Add("Focus(" + focused + ")");

    protected internal override void OnApplicationQuit() => Add("Quit");

    public void Note(string what) => Add(what);
}
