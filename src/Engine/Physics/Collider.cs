namespace Tessaro.Engine;

/// <summary>A shape that ray casts and touches can hit. Disabled colliders are not hit.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>The collider's box in world space.</summary>
    public abstract Bounds Bounds { get; }
}
