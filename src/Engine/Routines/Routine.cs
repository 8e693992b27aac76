using System.Collections;

namespace Tessaro.Engine;

/// <summary>A running routine: an enumerator stepped by the engine, hosted by a component.</summary>
public sealed class Routine
{
    internal enum WaitKind
    {
        None,
        NextFrame,
        EndOfFrame,
        Seconds,
        RealSeconds,
        Custom,
        Operation,
        Routine,
    }

    private IEnumerator[] _stack = new IEnumerator[4];
    private int _depth;

    internal Routine(Behaviour owner, IEnumerator root)
    {
        Owner = owner;
        _stack[0] = root;
        _depth = 1;
    }

    internal Behaviour Owner { get; }

    /// <summary>True once the routine ran to its end, was stopped or failed.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The exception that ended the routine, or none.</summary>
    public Exception? Error { get; private set; }

    /// <summary>Raised once when an exception ends the routine, after the exception was reported to the log.</summary>
    public event Action<Exception>? Failed;

    internal WaitKind Wait;
    internal int WaitFrame;
    internal double WaitUntil;
    internal CustomWait? Custom;
    internal AsyncOperation? Operation;
    internal Routine? Awaited;

    /// <summary>When the routine is scheduled for the end of a frame: the frame whose end it waits for.</summary>
    internal int EndOfFrameTarget;

    internal IEnumerator Top => _stack[_depth - 1];

    internal int Depth => _depth;

    internal void Push(IEnumerator inner)
    {
        if (_depth == _stack.Length)
        {
            Array.Resize(ref _stack, _depth * 2);
        }

        _stack[_depth++] = inner;
    }

    internal void Pop()
    {
        _stack[--_depth] = null!;
    }

    /// <summary>Stops the routine; it never resumes.</summary>
    public void Stop()
    {
        if (IsDone)
        {
            return;
        }

        MarkDone();
    }

    internal void MarkFailed(Exception error)
    {
        Error = error;
        MarkDone();
    }

    internal void RaiseFailed(Exception error) => Failed?.Invoke(error);

    internal void MarkDone()
    {
        IsDone = true;
        Wait = WaitKind.None;
        Custom = null;
        Operation = null;
        Awaited = null;
        while (_depth > 0)
        {
            Pop();
        }

        Owner.Routines.Remove(this);
    }
}
