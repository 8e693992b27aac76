/*
 * Checks how ProfilerHelper times named sections and formats its report. A ManualClock is passed
 * in and advanced by hand, so the times are exact and no test waits. StartProfiling opens a
 * section and ends the previous one, StopProfiling ends the last, and the report is read after
 * that. The report follows the current culture, so each test fixes one for its duration.
 */
using System.Globalization;
using Framework.Helpers;

namespace Tessaro.Framework.Tests.runtime;

public class ProfilerHelperTests
{
    [Fact]
    public void Sections_are_timed_one_after_another_and_reported_in_format()
    {
        using var culture = new CultureScope(CultureInfo.InvariantCulture);
        var clock = new ManualClock();
        var profiler = new ProfilerHelper(null, clock);
        profiler.StartProfiling("A");
        clock.Advance(2);
        // Starting B closes A at 2 s. B then gets 1 s, so the shares of the 3 s total are 66.7%
        // and 33.3%.
        profiler.StartProfiling("B");
        clock.Advance(1);
        profiler.StopProfiling();
        Assert.Equal(3.0, profiler.GetTotalTime());
        Assert.Equal("Profiling time: 3.00000\n2.00000 - 66.7% - A\n1.00000 - 33.3% - B\n3.00000 - TOTAL\n",
            profiler.GetFormattedResult());

        // Timing a known name again replaces its old time: A drops from 2 to 0.5, and with B's 1
        // the total is 1.5.
        profiler.StartProfiling("A");
        clock.Advance(0.5);
        profiler.StopProfiling();
        Assert.Equal(1.5, profiler.GetTotalTime());
    }

    [Fact]
    public void Empty_and_zero_times_have_their_own_shapes()
    {
        using var culture = new CultureScope(CultureInfo.InvariantCulture);
        var clock = new ManualClock();
        // Without a title, the first line shows the total time instead.
        Assert.Equal("Profiling time: 0.00000\n0.00000 - TOTAL\n", new ProfilerHelper(null, clock).GetFormattedResult());

        var titled = new ProfilerHelper("Start-up", clock);
        titled.StartProfiling("A");
        titled.StartProfiling("B");
        titled.StopProfiling();
        // A zero total cannot be divided by, so the sections share equally: two sections get 50%
        // each.
        Assert.Equal("Start-up\n0.00000 - 50.0% - A\n0.00000 - 50.0% - B\n0.00000 - TOTAL\n", titled.GetFormattedResult());
    }

    [Fact]
    public void Report_uses_the_current_culture()
    {
        // German formatting writes a decimal comma, both in the times and in the percentage.
        using var culture = new CultureScope(CultureInfo.GetCultureInfo("de-DE"));
        var clock = new ManualClock();
        var profiler = new ProfilerHelper(null, clock);
        profiler.StartProfiling("A");
        clock.Advance(1.5);
        profiler.StopProfiling();
        Assert.Equal("Profiling time: 1,50000\n1,50000 - 100,0% - A\n1,50000 - TOTAL\n", profiler.GetFormattedResult());
    }
}
