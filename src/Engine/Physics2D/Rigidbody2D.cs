using System.Numerics;

namespace Tessaro.Engine;

/// <summary>How a force or torque is applied.</summary>
public enum ForceMode2D
{
    /// <summary>Spread over the next physics step (scaled by the step's length).</summary>
    Force = 0,

    /// <summary>At once, as a change of momentum.</summary>
    Impulse = 1,
}

/// <summary>A 2D body moved by the physics world: gravity, forces, torques, and the hinge that pins it.</summary>
public sealed class Rigidbody2D : Behaviour
{
    private Vector2 _force;
    private float _torque;

    public float mass { get; set; } = 1f;

    /// <summary>Resistance to turning.</summary>
    public float inertia { get; set; } = 1f;

    public float gravityScale { get; set; } = 1f;

    public Vector2 velocity { get; set; }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float angularVelocity { get; set; }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float rotation { get; set; }

    public Vector2 position
    {
        get => new(Transform.Position.X, Transform.Position.Y);
        set => Transform.Position = new Vector3(value, Transform.Position.Z);
    }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mode == ForceMode2D.Impulse)
        {
            velocity += force / mass;
        }
        else
        {
            _force += force;
        }
    }

    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mode == ForceMode2D.Impulse)
        {
            angularVelocity += torque / inertia;
        }
        else
        {
            _torque += torque;
        }
    }

    internal void Integrate(float step)
    {
        velocity += (Physics2D.gravity * gravityScale + _force / mass) * step;
        angularVelocity += _torque / inertia * step;
        _force = Vector2.Zero;
        _torque = 0;
        rotation += angularVelocity * step;
        var hinge = SceneObject.GetComponent<HingeJoint2D>();
        if (hinge is { Enabled: true })
        {
            velocity = Vector2.Zero;
            position = hinge.Pivot;
        }
        else
        {
            position += velocity * step;
        }
        Transform.LocalEulerAngles = new Vector3(Transform.LocalEulerAngles.X, Transform.LocalEulerAngles.Y, rotation);
    }

    protected internal override void OnEnable() => Physics2D.Bodies.Add(this);

    protected internal override void OnDisable() => Physics2D.Bodies.Remove(this);
}

/// <summary>Pins its body's position to a point it can still turn around: the connected body's position plus the anchor, or the anchor in the world.</summary>
public sealed class HingeJoint2D : Behaviour
{
    private Vector2? _worldAnchor;

    public Rigidbody2D? connectedBody { get; set; }

    public Vector2 anchor { get; set; }

    internal Vector2 Pivot
    {
        get
        {
            if (connectedBody != null)
            {
                return connectedBody.position + anchor;
            }
            _worldAnchor ??= new Vector2(Transform.Position.X, Transform.Position.Y) + anchor;
            return _worldAnchor.Value;
        }
    }
}
