using System.Numerics;

namespace Tessaro.Engine;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 Origin { get; } = origin;

    public Vector3 Direction { get; } = direction == Vector3.Zero ? Vector3.UnitZ : Vector3.Normalize(direction);

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>Whether scene ray casts hit trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>
/// Ray casts against the colliders of the scene (their world boxes). Allocates nothing.
/// </summary>
public static class Physics
{
    public const int DefaultRaycastLayers = ~(1 << 2); // every layer but "Ignore Raycast"

    public const int AllLayers = -1;

    /// <summary>The nearest collider the ray enters within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        float best = maxDistance;
        bool found = false;
        List<Collider> colliders = Collider.InScene;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider collider = colliders[i];
            if (collider.IsDestroyed || (layerMask & (1 << (collider.SceneObject.Layer & 31))) == 0 ||
                (triggers == QueryTriggerInteraction.Ignore && collider is BoxCollider { IsTrigger: true }))
            {
                continue;
            }

            if (Enter(ray, collider.Bounds, out float distance, out Vector3 normal) && distance <= best)
            {
                best = distance;
                found = true;
                hit = new RaycastHit { Collider = collider, Distance = distance, Point = ray.GetPoint(distance), Normal = normal };
            }
        }

        return found;
    }

    // Slab test: the distance at which the ray enters the box (0 when it starts inside).
    private static bool Enter(Ray ray, Bounds box, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        float near = 0f, far = float.PositiveInfinity;
        Vector3 min = box.Min, max = box.Max;
        for (int axis = 0; axis < 3; axis++)
        {
            float origin = Component(ray.Origin, axis), direction = Component(ray.Direction, axis);
            float lo = Component(min, axis), hi = Component(max, axis);
            if (MathF.Abs(direction) < 1e-8f)
            {
                if (origin < lo || origin > hi)
                {
                    return false;
                }

                continue;
            }

            float t1 = (lo - origin) / direction, t2 = (hi - origin) / direction;
            float sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }

            if (t1 > near)
            {
                near = t1;
                normal = axis switch { 0 => new Vector3(sign, 0, 0), 1 => new Vector3(0, sign, 0), _ => new Vector3(0, 0, sign) };
            }

            far = MathF.Min(far, t2);
            if (near > far)
            {
                return false;
            }
        }

        distance = near;
        return true;
    }

    private static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}

/// <summary>One hit of a 2D query.</summary>
public struct RaycastHit2D
{
    public Collider2D? Collider { get; set; }

    public Vector2 Centroid { get; set; }

    public Vector2 Point { get; set; }

    public Vector2 Normal { get; set; }

    public float Distance { get; set; }

    public float Fraction { get; set; }
}

/// <summary>Point queries against the 2D colliders.</summary>
public static class Physics2DQueries
{
    /// <summary>The first enabled 2D collider on the layers of <paramref name="layerMask"/> that holds <paramref name="point"/>; an empty hit when none does.</summary>
    public static RaycastHit2D PointHit(Vector2 point, int layerMask = Physics.DefaultRaycastLayers)
    {
        List<Collider2D> colliders = Physics2D.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider2D collider = colliders[i];
            if (collider.IsDestroyed || (layerMask & (1 << (collider.SceneObject.Layer & 31))) == 0)
            {
                continue;
            }

            bool inside = collider switch
            {
                BoxCollider2D box => MathF.Abs(point.X - box.Center.X) <= box.size.X / 2 && MathF.Abs(point.Y - box.Center.Y) <= box.size.Y / 2,
                CircleCollider2D circle => Vector2.DistanceSquared(point, circle.Center) <= circle.radius * circle.radius,
                _ => false,
            };
            if (inside)
            {
                return new RaycastHit2D { Collider = collider, Point = point, Centroid = point };
            }
        }

        return new RaycastHit2D { Point = point, Centroid = point };
    }
}
