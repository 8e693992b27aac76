using System.Collections;
using Framework.Core;
using Tessaro.Engine;

/// <summary>Routines run side by side, with a routine that waits until all of them have ended.</summary>
public class RoutineTaskList
{
    /// <summary>The component that runs the listed routines: the updater hub unless set otherwise.</summary>
    public static Behaviour? runner;

    private readonly List<RoutineTask> tasks = new();

    public RoutineTaskList()
    {
        if (runner == null)
        {
            runner = SystemUpdater.Updater;
        }
    }

    public int Count => tasks.Count;

    /// <summary>Starts <paramref name="enumerator"/> on the runner at once and lists it.</summary>
    public void AddTask(IEnumerator enumerator)
    {
        var host = runner;
        if (host == null)
        {
            throw new InvalidOperationException("RoutineTaskList has no runner: initialise the updater hub first.");
        }
        var entry = new RoutineTask();
        host.StartRoutine(entry.Run(enumerator));
        tasks.Add(entry);
    }

    /// <summary>Ends one frame after the step that removed the last finished entries.</summary>
    public IEnumerator WaitEnd()
    {
        while (tasks.Count > 0)
        {
            for (var i = tasks.Count - 1; i >= 0; i--)
            {
                if (tasks[i].isFinished)
                {
                    tasks.RemoveAt(i);
                }
            }
            yield return null;
        }
    }

    internal static void ResetForTests() => runner = null;

    /// <summary>One listed routine.</summary>
    public class RoutineTask
    {
        public bool isFinished;

        internal IEnumerator Run(IEnumerator enumerator)
        {
            yield return enumerator;
            isFinished = true;
        }
    }
}
