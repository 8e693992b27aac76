using System.Numerics;
using QuilWin;
using Tessaro.Engine;

namespace Framework.Helpers;

/// <summary>
/// Puts window elements under the 2D physics for UI scripts: gravity, colliders fitted to an element's
/// size, bodies, hinges, forces and torques, and contact reports to the element's script.
/// </summary>
public static class PhysicsHelper
{
    /// <summary>The scene object that renders an element, and the element's layout size.</summary>
    internal static Func<QLWElement, (SceneObject Target, Vector2 Size)> Geometry { get; set; } = DefaultGeometry;

    public static void SetGravity(Vector2 gravity) => Physics2D.gravity = gravity;

    /// <summary>Replaces a 3D box of the element's object by a 2D box of the element's size.</summary>
    public static void FitBoxCollider(QLWElement element, bool isTrigger)
    {
        var (target, size) = Geometry(element);
        var box3D = target.GetComponent<BoxCollider>();
        if (box3D != null)
        {
            EngineObject.Destroy(box3D);
        }
        var box = target.GetComponent<BoxCollider2D>() ?? target.AddComponent<BoxCollider2D>();
        box.size = size;
        box.isTrigger = isTrigger;
    }

    /// <summary>A 2D circle whose radius is half the element's width.</summary>
    public static void FitCircleCollider(QLWElement element, bool isTrigger)
    {
        var (target, size) = Geometry(element);
        var circle = target.GetComponent<CircleCollider2D>() ?? target.AddComponent<CircleCollider2D>();
        circle.radius = size.X / 2;
        circle.isTrigger = isTrigger;
    }

    public static Rigidbody2D AddRigidBody(QLWElement element) => Body(Geometry(element).Target);

    /// <summary>Always a new hinge; the body is added only when the object has none.</summary>
    public static HingeJoint2D AddHingeJoint(QLWElement element)
    {
        var target = Geometry(element).Target;
        Body(target);
        return target.AddComponent<HingeJoint2D>();
    }

    /// <summary>A continuous force over this physics step.</summary>
    public static void AddForce(QLWElement element, Vector2 force) => AddRigidBody(element).AddForce(force);

    /// <summary>A torque applied at once, as an impulse.</summary>
    public static void AddTorque(QLWElement element, float torque) => AddRigidBody(element).AddTorque(torque, ForceMode2D.Impulse);

    public static void AddCollisionDetector(QLWElement element, string functionToCall)
    {
        var detector = Geometry(element).Target.AddComponent<UICollisionDetecor>();
        detector.element = element;
        detector.functionToCall = functionToCall;
    }

    public static void AddTriggerDetector(QLWElement element, string? functionToCallOnEnter, string? functionToCallOnStay, string? functionToCallOnExit)
    {
        var detector = Geometry(element).Target.AddComponent<UITriggerDetector>();
        detector.element = element;
        detector.functionToCallOnEnter = functionToCallOnEnter;
        detector.functionToCallOnStay = functionToCallOnStay;
        detector.functionToCallOnExit = functionToCallOnExit;
    }

    internal static void ResetForTests() => Geometry = DefaultGeometry;

    private static Rigidbody2D Body(SceneObject target) => target.GetComponent<Rigidbody2D>() ?? target.AddComponent<Rigidbody2D>();

    // The element's own scene object, sized by its layout size.
    private static (SceneObject, Vector2) DefaultGeometry(QLWElement element)
    {
        SceneObject target = element.UISceneObject
            ?? throw new InvalidOperationException("The element " + element + " has no scene object to give a physics body.");
        return (target, new Vector2(element.Width, element.Height));
    }
}
