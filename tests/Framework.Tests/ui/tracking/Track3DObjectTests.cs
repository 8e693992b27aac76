/*
 * Checks where a Track3DObject places its marker for a target seen by the main camera, with and
 * without smoothing. Scene builds camera, target and tracker, and each test opens its UIScope
 * first. The tests move the target and then update the tracker in one of three ways: by engine
 * steps, by HardUpdate or by UpdateTest.
 */
using System.Numerics;
using Framework.UI;
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.tracking;

public class Track3DObjectTests
{
    // The main camera sits at the origin looking along +z with a 60° view; the layout is 1334 x 750.
    private static (Track3DObject Tracker, SceneObject Target) Scene(float damp)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var target = new SceneObject("Ship");
        var tracker = new SceneObject("Marker").AddComponent<Track3DObject>();
        tracker.CameraTarget = camera;
        tracker.Target = target.Transform;
        tracker.damp = damp;
        return (tracker, target);
    }

    // The x of the view's right edge at depth 10.
    private static float RightEdge => MathF.Tan(MathF.PI / 6) * 1334f / 750f * 10;

    /// <summary>
    /// A share of 1 is the right edge of the view, half of 1334 or 667 from the centre. With
    /// damping the marker stops at 600.3, nine tenths of that; without it the full 667 is reached.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0f, 1f, 667f, 0f)]
    [InlineData(0.2f, 0f, 0f, 0f)]
    [InlineData(0.2f, 1f, 600.3f, 0f)]
    [InlineData(0f, -0.5f, -333.5f, 0f)]
    public void The_marker_follows_the_projected_target_and_smoothing_keeps_it_within_the_limit(float damp, float edgeShare, float x, float y)
    {
        using var scope = new UIScope();
        var (tracker, target) = Scene(damp);
        target.Transform.Position = new Vector3(RightEdge * edgeShare, 0, 10);

        // Two seconds of frames let the smoothed cases settle before the position is read.
        for (int i = 0; i < 120; i++)
        {
            EngineLoop.Step(1 / 60f);
        }
        Vector3 p = tracker.Transform.LocalPosition;
        Assert.Equal(x, p.X, 1);
        Assert.Equal(y, p.Y, 1);
        Assert.Equal(0, p.Z);
    }

    [Fact]
    public void Smoothing_moves_gradually_hard_update_jumps_and_a_lost_target_parks_the_marker()
    {
        using var scope = new UIScope();
        var (tracker, target) = Scene(0.2f);
        target.Transform.Position = new Vector3(RightEdge * 0.5f, 0, 10);

        EngineLoop.Step(1 / 60f);
        float first = tracker.Transform.LocalPosition.X;
        // One frame must move the marker, but by less than half of the way to 333.5.
        Assert.InRange(first, 1, 333.5f / 2);
        for (int i = 0; i < 60; i++)
        {
            EngineLoop.Step(1 / 60f);
        }
        // The 1.0 is a tolerance, whereas the integer 1 in the other checks means one decimal
        // place.
        Assert.Equal(333.5, tracker.Transform.LocalPosition.X, 1.0);

        target.Transform.Position = new Vector3(-RightEdge * 0.5f, 0, 10);
        // No frame runs in between, so the marker crosses from 333.5 to -333.5 in this call
        // despite the damping of 0.2.
        tracker.HardUpdate();
        Assert.Equal(-333.5f, tracker.Transform.LocalPosition.X, 1);

        tracker.Target = null;
        EngineLoop.Step(1 / 60f);
        Assert.Equal(new Vector3(0, 100, 0), tracker.Transform.LocalPosition);
    }

    [Fact]
    public void The_limited_update_clamps_and_shows_the_container_only_beyond_the_limit()
    {
        using var scope = new UIScope();
        var (tracker, target) = Scene(0);
        var container = new QLWContainer(new QLWContainerModel { Id = "Arrow" });
        tracker.Container = container;
        tracker.onlyDisplayWhenOutOfScreen = true;

        // Exactly on the edge still counts as inside, so the container stays hidden.
        target.Transform.Position = new Vector3(RightEdge, 0, 10);
        tracker.UpdateTest();
        Assert.False(container.Visible);
        Assert.Equal(667, tracker.Transform.LocalPosition.X, 1);

        // Three times the edge would project to 2001; the marker is held at 1334 and the container
        // appears.
        target.Transform.Position = new Vector3(RightEdge * 3, 0, 10);
        tracker.UpdateTest();
        Assert.True(container.Visible);
        Assert.Equal(1334, tracker.Transform.LocalPosition.X, 1);
    }
}
