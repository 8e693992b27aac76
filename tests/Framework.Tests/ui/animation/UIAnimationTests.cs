/*
 * Checks the ready-made UI tweens by their values over time and by the sounds they ask for. The
 * theory picks a tween and a matching reader by kind name, reads at once, steps past the end and
 * reads again. The spin test swaps in a sound recorder whose clock is moved by Run, so sound times
 * follow the stepped time and not the real clock.
 */
using System.Numerics;
using Framework.Core;
using Framework.UI;
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.animation;

public class UIAnimationTests
{
    /// <summary>
    /// Stamps each sound with Now, which Run advances after the engine step, so a sound carries the
    /// time at which its step began.
    /// </summary>
    private sealed class SoundRecorder : IUISoundPlayer
    {
        public readonly List<(string Id, double At)> Plays = [];

        public double Now;

        public void Play(string soundId, float delay) => Plays.Add((soundId, Math.Round(Now, 2)));
    }

    private static void Run(float seconds, SoundRecorder? sounds = null)
    {
        // The small slack absorbs rounding in the summed floats, so 1.5 s gives 30 steps and not
        // 31.
        for (float t = 0; t < seconds - 0.0001f; t += 0.05f)
        {
            EngineLoop.Step(0.05f);
            if (sounds != null)
            {
                sounds.Now += 0.05;
            }
        }
    }

    /// <summary>
    /// Position rows hold X and Y, which shows that the other axis stays put; the remaining rows
    /// fill the second place with 0.
    /// </summary>
    public static TheoryData<string, float[]> Kinds => new()
    {
        // tween kind → values read at once and at the end (1 s): first pair at once, second at the end
        { "x", [100, 4, 200, 4] },
        { "y", [3, 100, 3, 200] },
        { "alpha", [0.2f, 0, 0.8f, 0] },
        { "width", [10, 0, 20, 0] },
        { "punch", [1, 0, 1, 0] },
        { "scale", [0.5f, 0, 2, 0] },
        { "rotate", [30, 0, 40, 0] }, // 400 degrees read back as 40
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_tween_kind_starts_and_ends_where_asked(string kind, float[] expected)
    {
        using var scope = new UIScope();
        var elt = new QLWContainer(new QLWContainerModel { X = 3, Y = 4, Width = 10 });
        elt.Update();
        Transform transform = elt.UISceneObject!.Transform;
        Widget widget = elt.Widget!;
        // Collects each width seen on the way, to show that the tween stays between 10 and 20 and
        // not just that it ends well.
        var widths = new HashSet<int>();
        Func<float[]> read = kind switch
        {
            "x" => () => [elt.X, elt.Y],
            "y" => () => [elt.X, elt.Y],
            "alpha" => () => [elt.Opacity, 0],
            "width" => () => { widths.Add(widget.Width); return [widget.Width, 0]; },
            "punch" or "scale" => () => [transform.LocalScale.X, 0],
            _ => () => [transform.LocalEulerAngles.Z, 0],
        };
        Tween tween = kind switch
        {
            "x" => UIAnimation.TweenX(elt, 100, 200, 1, true),
            "y" => UIAnimation.TweenY(elt, 100, 200, 1, true),
            "alpha" => UIAnimation.TweenAlpha(elt, 0.2f, 0.8f, 1, true),
            "width" => UIAnimation.TweenWidth(widget, 10, 20, 1),
            "punch" => UIAnimation.TweenPunchScale(elt, 1, 0.2f, 1),
            "scale" => UIAnimation.TweenScale(elt, 0.5f, 2, 1),
            _ => UIAnimation.Rotate(elt, 1, 30, 400),
        };
        float[] first = read();
        // 25 steps of 0.05 s make 1.25 s, safely past the 1 s duration.
        for (int i = 0; i < 25; i++)
        {
            EngineLoop.Step(0.05f);
            read();
        }

        Assert.True(tween.IsComplete);
        float[] last = read();
        Assert.Equal(expected, [.. first, .. last], new ToleranceComparer(0.01f));
        if (kind == "width")
        {
            Assert.All(widths, w => Assert.InRange(w, 10, 20));
        }
    }

    [Fact]
    public void A_spin_plays_its_sound_once_per_started_turn_and_is_filed_under_the_transform()
    {
        using var scope = new UIScope();
        SystemUpdater.Initialize(null);
        var sounds = new SoundRecorder();
        QLWElement.SoundPlayer = sounds;
        var elt = new QLWContainer();
        Transform transform = elt.UISceneObject!.Transform;

        Tween spin = UIAnimation.Spin(elt, 1, 2.5f);
        Assert.Equal(1, transform.LocalEulerAngles.Z, 3);
        // The spin is filed under the transform, so a kill by scene object leaves it running.
        TweenHelper.KillTween(elt.UISceneObject);
        Assert.True(spin.IsActive);
        Run(1.5f, sounds);

        Assert.True(spin.IsComplete);
        // 2.5 turns give three sounds, because the last half turn also counts as started.
        Assert.Equal([UIAnimation.SpinSound, UIAnimation.SpinSound, UIAnimation.SpinSound], sounds.Plays.Select(p => p.Id));
        Assert.Equal(3, sounds.Plays.Count);
        Assert.Equal(0.4, sounds.Plays[0].At, 1);
        Assert.Equal(1.2, sounds.Plays[2].At, 1);

        Tween other = UIAnimation.Spin(elt, 1, 0);
        // Killed before any time is stepped, so this spin adds no sound and the count stays at 3.
        TweenHelper.KillTween(elt);
        Assert.False(other.IsActive);
        Assert.Equal(3, sounds.Plays.Count);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) <= tolerance;

        /// <summary>
        /// Closeness within a tolerance cannot be expressed in a hash, so all values share one and
        /// Equals decides.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
