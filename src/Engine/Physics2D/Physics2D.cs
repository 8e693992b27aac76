using System.Numerics;

namespace Tessaro.Engine;

/// <summary>
/// A small 2D physics world: bodies move under gravity, forces and impulses at each fixed step, hinge
/// joints pin a body to a point it turns around, and overlapping colliders report contacts (the start of
/// a collision, and trigger enter, stay and exit). Bodies do not push each other apart. Main thread only.
/// </summary>
public static class Physics2D
{
    public static readonly Vector2 DefaultGravity = new(0, -9.81f);

    internal static readonly List<Rigidbody2D> Bodies = new();
    internal static readonly List<Collider2D> Colliders = new();
    private static readonly HashSet<(Collider2D, Collider2D)> Touching = new();
    private static readonly HashSet<(Collider2D, Collider2D)> Now = new();
    private static readonly List<(Collider2D, Collider2D)> Exits = new();

    public static Vector2 gravity { get; set; } = DefaultGravity;

    /// <summary>Moves the world on by one fixed step; the frame loop calls it after the fixed updates.</summary>
    public static void Simulate(float step)
    {
        foreach (var body in Bodies.ToArray())
        {
            body.Integrate(step);
        }
        Now.Clear();
        var colliders = Colliders.ToArray();
        for (var i = 0; i < colliders.Length; i++)
        {
            for (var j = i + 1; j < colliders.Length; j++)
            {
                var a = colliders[i];
                var b = colliders[j];
                if (a.SceneObject != b.SceneObject && a.Overlaps(b))
                {
                    Now.Add(Key(a, b));
                }
            }
        }
        foreach (var pair in Now)
        {
            Report(pair, Touching.Contains(pair) ? ContactPhase.Stay : ContactPhase.Enter);
        }
        // Listeners may disable or destroy colliders, which forgets their pairs: the exits are collected
        // before any is reported, and only pairs of colliders still enabled are kept for the next step.
        Exits.Clear();
        foreach (var pair in Touching)
        {
            if (!Now.Contains(pair))
            {
                Exits.Add(pair);
            }
        }
        foreach (var pair in Exits)
        {
            Report(pair, ContactPhase.Exit);
        }
        Exits.Clear();
        Touching.Clear();
        foreach (var pair in Now)
        {
            if (pair.Item1.IsActiveAndEnabled && pair.Item2.IsActiveAndEnabled)
            {
                Touching.Add(pair);
            }
        }
    }

    internal static void Forget(Collider2D collider) => Touching.RemoveWhere(pair => pair.Item1 == collider || pair.Item2 == collider);

    internal static void Reset()
    {
        Bodies.Clear();
        Colliders.Clear();
        Touching.Clear();
        Exits.Clear();
        gravity = DefaultGravity;
    }

    private static (Collider2D, Collider2D) Key(Collider2D a, Collider2D b) =>
        a.GetHashCode() <= b.GetHashCode() ? (a, b) : (b, a);

    private enum ContactPhase
    {
        Enter,
        Stay,
        Exit,
    }

    private static void Report((Collider2D A, Collider2D B) pair, ContactPhase phase)
    {
        if (pair.A.isTrigger || pair.B.isTrigger)
        {
            Trigger(pair.A, pair.B, phase);
            Trigger(pair.B, pair.A, phase);
        }
        else if (phase == ContactPhase.Enter)
        {
            Collide(pair.A, pair.B);
            Collide(pair.B, pair.A);
        }
    }

    private static void Trigger(Collider2D self, Collider2D other, ContactPhase phase)
    {
        foreach (var listener in Listeners<ITriggerListener2D>(self))
        {
            switch (phase)
            {
                case ContactPhase.Enter: listener.OnTriggerEnter2D(other); break;
                case ContactPhase.Stay: listener.OnTriggerStay2D(other); break;
                default: listener.OnTriggerExit2D(other); break;
            }
        }
    }

    private static void Collide(Collider2D self, Collider2D other)
    {
        var collision = new Collision2D(other, self, other.SceneObject.GetComponent<Rigidbody2D>());
        foreach (var listener in Listeners<ICollisionListener2D>(self))
        {
            listener.OnCollisionEnter2D(collision);
        }
    }

    private static List<T> Listeners<T>(Collider2D collider)
        where T : class
    {
        var listeners = new List<T>();
        if (!collider.IsDestroyed)
        {
            collider.SceneObject.GetComponents(listeners);
        }
        return listeners;
    }
}

/// <summary>A component told when a 2D collision with its object starts.</summary>
public interface ICollisionListener2D
{
    void OnCollisionEnter2D(Collision2D collision);
}

/// <summary>A component told when another 2D collider enters, stays in or leaves a trigger of its object.</summary>
public interface ITriggerListener2D
{
    void OnTriggerEnter2D(Collider2D other);

    void OnTriggerStay2D(Collider2D other);

    void OnTriggerExit2D(Collider2D other);
}

/// <summary>A 2D collision: the other collider, this object's collider and the other's body, when it has one.</summary>
public sealed record Collision2D(Collider2D collider, Collider2D otherCollider, Rigidbody2D? rigidbody);
