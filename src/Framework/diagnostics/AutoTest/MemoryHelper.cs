using System.Collections;
using Framework.Core;
using Tessaro.Engine;

namespace Framework.Helpers;

/// <summary>Puts the app under memory pressure: blocks reserved on request or on a schedule, released on request.</summary>
public sealed class MemoryHelper : LazySingleton<MemoryHelper>
{
    private List<byte[]>? memoryTest;

    /// <summary>The growth routine started last.</summary>
    public Routine? memoryTestRoutine { get; private set; }

    /// <summary>Reserves and keeps one more block of <paramref name="size"/> bytes; nothing for a size of 0 or less.</summary>
    public void GrowMemoryTest(int size)
    {
        if (size <= 0)
        {
            return;
        }
        memoryTest ??= [];
        memoryTest.Add(new byte[size]);
    }

    /// <summary>Drops every kept block, with a full collection at once when asked; nothing before the first growth.</summary>
    public void ReleaseMemoryTest(bool forceGC)
    {
        if (memoryTest == null)
        {
            return;
        }
        memoryTest.Clear();
        if (forceGC)
        {
            GC.Collect();
        }
    }

    /// <summary>Grows by <paramref name="sizePerSecond"/> / <paramref name="framePerSecond"/> bytes every 1 / <paramref name="framePerSecond"/> s of game time, on the updater hub.</summary>
    public void ScheduleMemoryTestGrowth(int sizePerSecond, int framePerSecond)
    {
        float wait = 1f / framePerSecond;
        int step = (int)(sizePerSecond / (float)framePerSecond);
        memoryTestRoutine = SystemUpdater.StartRoutine(WaitAndGrow(wait, step));
    }

    /// <summary>The bytes of every kept block together.</summary>
    public long GetMemoryTestSize() => memoryTest?.Sum(block => (long)block.Length) ?? 0;

    private IEnumerator WaitAndGrow(float waitTime, int size)
    {
        var wait = new WaitForSeconds(waitTime);
        while (true)
        {
            yield return wait;
            GrowMemoryTest(size);
        }
    }
}
