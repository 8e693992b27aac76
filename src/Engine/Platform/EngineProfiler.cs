namespace Tessaro.Engine;

/// <summary>
/// Named profiler samples. There is no profiler on the desktop: while <see cref="Recording"/> is on the
/// names of begun samples are kept so that callers can be checked.
/// </summary>
public static class EngineProfiler
{
    private static readonly List<string> RecordedSamples = new();
    private static int _depth;

    public static bool Recording { get; set; }

    public static IReadOnlyList<string> Samples => RecordedSamples;

    public static int Depth => _depth;

    public static void BeginSample(string name)
    {
        _depth++;
        if (Recording)
        {
            RecordedSamples.Add(name);
        }
    }

    public static void EndSample()
    {
        if (_depth > 0)
        {
            _depth--;
        }
    }

    internal static void Reset()
    {
        RecordedSamples.Clear();
        Recording = false;
        _depth = 0;
    }
}
