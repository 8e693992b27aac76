/*
 * Tests the timers that decide when a storage saves: the settings they refuse, the updates at
 * which they trigger, and the timer made for a declared frequency. The trigger tests call Update
 * by hand and read IsTriggered after it. A frame timer counts those calls, while a clock timer
 * adds the frame time set by scope.Host.Step.
 */
using Framework.SaveManagement;

namespace Tessaro.Framework.Tests.save;

public class TimerTests
{
    public static TheoryData<Action, string, string> RefusedValues => new()
    {
        { () => _ = new FrameTimer(-1), "frameInterval", "Frame interval must be greater or equal to zero" },
        { () => _ = new ClockTimer(-1f), "interval", "Interval must be greater or equal to zero" },
        { () => new ClockTimer(1f).Interval = -0.5f, "value", "Interval cannot be inferior to zero" },
        { () => new StorageAttribute().Frequency = -1f, "value", "Frequency must be greater than zero" },
        { () => new StorageAttribute().Name = "", "Name", "" },
        { () => new StorageAttribute().File = null!, "File", "" },
    };

    [Theory]
    [MemberData(nameof(RefusedValues))]
    public void Invalid_settings_are_refused(Action set, string parameter, string message)
    {
        // ThrowsAny also accepts classes derived from ArgumentException. Just the start of the
        // message is compared, because ArgumentException appends the parameter name to it.
        var error = Assert.ThrowsAny<ArgumentException>(set);
        Assert.Equal(parameter, error.ParamName);
        Assert.StartsWith(message, error.Message);
    }

    /// <summary>
    /// Intervals 0 and 1 both trigger at each update. With 3, two updates pass, the third triggers,
    /// and the fourth clears the trigger and starts a new count.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { true, true, true, true })]
    [InlineData(1, new[] { true, true, true, true })]
    [InlineData(3, new[] { false, false, true, false })]
    public void A_frame_timer_triggers_every_interval_ticks(int interval, bool[] expected)
    {
        var timer = new FrameTimer(interval);
        var triggers = new List<bool>();
        for (int i = 0; i < expected.Length; i++)
        {
            timer.Update();
            triggers.Add(timer.IsTriggered);
        }
        Assert.Equal(expected, triggers);
    }

    [Fact]
    public void A_clock_timer_counts_scaled_frame_time_and_drops_the_excess()
    {
        using var scope = new SaveScope();
        var timer = new ClockTimer(1f);
        scope.Host.Step(0.6f);
        timer.Update();
        Assert.False(timer.IsTriggered);
        scope.Host.Step(0.6f);
        timer.Update();
        Assert.True(timer.IsTriggered);
        // The two steps add up to 1.2 seconds; the 0.2 above the interval is dropped, not carried
        // over.
        Assert.Equal(0f, timer.CurrentTime);

        timer.Paused = true;
        // A paused timer ignores the update altogether, so the earlier trigger stays set.
        timer.Update();
        Assert.True(timer.IsTriggered);
        Assert.Equal(0f, timer.CurrentTime);
    }

    /// <summary>
    /// The kind alone picks the class, and an undefined kind gives no timer instead of an error.
    /// </summary>
    [Theory]
    [InlineData(SaveFrequency.Frame, 0.01f, typeof(FrameTimer))]
    [InlineData(SaveFrequency.Seconds, 1f, typeof(ClockTimer))]
    [InlineData((SaveFrequency)7, 1f, null)]
    public void Timers_are_made_from_a_declared_frequency(SaveFrequency kind, float value, Type? expected)
    {
        Assert.Equal(expected, SaveManager.CreateTimer(kind, value)?.GetType());
    }
}
