/*
 * Feeds mouse samples to MouseTouches and checks the touches it returns. An instance remembers the
 * previous position, button state and second finger between Update calls, so the order of samples
 * matters and a test uses one instance throughout. No host is needed, since position, screen size
 * and frame time are passed in.
 */
using System.Numerics;

namespace Tessaro.Engine.Tests.Input;

public sealed class MouseTouchesTests
{
    private static readonly Vector2 Screen = new(800, 600);

    [Fact]
    public void A_press_move_and_release_become_one_fingers_began_moved_stationary_and_ended()
    {
        var mouse = new MouseTouches();
        var phases = new List<(TouchPhase, Vector2, Vector2)>();
        (Vector2 Position, bool Down)[] frames =
        [
            (new Vector2(10, 20), false), (new Vector2(10, 20), true), (new Vector2(15, 30), true),
            (new Vector2(15, 30), true), (new Vector2(40, 30), false), (new Vector2(40, 30), false),
        ];
        // The six samples give four touches: the first and last have the button up with no press
        // to end, so they return nothing.
        foreach (var (position, down) in frames)
        {
            foreach (Touch touch in mouse.Update(position, down, secondFingerModifier: false, Screen, 0.016f))
            {
                Assert.Equal(0, touch.FingerId);
                phases.Add((touch.Phase, touch.Position, touch.DeltaPosition));
            }
        }

        Assert.Equal(
        [
            (TouchPhase.Began, new Vector2(10, 20), Vector2.Zero),
            (TouchPhase.Moved, new Vector2(15, 30), new Vector2(5, 10)),
            (TouchPhase.Stationary, new Vector2(15, 30), Vector2.Zero),
            (TouchPhase.Ended, new Vector2(40, 30), new Vector2(25, 0)),
        ], phases);
    }

    [Fact]
    public void The_modifier_at_the_press_adds_a_second_finger_mirrored_about_the_screen_centre()
    {
        var mouse = new MouseTouches();
        mouse.Update(new Vector2(300, 200), true, secondFingerModifier: true, Screen, 0.016f);
        // The modifier is already up here, yet two fingers remain, because it is read at the
        // press. The mirror of (250, 200) on 800 by 600 is (550, 400); it was (500, 400) before,
        // hence the delta (50, 0).
        IReadOnlyList<Touch> moved = mouse.Update(new Vector2(250, 200), true, secondFingerModifier: false, Screen, 0.016f);

        Assert.Equal(2, moved.Count);
        Assert.Equal((1, new Vector2(550, 400), new Vector2(50, 0)), (moved[1].FingerId, moved[1].Position, moved[1].DeltaPosition));
        Assert.All(mouse.Update(new Vector2(250, 200), false, false, Screen, 0.016f), t => Assert.Equal(TouchPhase.Ended, t.Phase));
        Assert.Single(mouse.Update(new Vector2(250, 200), true, false, Screen, 0.016f));
    }
}
