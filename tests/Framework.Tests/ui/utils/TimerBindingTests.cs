/*
 * Checks how a label bound to an interval timer follows the time left, using a fake timer whose
 * remaining seconds the test sets by hand. Run lowers that time and then steps the engine once per
 * frame, so the binding sees the new value within the same frame. Expected texts go through the
 * same duration formatter as the expectations, which leaves only the choice of second under test.
 * A UIScope must be open before any label is made.
 */
using Framework.Player;
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.utils;

public class TimerBindingTests
{
    /// <summary>
    /// A timer without a clock: it is finished as soon as Left is zero or below, and Start merely
    /// reloads Left, ignoring the start date.
    /// </summary>
    private sealed class FakeTimer(double left) : IIntervalTimer
    {
        public double Left = left;
        public Action? OnDone;

        /// <summary>
        /// The callback is stored but this fake doesn't run it, so the displays here depend on the
        /// time left alone.
        /// </summary>
        public Action? Completed { set => OnDone = value; }

        public DateTime StartDate => DateTime.MinValue;

        public bool IsFinished() => Left <= 0;

        public double GetTimeLeft() => Left;

        public void Start(DateTime start, double duration) => Left = duration;
    }

    private static string Duration(double seconds) => DateFormatterHelper.FormatDurationInSeconds(seconds);

    /// <summary>Steps the engine in 0.1 s frames, the timer running down with it; returns the label's text after each frame.</summary>
    private static List<string> Run(QLWLabel label, FakeTimer timer, int frames)
    {
        var texts = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            // Rounding removes the binary error of repeated 0.1 subtractions; otherwise 1.4 less
            // four steps could miss 1.0 slightly and shift the tick by a frame.
            timer.Left = Math.Round(timer.Left - 0.1, 6);
            EngineLoop.Step(0.1f);
            texts.Add(label.Text);
        }
        return texts;
    }

    [Fact]
    public void A_timer_display_ticks_when_the_time_left_reaches_a_whole_second_and_shows_the_end_once()
    {
        using var scope = new UIScope();
        var label = new QLWLabel(new QLWLabelModel { Id = "Clock" });
        var timer = new FakeTimer(1.4);

        UIUtils.BindTimer(label, timer);
        // A started second counts as whole: 1.4 s left reads as 2.
        Assert.Equal(Duration(2), label.Text);
        // Binding the same pair again must leave one working display.
        UIUtils.BindTimer(label, timer);

        List<string> texts = Run(label, timer, 20);

        // Index 4 is the fifth frame, with 0.9 s left, hence 1. Index 2 has 1.1 s left and still
        // reads 2. After 20 frames Left is -0.6, yet the label stays at 0.
        Assert.Equal(Duration(1), texts[4]);
        Assert.Equal(Duration(2), texts[2]);
        Assert.Equal(Duration(0), texts[^1]);
    }

    [Fact]
    public void A_removed_display_stops_and_a_finished_timer_with_skip_shows_nothing()
    {
        using var scope = new UIScope();
        var label = new QLWLabel(new QLWLabelModel { Id = "Clock" });
        var timer = new FakeTimer(5.5);
        UIUtils.BindTimer(label, timer);
        UIUtils.RemoveTimerBinding(label, timer);

        // The timer runs from 5.5 down to 4.5, which would read 5 on a live binding; the text
        // stays at 6 because the binding was removed.
        Assert.All(Run(label, timer, 10), t => Assert.Equal(Duration(6), t));

        var other = new QLWLabel(new QLWLabelModel { Id = "Other" });
        // With the last argument true a finished timer writes no text; with false even a negative
        // time is formatted and shown.
        UIUtils.BindTimer(other, new FakeTimer(0), null, true);
        Assert.Equal(string.Empty, other.Text);
        UIUtils.BindTimer(other, new FakeTimer(-3), null, false);
        Assert.Equal(Duration(-3), other.Text);
    }

    [Fact]
    public void Bindings_of_different_elements_on_one_timer_never_collide()
    {
        using var scope = new UIScope();
        var timer = new FakeTimer(3);
        // Fifty ids on one timer would expose bindings that overwrite one another, since a lost
        // one leaves its label without the text for 3 s.
        QLWLabel[] labels = [.. Enumerable.Range(0, 50).Select(i => new QLWLabel(new QLWLabelModel { Id = "L" + i }))];

        foreach (QLWLabel label in labels)
        {
            UIUtils.BindTimer(label, timer);
        }

        Assert.All(labels, l => Assert.Equal(Duration(3), l.Text));
    }
}
