/*
 * Checks PhysicsHelper against a running simulation: fitting colliders, adding bodies, joints and
 * forces, and passing contacts on to functions in an element's script. Element builds a button
 * whose script appends a word to its own model id, so the id doubles as a log of the calls made
 * and their order. The tests place elements, step the host in frames of 0.02 seconds and read back
 * positions, velocities or that log. Gravity is set through a static call, so tests that depend on
 * it set it before stepping.
 */
using System.Numerics;
using Framework.Helpers;
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.script.Support;
using Tessaro.Framework.Tests.ui;

namespace Tessaro.Framework.Tests.player;

public sealed class PhysicsHelperTests : IDisposable
{
    /// <summary>
    /// Each handler appends its mark to the id: an element named wall that is hit once ends up as
    /// "wall|hit".
    /// </summary>
    private const string Recorder =
        "void OnHit(QLWElement e, object c) { e.Model.Id = e.Model.Id + \"|hit\"; }\n"
        + "void OnOther(QLWElement e, object c) { e.Model.Id = e.Model.Id + \"|other\"; }\n"
        + "void OnEnter(QLWElement e, object c) { e.Model.Id = e.Model.Id + \"|enter\"; }\n"
        + "void OnStay(QLWElement e, object c) { e.Model.Id = e.Model.Id + \"|stay\"; }\n"
        + "void OnExit(QLWElement e, object c) { e.Model.Id = e.Model.Id + \"|exit\"; }\n";

    /// <summary>
    /// The 0.02 second step is what the distances and speeds below are worked out from.
    /// </summary>
    private readonly ScriptHost _host = new(0.02f);
    private readonly ProgramScope _programs = new();

