/*
 * Checks the static Pinch queries: when a two-finger gesture counts as a pinch, the distance,
 * ratio and deltas it reports, and the ray cast through the midpoint of the fingers. TouchRig
 * steps 0.04 s per frame, and the time the fingers stay pressed decides when the pinch becomes
 * active, so the number of steps before each query matters. Distances are measured against the gap
 * between the fingers at their press.
 */
using Tessaro.Engine;
using static Tessaro.Framework.Tests.app.Input.TouchRig;

namespace Tessaro.Framework.Tests.app.Input;

public sealed class PinchTests : IDisposable
{
    private readonly TouchRig _rig = new(frameTime: 0.04f);

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Puts both fingers on the line y = 200, so the gap is simply right minus left and the
    /// midpoint lies halfway between them.
    /// </summary>
    private void Two(TouchPhase phase, float left, float right) =>
        _rig.Step(T(0, phase, left, 200), T(1, phase, right, 200));

    [Fact]
    public void A_pinch_starts_after_its_delay_and_reports_distance_ratio_and_deltas()
    {
        Two(TouchPhase.Began, 450, 550); // 100 px apart
        Assert.False(Pinch.IsPinching());
        Assert.Equal(TouchPhase.Ended, Pinch.GetPinchPhase());
        Two(TouchPhase.Stationary, 450, 550);
        Assert.False(Pinch.IsPinching()); // pressed 0.08 s: not past the delay

        // The third frame brings the press to 0.12 s, past the delay. The gap is now 120 px
        // against 100 at the press, which makes the distance 20.
        Two(TouchPhase.Moved, 440, 560);
        Assert.True(Pinch.IsPinching());
        Assert.Equal(TouchPhase.Began, Pinch.GetPinchPhase());
        Assert.Equal(20f, Pinch.GetPinchDistance(), 3);
        Assert.Equal(20f, Pinch.GetPinchDistanceDelta(), 3); // the first active update's delta is the whole distance

        // The gap grows to 150 px: distance 150-100 = 50, ratio 150/100 = 1.5, and deltas against
        // the previous frame of 50-20 = 30 and 1.5-1.2 = 0.3.
        Two(TouchPhase.Moved, 425, 575);
        Assert.Equal(50f, Pinch.GetPinchDistance(), 3);
        Assert.Equal(1.5f, Pinch.GetPinchRatio(), 3);
        Assert.Equal(30f, Pinch.GetPinchDistanceDelta(), 3);
        Assert.Equal(0.3f, Pinch.GetPinchRatioDelta(), 3);
        Assert.Equal(TouchPhase.Moved, Pinch.GetPinchPhase());

        Two(TouchPhase.Stationary, 425, 575);
        Assert.Equal(TouchPhase.Stationary, Pinch.GetPinchPhase());

        _rig.Step(T(0, TouchPhase.Stationary, 425, 200), T(1, TouchPhase.Ended, 575, 200));
        Assert.True(Pinch.IsPinching()); // the lifted finger is still listed within its tap timeout
        // Five more frames, 0.2 s, outlast the tap timeout of the lifted finger, after which the
        // pinch ends and the values return to 0 and 1.
        for (int i = 0; i < 5; i++)
        {
            _rig.Step(T(0, TouchPhase.Stationary, 425, 200));
        }

        Assert.False(Pinch.IsPinching());
        Assert.Equal(TouchPhase.Ended, Pinch.GetPinchPhase());
        Assert.Equal((0f, 1f), (Pinch.GetPinchDistance(), Pinch.GetPinchRatio()));
    }

    [Fact]
    public void Presses_that_began_at_one_point_keep_a_ratio_of_one()
    {
        for (int i = 0; i < 4; i++)
        {
            // The fingers start with no gap and move 20 px further apart per frame, to 60 px. A
            // ratio against a starting gap of zero would divide by zero, so it stays at 1 while
            // the distance still grows.
            Two(i == 0 ? TouchPhase.Began : TouchPhase.Moved, 500 - i * 10, 500 + i * 10);
        }

        Assert.True(Pinch.IsPinching());
        Assert.Equal(60f, Pinch.GetPinchDistance(), 3);
        Assert.Equal(1f, Pinch.GetPinchRatio());
        Assert.Equal(0f, Pinch.GetPinchRatioDelta());
    }

    [Fact]
    public void Ray_queries_hit_nothing_without_a_pinch_and_warn_once_without_a_main_camera()
    {
        RaycastHit hit = default;
        RaycastHit2D hit2D = default;
        // With no pinch there is no midpoint to cast through, so both queries return false.
        Assert.False(Pinch.Raycast3D(ref hit, null));
        Assert.False(Pinch.GetPinchRayHit2D(ref hit2D, [5]));

        for (int i = 0; i < 4; i++)
        {
            Two(i == 0 ? TouchPhase.Began : TouchPhase.Stationary, 400, 600);
        }

        Assert.True(Pinch.IsPinching());
        Assert.False(Pinch.GetPinchRayHit3D(ref hit, [1]));
        Assert.False(Pinch.Raycast3D(ref hit, null));
        Assert.Null(hit.Collider);
        // Warnings may land in the host's log or in the rig's lines, so the two are counted
        // together; the repeated queries must add up to one message.
        Assert.Single(_rig.Host.Logs.Messages.Select(m => m.Message).Concat(_rig.Lines), m => m.Contains("need a main camera"));
    }

    [Fact]
    public void Ray_queries_find_the_collider_under_the_pinch_midpoint()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var target = new SceneObject("target");
        target.Transform.Position = new System.Numerics.Vector3(0, 0, 10);
        target.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(2, 2, 2);
        for (int i = 0; i < 4; i++)
        {
            Two(i == 0 ? TouchPhase.Began : TouchPhase.Stationary, 400, 600); // midpoint (500, 200)... off the box
        }

        RaycastHit hit = default;
        Assert.False(Pinch.Raycast3D(ref hit, null));
        // Presses again at y = 250, which moves the midpoint to (500, 250), where the box stands.
        for (int i = 0; i < 4; i++)
        {
            _rig.Step(T(0, i == 0 ? TouchPhase.Began : TouchPhase.Stationary, 400, 250), T(1, i == 0 ? TouchPhase.Began : TouchPhase.Stationary, 600, 250));
        }

        Assert.True(Pinch.Raycast3D(ref hit, null)); // midpoint at the screen centre
        Assert.Same(target, hit.Collider!.SceneObject);
        Assert.False(Pinch.Raycast3D(ref hit, [0])); // its layer left out
        Assert.NotNull(camera);
    }
}
