using Tessaro.Engine;

namespace Framework.Graphics;

/// <summary>Device metrics: memory in use, battery temperature and the number of scene objects.</summary>
public static class PerformanceHelper
{
    /// <summary>The runtime's bytes in use; on the desktop the managed heap's.</summary>
    internal static Func<long> MemoryInUse { get; set; } = DefaultMemoryInUse;

    /// <summary>The battery's temperature, when a battery reading exists on this platform.</summary>
    internal static Func<float?> BatteryTemperature { get; set; } = static () => null;

    /// <summary>Megabytes in use (decimal, fractions dropped).</summary>
    public static float GetCurrentMemUsage() => MemoryInUse() / 1_000_000;

    /// <summary>The battery temperature; -1 when there is no battery reading.</summary>
    public static float GetBatteryTemperature() => BatteryTemperature() ?? -1f;

    /// <summary>Counts the objects under every active root (active descendants in <paramref name="activeCount"/>).</summary>
    public static void GetSceneObjectCount(out int totalCount, out int activeCount)
    {
        totalCount = 0;
        activeCount = 0;
        foreach (Transform transform in EngineObject.FindObjectsOfType<Transform>())
        {
            if (transform.Parent is null)
            {
                Walk(transform, ref totalCount, ref activeCount);
            }
        }
    }

    internal static void ResetForTests()
    {
        MemoryInUse = DefaultMemoryInUse;
        BatteryTemperature = static () => null;
    }

    private static long DefaultMemoryInUse() => GC.GetTotalMemory(false);

    private static void Walk(Transform transform, ref int total, ref int active)
    {
        total++;
        if (transform.SceneObject.ActiveInHierarchy)
        {
            active++;
        }

        for (int i = 0; i < transform.ChildCount; i++)
        {
            Walk(transform.GetChild(i), ref total, ref active);
        }
    }
}