    public void Dispose()
    {
        _programs.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The id starts as the name, which becomes the first part of the log. With scripted false the
    /// script is null, so the element can take part in contacts without recording them.
    /// </summary>
    private static QLWElement Element(string name, int width, int height, Vector2 position, bool scripted = true)
    {
        var target = new SceneObject(name);
        var element = new QsButton(target, new QsButtonModel { Id = name, Width = width, Height = height, Script = scripted ? Recorder : null });
        target.Transform.Position = new Vector3(position, 0);
        return element;
    }

    [Fact]
    public void Colliders_are_fitted_to_the_element_and_kept_single()
    {
        var element = Element("panel", 80, 40, Vector2.Zero);
        element.UISceneObject!.AddComponent<BoxCollider>();
        PhysicsHelper.FitCircleCollider(element, true);
        // Fitting twice with different trigger flags must leave one box that carries the later
        // flag.
        PhysicsHelper.FitBoxCollider(element, false);
        PhysicsHelper.FitBoxCollider(element, true);

        var circle = element.UISceneObject!.GetComponent<CircleCollider2D>()!;
        var boxes = new List<BoxCollider2D>();
        element.UISceneObject!.GetComponents(boxes);
        // The radius is 40, half the width of 80; half the height would give 20.
        Assert.Equal((40f, true), (circle.radius, circle.isTrigger));
        Assert.Equal((new Vector2(80, 40), true), (Assert.Single(boxes).size, boxes[0].isTrigger));
        // The 3D BoxCollider is checked after a step, by which time its removal must have taken
        // effect.
        _host.Host.Step();
        Assert.Null(element.UISceneObject!.GetComponent<BoxCollider>());
    }

    [Fact]
    public void Hinges_are_always_new_and_share_one_body()
    {
        var element = Element("door", 10, 10, Vector2.Zero);
        var first = PhysicsHelper.AddHingeJoint(element);
        var second = PhysicsHelper.AddHingeJoint(element);
        var bodies = new List<Rigidbody2D>();
        element.UISceneObject!.GetComponents(bodies);
        Assert.NotSame(first, second);
        Assert.Single(bodies);
        // AddRigidBody returns the body that the hinges already added instead of making another.
        Assert.Same(bodies[0], PhysicsHelper.AddRigidBody(element));

        // A hinged body turns but stays where it is pinned.
        PhysicsHelper.AddTorque(element, 90);
        _host.Host.StepFrames(10);
        Assert.Equal(Vector3.Zero, element.UISceneObject!.Transform.Position);
        Assert.True(bodies[0].rotation > 0);
    }

    [Fact]
    public void Gravity_moves_bodies_and_a_torque_acts_at_once_while_a_force_acts_over_a_step()
    {
        PhysicsHelper.SetGravity(Vector2.Zero);
        var pushed = Element("pushed", 10, 10, Vector2.Zero);
        var turned = Element("turned", 10, 10, new Vector2(100, 0));
        PhysicsHelper.AddForce(pushed, new Vector2(5, 0));
        PhysicsHelper.AddTorque(turned, 5);
        // The torque shows in the angular velocity before any step has run, whereas the force
        // below needs one.
        Assert.Equal(5, turned.UISceneObject!.GetComponent<Rigidbody2D>()!.angularVelocity);
        _host.Host.Step();
        // A force of 5 over one 0.02 second step gives a speed of 0.1; with gravity at zero
        // nothing else adds to it.
        Assert.Equal(5 * 0.02f, pushed.UISceneObject!.GetComponent<Rigidbody2D>()!.velocity.X, 5);

        PhysicsHelper.SetGravity(new Vector2(0, -10));
        var falling = Element("falling", 10, 10, new Vector2(-100, 0));
        PhysicsHelper.AddRigidBody(falling);
        _host.Host.StepFrames(50);
        // 50 steps make one second, for which ½ · 10 · 1² gives a fall of 5. Adding up step by
        // step, with velocity updated before position, gives 5.1, and the range admits both.
        Assert.InRange(falling.UISceneObject!.Transform.Position.Y, -5.2f, -4.9f);
    }

    [Fact]
    public void A_collision_calls_every_detector_of_the_element_once()
    {
        PhysicsHelper.SetGravity(Vector2.Zero);
        var moving = Element("moving", 10, 10, new Vector2(-30, 0));
        var wall = Element("wall", 10, 10, Vector2.Zero);
        PhysicsHelper.FitBoxCollider(moving, false);
        PhysicsHelper.FitBoxCollider(wall, false);
        PhysicsHelper.AddCollisionDetector(wall, "OnHit");
        PhysicsHelper.AddCollisionDetector(wall, "OnOther");
        // At 500 units a second the box moves 10 per step. Its right edge starts at -25 and the
        // wall's left edge is at -5, so the gap of 20 closes in two steps and four leave room for
        // the contact to be reported.
        PhysicsHelper.AddRigidBody(moving).velocity = new Vector2(500, 0);

        _host.Host.StepFrames(4);
        // Both detectors are called, in the order they were added, and further steps must not
        // repeat them.
        Assert.Equal("wall|hit|other", wall.Model!.Id);
    }

    [Fact]
    public void A_trigger_reports_enter_stay_and_exit_and_skips_empty_names()
    {
        PhysicsHelper.SetGravity(Vector2.Zero);
        var zone = Element("zone", 20, 20, Vector2.Zero);
        var partial = Element("partial", 20, 20, new Vector2(1000, 0));
        var visitor = Element("visitor", 4, 4, new Vector2(-30, 0), scripted: false);
        PhysicsHelper.FitBoxCollider(zone, true);
        PhysicsHelper.FitCircleCollider(visitor, false);
        PhysicsHelper.AddTriggerDetector(zone, "OnEnter", "OnStay", "OnExit");
        // The visitor moves 20 units per step, so its centre passes -10, 10, 30 and 50. With a
        // radius of 2 it overlaps the zone, which spans -10 to 10, at the first two stops and has
        // left at the third: enter, stay, exit.
        PhysicsHelper.AddRigidBody(visitor).velocity = new Vector2(1000, 0);

        _host.Host.StepFrames(4);
        Assert.Equal("zone|enter|stay|exit", zone.Model!.Id);

        PhysicsHelper.FitBoxCollider(partial, true);
        PhysicsHelper.AddTriggerDetector(partial, "OnEnter", "", null);
        // Without this the visitor would keep moving 20 units per step and leave the partial zone
        // by itself.
        visitor.UISceneObject!.GetComponent<Rigidbody2D>()!.velocity = new Vector2(0, 0);
        visitor.UISceneObject!.Transform.Position = new Vector3(1000, 0, 0);
        _host.Host.StepFrames(2);
        // Moving far away ends the overlap, but the exit name is null and the stay name empty, so
        // the log holds enter alone.
        visitor.UISceneObject!.Transform.Position = new Vector3(5000, 0, 0);
        _host.Host.StepFrames(2);
        Assert.Equal("partial|enter", partial.Model!.Id);
    }

    [Fact]
    public void A_destroyed_element_calls_nothing()
    {
        PhysicsHelper.SetGravity(Vector2.Zero);
        var owner = Element("owner", 10, 10, Vector2.Zero);
        // The detector sits on a separate object and is wired by hand, so destroying the owner
        // leaves the detector and its collider in place.
        var target = new SceneObject("target");
        var box = target.AddComponent<BoxCollider2D>();
        box.size = new Vector2(10, 10);
        var detector = target.AddComponent<UICollisionDetecor>();
        detector.element = owner;
        detector.functionToCall = "OnHit";
        // Taken before Destroy so that the id can still be read through this reference afterwards.
        QLWElementModel model = owner.Model!;
        owner.Destroy();
        var other = Element("other", 10, 10, Vector2.Zero, scripted: false);
        PhysicsHelper.FitBoxCollider(other, false);
        _host.Host.StepFrames(2);
        Assert.Equal("owner", model.Id);
    }
}
