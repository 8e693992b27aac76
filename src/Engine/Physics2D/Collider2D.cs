/*
 * Tests 2D boxes and circles for overlap on behalf of the physics step. Enabled colliders list
 * themselves in Physics2D.Colliders, and Simulate calls Overlaps on just one collider of a pair,
 * so both must give the same answer. Mixed pairs therefore share BoxCircle.
 */
using System.Numerics;

namespace Tessaro.Engine;

/// <summary>A 2D shape that takes part in contacts; a trigger reports overlaps instead of collisions.</summary>
public abstract class Collider2D : Behaviour
{
    public bool isTrigger { get; set; }

    public Vector2 offset { get; set; }

    /// <summary>The shape's centre in world space.</summary>
    public Vector2 Center
    {
        get
        {
            var position = Transform.Position;
            return new Vector2(position.X, position.Y) + offset;
        }
    }

    internal abstract bool Overlaps(Collider2D other);

    protected internal override void OnEnable() => Physics2D.Colliders.Add(this);

    protected internal override void OnDisable()
    {
        Physics2D.Colliders.Remove(this);
        // Drops remembered contacts, so disabling a touching collider between steps brings no
        // trigger exit, and touching again after re-enabling counts as an enter.
        Physics2D.Forget(this);
    }

    protected static bool BoxCircle(BoxCollider2D box, CircleCollider2D circle)
    {
        var half = box.size / 2;
        // A circle centre inside the box clamps to itself, giving distance 0.
        var nearest = Vector2.Clamp(circle.Center, box.Center - half, box.Center + half);
        return Vector2.DistanceSquared(nearest, circle.Center) <= circle.radius * circle.radius;
    }
}

/// <summary>An axis-aligned 2D box of <see cref="size"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size { get; set; } = Vector2.One;

    /// <summary>
    /// Touching edges count: unit boxes with centres 1 apart on X pass, since 1 &lt;= (1 + 1) / 2.
    /// </summary>
    internal override bool Overlaps(Collider2D other) => other switch
    {
        BoxCollider2D box => MathF.Abs(Center.X - box.Center.X) <= (size.X + box.size.X) / 2
            && MathF.Abs(Center.Y - box.Center.Y) <= (size.Y + box.size.Y) / 2,
        CircleCollider2D circle => BoxCircle(this, circle),
        _ => false,
    };
}

/// <summary>A 2D circle of <see cref="radius"/>.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius { get; set; } = 0.5f;

    /// <summary>
    /// Comparing squares avoids a square root; circles that just touch overlap.
    /// </summary>
    internal override bool Overlaps(Collider2D other) => other switch
    {
        CircleCollider2D circle => Vector2.DistanceSquared(Center, circle.Center) <= (radius + circle.radius) * (radius + circle.radius),
        BoxCollider2D box => BoxCircle(box, this),
        _ => false,
    };
}
