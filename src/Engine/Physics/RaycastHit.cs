using System.Numerics;

namespace Tessaro.Engine;

/// <summary>One hit of a ray cast: what was hit, where and how far along the ray. Every field is settable.</summary>
public struct RaycastHit
{
    /// <summary>The collider hit; none for a hit that has no collider (or whose collider was destroyed).</summary>
    public Collider? Collider { get; set; }

    public float Distance { get; set; }

    public Vector3 Point { get; set; }

    public Vector3 Normal { get; set; }

    public readonly Transform? Transform => Collider == null ? null : Collider!.Transform;
}
