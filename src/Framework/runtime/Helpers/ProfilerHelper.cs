using System.Globalization;
using System.Text;
using Framework.Collections;

namespace Framework.Helpers;

/// <summary>
/// Times named sections of work one after another by wall-clock time. Each <see cref="StartProfiling"/>
/// closes the running section; re-running a section replaces its time.
/// </summary>
public class ProfilerHelper
{
    private readonly ListNotReleased<string> tags = new();
    private readonly ListNotReleased<double> times = new();
    private readonly TimeProvider clock;
    private readonly string? title;
    private DateTimeOffset lastTime;
    private int currentIndex = -1;

    /// <summary>How many sections were profiled.</summary>
    public int TagCount => tags.Count;

    /// <summary>The name of section <paramref name="index"/>, in the order they were first profiled.</summary>
    public string TagAt(int index) => tags[index];

    /// <summary>The last duration of section <paramref name="index"/>, in seconds.</summary>
    public double TimeAt(int index) => times[index];

    public ProfilerHelper()
        : this(null, TimeProvider.System)
    {
    }

    public ProfilerHelper(string? title)
        : this(title, TimeProvider.System)
    {
    }

    internal ProfilerHelper(string? title, TimeProvider clock)
    {
        this.title = title;
        this.clock = clock;
        lastTime = clock.GetLocalNow();
    }

    /// <summary>Closes the running section and starts timing <paramref name="tag"/> from now.</summary>
    public void StartProfiling(string tag)
    {
        StopProfiling();
        currentIndex = ReserveTagIndex(tag);
    }

    public void StopProfiling()
    {
        var now = clock.GetLocalNow();
        if (currentIndex >= 0)
        {
            times[currentIndex] = (now - lastTime).TotalSeconds;
        }
        lastTime = now;
        currentIndex = -1;
    }

    public int ReserveTagIndex(string tag)
    {
        for (var i = 0; i < tags.Count; i++)
        {
            if (string.Equals(tags[i], tag, StringComparison.Ordinal))
            {
                return i;
            }
        }
        tags.Add(tag);
        times.Add(0);
        return tags.Count - 1;
    }

    public void Reset()
    {
        tags.Clear();
        times.Clear();
        currentIndex = -1;
    }

    public double GetTotalTime()
    {
        var sum = 0.0;
        for (var i = 0; i < times.Count; i++)
        {
            sum += times[i];
        }
        return sum;
    }

    /// <summary>The report: a header, one "time - share% - tag" line per section and a total, in the current culture.</summary>
    public string GetFormattedResult()
    {
        var culture = CultureInfo.CurrentCulture;
        var sum = GetTotalTime();
        var report = new StringBuilder();
        if (string.IsNullOrEmpty(title))
        {
            report.Append(culture, $"Profiling time: {sum:0.00000}\n");
        }
        else
        {
            report.Append(title).Append('\n');
        }
        for (var i = 0; i < tags.Count; i++)
        {
            var share = sum != 0 ? times[i] / sum * 100 : 100.0 / tags.Count;
            report.Append(culture, $"{times[i]:0.00000} - {share:F1}% - {tags[i]}\n");
        }
        report.Append(culture, $"{sum:0.00000} - TOTAL\n");
        return report.ToString();
    }

    public void Log() => Framework.Log.TraceCategory("Profiler", title + "\n" + GetFormattedResult());
}
