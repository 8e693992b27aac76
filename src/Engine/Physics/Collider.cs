namespace Tessaro.Engine;

/// <summary>A shape that ray casts and touches can hit. Disabled colliders are not hit.</summary>
public abstract class Collider : Behaviour
{
    private static readonly List<Collider> LiveColliders = new();

    /// <summary>The collider's box in world space.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The enabled colliders of active objects, for scene ray casts.</summary>
    internal static List<Collider> InScene => LiveColliders;

    protected internal override void OnEnable() => LiveColliders.Add(this);

    protected internal override void OnDisable() => LiveColliders.Remove(this);

    internal static void ResetForTests() => LiveColliders.Clear();
}
