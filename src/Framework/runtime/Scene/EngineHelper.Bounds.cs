using System.Numerics;
using Tessaro.Engine;

namespace Framework.Helpers;

public static partial class EngineHelper
{
    // Reused for every bounds walk; the walks do not nest.
    private static readonly List<Renderer> RendererScratch = new();

    /// <summary>A zero-size box at the transform's position grown around every valid renderer of its active hierarchy.</summary>
    public static Bounds CalculateBoundsRecursively(Transform transform) => CalculateBoundsRecursively(transform, false);

    /// <summary>As above, with the renderers of inactive descendants too when asked.</summary>
    public static Bounds CalculateBoundsRecursively(Transform transform, bool includeInactive)
    {
        var bounds = new Bounds(transform.Position, Vector3.Zero);
        Encapsulate(ref bounds, transform, includeInactive, null, Vector3.Zero);
        return bounds;
    }

    /// <summary>As the first form, counting only renderers whose object's layer is in <paramref name="layerMask"/>.</summary>
    public static Bounds CalculateBoundsRecursively(Transform transform, int layerMask)
    {
        var bounds = new Bounds(transform.Position, Vector3.Zero);
        Encapsulate(ref bounds, transform, false, layerMask, Vector3.Zero);
        return bounds;
    }

    /// <summary>Grows <paramref name="bounds"/> around every valid renderer of the active hierarchy, without resetting it first.</summary>
    public static Bounds CalculateBoundsRecursivelyAdditive(ref Bounds bounds, Transform transform)
    {
        Encapsulate(ref bounds, transform, false, null, Vector3.Zero);
        return bounds;
    }

    /// <summary>
    /// A zero-size box at the transform's position (<paramref name="fromPosition"/>) or at the world
    /// origin, grown around every valid renderer of the active hierarchy.
    /// </summary>
    public static Bounds CalculateRecursively(out Bounds bounds, Transform transform, bool fromPosition = false)
    {
        bounds = new Bounds(fromPosition ? transform.Position : Vector3.Zero, Vector3.Zero);
        Encapsulate(ref bounds, transform, false, null, Vector3.Zero);
        return bounds;
    }

    /// <summary>
    /// As above with only the renderers whose layer is in <paramref name="layerMask"/>; without
    /// <paramref name="fromPosition"/> each renderer box is taken relative to the transform's position.
    /// </summary>
    public static Bounds CalculateRecursively(out Bounds bounds, Transform transform, int layerMask, bool fromPosition = false)
    {
        bounds = new Bounds(fromPosition ? transform.Position : Vector3.Zero, Vector3.Zero);
        Encapsulate(ref bounds, transform, false, layerMask, fromPosition ? Vector3.Zero : -transform.Position);
        return bounds;
    }

    /// <summary>A world box expressed in the transform's local space.</summary>
    public static Bounds TransformBounds(Bounds worldBounds, Transform transform)
    {
        Vector3 center = transform.InverseTransformPoint(worldBounds.Center);
        Vector3 size = 2f * transform.InverseTransformVector(Vector3.Transform(worldBounds.Extents, transform.Rotation));
        return new Bounds(center, size);
    }

    /// <summary>Enabled, not a particle or trail renderer, and on an object without a 3D text mesh or a trail renderer.</summary>
    public static bool TestValidRendererTypesForBoundCalculation(Renderer renderer) =>
        renderer.Enabled
        && renderer is not ParticleSystemRenderer
        && renderer is not TrailRenderer
        && renderer.GetComponent<TextMesh>() == null
        && renderer.GetComponent<TrailRenderer>() == null;

    private static void Encapsulate(ref Bounds bounds, Transform transform, bool includeInactive, int? layerMask, Vector3 shift)
    {
        transform.GetComponentsInChildren(includeInactive, RendererScratch);
        try
        {
            foreach (Renderer renderer in RendererScratch)
            {
                if (!TestValidRendererTypesForBoundCalculation(renderer)
                    || (layerMask.HasValue && !Includes(layerMask.Value, renderer.SceneObject.Layer)))
                {
                    continue;
                }

                Bounds box = renderer.Bounds;
                box.Center += shift;
                bounds.Encapsulate(box);
            }
        }
        finally
        {
            RendererScratch.Clear();
        }
    }
}
