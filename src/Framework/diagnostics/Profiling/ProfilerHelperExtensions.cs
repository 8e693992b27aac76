using Framework.Helpers;
using Framework.Player;

namespace Framework.Profiling;

public static class ProfilerHelperExtensions
{
    /// <summary>Sends each section of the profiler, in order, as a duration event named after it.</summary>
    public static void SendMetrics(this ProfilerHelper profiler)
    {
        for (int i = 0; i < profiler.TagCount; i++)
        {
            TrackingManager.Instance.TrackFrameworkDuration(profiler.TagAt(i), profiler.TimeAt(i));
        }
    }
}
