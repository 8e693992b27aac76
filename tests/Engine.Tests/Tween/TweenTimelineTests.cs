/*
 * Checks where tweens and sequences stand at given times, through loops, rotations, punches and
 * shakes. The host moves 0.1 s a frame, so an expected value follows from the number of steps and
 * the length of the tween, mostly with linear easing to keep the sums plain. Values at the end of
 * a run are often compared without tolerance, because a tween must land on its end and not merely
 * near it.
 */
using System.Numerics;
using Tessaro.Tests.Support;

namespace Tessaro.Engine.Tests.Tween;

public sealed class TweenTimelineTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.1f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_value_tween_reads_its_start_when_it_starts_and_lands_exactly_on_its_end()
    {
        float value = 10f;
        var updates = new List<float>();
        bool completed = false;
        var tween = Tweens.To(() => value, v => value = v, 20f, 0.4f)
            .SetEase(Ease.Linear)
            .OnUpdate(() => updates.Add(value))
            .OnComplete(() => completed = true);
        value = 12f; // changed before the first step: the tween starts from here

        _host.StepFrames(2);
        // Halfway from 12 to 20. A start read at creation would give 15, halfway from 10.
        Assert.Equal(16f, value, 3);
        Assert.True(tween.IsPlaying);

        // The fourth frame overall reaches 0.4 s and completes the tween. The fifth finds nothing
        // to update, hence four updates in total.
        _host.StepFrames(3);
        Assert.Equal(20f, value);
        Assert.True(completed);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
        Assert.Equal(4, updates.Count);
        Assert.Equal(0, Tweens.TotalPlaying);
    }

    [Fact]
    public void A_sequence_plays_inserts_appends_and_callbacks_on_one_timeline_and_restarts_each_loop()
    {
        float a = 0f;
        float b = 0f;
        var log = new List<string>();
        // Timeline of one loop: a goes to 1 over 0 to 0.2, and b goes to 4 over 0 to 0.4. The
        // callback and the second tween of a are appended after the longest item, at 0.4, not at
        // the end of the first append. The loop therefore ends at 0.6.
        Sequence sequence = Tweens.Sequence()
            .Append(Tweens.To(() => a, v => a = v, 1f, 0.2f).SetEase(Ease.Linear))
            .Insert(0f, Tweens.To(() => b, v => b = v, 4f, 0.4f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add($"end {a:0.##} {b:0.##}"))
            .Append(Tweens.To(() => a, v => a = v, 3f, 0.2f).SetEase(Ease.Linear))
            .SetLoops(2)
            .OnComplete(() => log.Add("complete"));

        // Duration is the length of one loop, although two are set.
        Assert.Equal(0.6f, sequence.Duration, 4);
        Assert.Equal(1, Tweens.TotalPlaying); // the nested tweens play only through the sequence

        _host.Step(); // 0.1
        Assert.Equal((0.5f, 1f), (a, b));
        _host.StepFrames(3); // 0.4: first tween done, callback fired at 0.4, second tween starting
        Assert.Equal(1f, a, 3);
        Assert.Equal(4f, b, 3);
        Assert.Equal(["end 1 4"], log);
        _host.Step(); // 0.5
        // The second tween read its start as 1 when it began, so halfway to 3 is 2.
        Assert.Equal(2f, a, 3);

        _host.Step(); // 0.6: the second loop starts again from the first values
        _host.Step(); // 0.7
        // At 0.1 into the second loop a is halfway from 0 to 1 again, which shows that the first
        // tween went back to its first start value and did not go on from 3.
        Assert.Equal(0.5f, a, 3);
        Assert.Equal(1f, b, 3);

        _host.StepFrames(5); // 1.2
        Assert.Equal(3f, a);
        // The inner callback fires once per loop, the completion callback once after the last.
        Assert.Equal(["end 1 4", "end 1 4", "complete"], log);
        Assert.True(sequence.IsComplete);
    }

    [Fact]
    public void Yoyo_loops_play_every_other_loop_backwards()
    {
        float value = 0f;
        Tweens.To(() => value, v => value = v, 1f, 0.2f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);

        // 0.3 s is 0.1 s into the backward loop, so the value is halfway down from 1.
        _host.StepFrames(3);
        Assert.Equal(0.5f, value, 3);
        _host.Step();
        Assert.Equal(0f, value);
    }

    [Fact]
    public void A_yoyo_sequence_plays_back_and_forth_and_passes_its_callbacks_both_ways()
    {
        float a = 0f;
        float b = 0f;
        var values = new List<string>();
        var log = new List<string>();
        Tweens.Sequence()
            .Append(Tweens.To(() => a, v => a = v, 1f, 0.2f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("middle"))
            .Append(Tweens.To(() => b, v => b = v, 2f, 0.2f).SetEase(Ease.Linear))
            .SetLoops(3, LoopType.Yoyo)
            .OnUpdate(() => values.Add($"{a:0.##} {b:0.##}"))
            .OnComplete(() => log.Add("complete"));

        // Three loops of 0.4 s take exactly twelve frames. The callback at 0.2 is passed forward,
        // backward and forward again, which gives three entries before the completion.
        _host.StepFrames(12);

        Assert.Equal(
            new[]
            {
                "0.5 0", "1 0", "1 1", "1 2", // forward
                "1 1", "1 0", "0.5 0", "0 0", // backwards
                "0.5 0", "1 0", "1 1", "1 2", // forward again
            },
            values);
        Assert.Equal(["middle", "middle", "middle", "complete"], log);
    }

    [Fact]
    public void A_restart_sequence_that_loops_without_end_starts_each_loop_from_its_first_values()
    {
        float a = 0f;
        var values = new List<float>();
        Sequence sequence = Tweens.Sequence()
            .Append(Tweens.To(() => a, v => a = v, 1f, 0.4f).SetEase(Ease.Linear))
            .SetLoops(-1, LoopType.Restart)
            .OnUpdate(() => values.Add(a));

        _host.StepFrames(9);

        // A loop takes four frames, and the frame that falls on its end already shows the start of
        // the next: 0 and not 1. A sequence with a last loop would stop on its end value instead.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 0f, 0.25f, 0.5f, 0.75f, 0f, 0.25f }, values.Select(v => MathF.Round(v, 3)));
        Assert.True(sequence.IsPlaying);
    }

    [Fact]
    public void Rotations_take_the_shortest_way_or_play_every_turn()
    {
        var spinner = new SceneObject("spinner");
        spinner.Transform.LocalEulerAngles = new Vector3(0, 0, 1);
        // 1080 degrees are three whole turns, which the shortest way would reduce to none.
        RotationTween spin = Tweens.LocalRotate(spinner.Transform, new Vector3(0, 1080, 0), 1f, RotateMode.Beyond360).SetEase(Ease.Linear);
        var indicator = new SceneObject("indicator");
        RotationTween half = Tweens.Rotate(indicator.Transform, new Vector3(0, 0, -180), 1f).SetEase(Ease.Linear);

        // Stopping halfway is what tells the directions apart, since 180 and -180 end in the same
        // orientation.
        _host.StepFrames(5);
        Assert.Equal(new Vector3(0, 1080, 0), spin.FinalAngles);
        Assert.Equal(spinner.Transform, spin.Target);
        Assert.Equal(270f, indicator.Transform.EulerAngles.Z, 2); // turned through -90, not +90

        _host.StepFrames(6);
        Assert.True(spin.IsComplete && half.IsComplete);
        // The absolute value is needed because a quaternion and its negative are the same
        // rotation, and an odd number of whole turns can end on the negative identity.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(spinner.Transform.LocalRotation, Quaternion.Identity)), 3); // whole turns about y
    }

    [Fact]
    public void Punch_and_shake_end_where_they_started_and_a_seeded_shake_repeats()
    {
        var box = new SceneObject("box");
        box.Transform.LocalScale = Vector3.One;
        box.Transform.LocalPosition = new Vector3(5, 5, 7);
        var scales = new List<float>();
        // This punch plays during the first shake, whose six frames outlast its 0.5 s.
        Tweens.PunchScale(box.Transform, new Vector3(0.2f), 0.5f, vibrato: 3).OnUpdate(() => scales.Add(box.Transform.LocalScale.X));

        // Seeds the generator, plays one shake to its end and returns the position after each
        // update. The second call starts from the same place only because the first shake put the
        // box back.
        List<Vector3> Shake(int seed)
        {
            Tweens.InitState(seed);
            var positions = new List<Vector3>();
            Tweens.ShakePosition(box.Transform, 0.5f, new Vector3(3, 3, 0), 30).OnUpdate(() => positions.Add(box.Transform.LocalPosition));
            _host.StepFrames(6);
            return positions;
        }

        List<Vector3> first = Shake(42);
        List<Vector3> second = Shake(42);

        Assert.Equal(Vector3.One, box.Transform.LocalScale);
        Assert.Contains(scales, s => s > 1.05f);
        Assert.Equal(first, second);
        Assert.Equal(new Vector3(5, 5, 7), first[^1]);
        // The strength along z is 0, so z must stay at 7 throughout.
        Assert.All(first, p => Assert.Equal(7f, p.Z));
        Assert.Contains(first, p => p.X != 5f);
    }
}
