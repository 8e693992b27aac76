/*
 * Checks the commands a running tween takes: kill, complete, pause and play, given on the tween or
 * through the static Tweens class by target or id. Time moves only when the host steps a frame of
 * 0.1 s, so a test sets up its tweens, steps a known number of frames and then reads the state.
 * Callbacks and setters write to locals, which show what ran and how far it got.
 */
using Tessaro.Tests.Support;

namespace Tessaro.Engine.Tests.Tween;

public sealed class TweenControlTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.1f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Delayed_calls_run_on_scaled_time_or_real_time_and_report_completion()
    {
        var ran = new List<string>();
        DelayedCall scaled = Tweens.DelayedCall(0.25f, () => ran.Add("scaled"));
        DelayedCall real = Tweens.DelayedCall(0.25f, () => ran.Add("real"), unscaledTime: true);
        // With the scale at 0 the scaled call gains no time, while the real one passes 0.25 s at
        // the third step (0.3 s).
        EngineTime.TimeScale = 0f;

        _host.StepFrames(3);
        Assert.Equal(["real"], ran);
        Assert.True(real.IsComplete);
        Assert.False(scaled.IsComplete);

        // The scaled call starts counting only now and needs its own three frames.
        EngineTime.TimeScale = 1f;
        _host.StepFrames(3);
        Assert.Equal(["real", "scaled"], ran);
        Assert.True(scaled.IsComplete);
    }

    [Fact]
    public void Delayed_calls_can_be_killed_completed_paused_and_played()
    {
        // The weights 100, 1 and 10 tell the calls apart in one sum: 1 means just the completed
        // call ran, 11 means the resumed one ran too.
        int runs = 0;
        DelayedCall killed = Tweens.DelayedCall(0.1f, () => runs += 100);
        DelayedCall completed = Tweens.DelayedCall(5f, () => runs++);
        DelayedCall paused = Tweens.DelayedCall(0.2f, () => runs += 10);

        killed.Kill();
        // Complete runs the callback at once, with no frame in between and 5 s still to go.
        completed.Complete();
        paused.Pause();
        Assert.Equal(1, runs);
        Assert.True(completed.IsComplete);
        Assert.False(killed.IsComplete);

        // These 0.5 s exceed both the killed call's 0.1 s and the paused call's 0.2 s, so a sum
        // still at 1 proves neither ran.
        _host.StepFrames(5);
        Assert.Equal(1, runs);
        // The qualifier is needed because Tween alone names the enclosing namespace here.
        var list = new List<Engine.Tween>();
        Tweens.PausedTweens(list);
        Assert.Equal([paused], list);

        paused.Play();
        _host.StepFrames(3);
        Assert.Equal(11, runs);
    }

    [Fact]
    public void Tweens_are_filed_under_their_target_and_their_ID_for_every_command()
    {
        // One object serves as a target and as an id, so a single command must find both tweens
        // and count 2.
        var icon = new SceneObject("icon");
        float x = 0f, y = 0f, z = 0f;
        var onTarget = Tweens.To(() => x, v => x = v, 1f, 1f).SetTarget(icon).SetEase(Ease.Linear);
        var onId = Tweens.To(() => y, v => y = v, 1f, 1f).SetId(icon);
        var other = Tweens.To(() => z, v => z = v, 1f, 1f).SetId("hud_1");
        _host.Step();

        Assert.Equal(2, Tweens.Pause(icon));
        var playing = new List<Engine.Tween>();
        Tweens.PlayingTweens(playing);
        Assert.Equal([other], playing);
        Assert.True(Tweens.IsTweening("hud_1"));
        // Paused tweens do not count as tweening, though Play can still find them.
        Assert.False(Tweens.IsTweening(icon));

        Assert.Equal(2, Tweens.Play(icon));
        Assert.Equal(1, Tweens.Kill(new string("hud_1".ToCharArray()))); // ids compare by value
        Assert.False(other.IsActive);
        // One step of 0.1 s in 1 s gives 1 - 0.9 x 0.9 = 0.19.
        Assert.Equal(0.19f, z, 3); // killed without completing: it stays where it was (default ease: out-quad)

        Assert.Equal(2, Tweens.Kill(icon, complete: true));
        Assert.Equal((1f, 1f), (x, y));
        Assert.True(onTarget.IsComplete && onId.IsComplete);
        Assert.Equal(0, Tweens.Kill(null));
    }

    [Fact]
    public void A_failing_callback_is_logged_and_a_tween_of_a_destroyed_object_stops()
    {
        var panel = new SceneObject("panel");
        float value = 0f;
        int steps = 0;
        // The setter works and the callback after it throws on each update, so value shows whether
        // the tween survives its own failures.
        Tweens.To(() => value, v => value = v, 1f, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        Tweens.To(() => 0f, _ => steps++, 1f, 1f).SetTarget(panel);
        var after = Tweens.DelayedCall(0.15f, () => { });

        _host.Step();
        // The setter has run once by now; steps staying at 1 proves that it is not called again
        // after the target is gone.
        EngineObject.DestroyImmediate(panel);
        _host.StepFrames(3);

        Assert.Contains(_host.Logs.Exceptions, e => e.Message == "boom");
        // The first step alone gives 0.19, so passing 0.3 needs updates after the first exception.
        Assert.True(value > 0.3f);
        Assert.Equal(1, steps);
        Assert.True(after.IsComplete);
    }

    [Fact]
    public void A_sequence_cannot_be_changed_once_it_plays_and_killing_it_kills_its_tweens()
    {
        float value = 0f;
        var inner = Tweens.To(() => value, v => value = v, 1f, 1f);
        Sequence sequence = Tweens.Sequence().Append(inner);
        // The step starts the sequence, which is what makes the append below fail.
        _host.Step();

        var error = Assert.Throws<InvalidOperationException>(() => sequence.AppendInterval(1f));
        Assert.Equal("A sequence cannot be changed once it has started or been killed.", error.Message);
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(inner));

        Assert.Equal(0, Tweens.Kill(inner)); // not filed on its own: it belongs to the sequence
        sequence.Kill();
        Assert.False(inner.IsActive);
    }
}
