using System.Numerics;

namespace Tessaro.Engine;

/// <summary>A box-shaped collider, centred at <see cref="Center"/> in the object's own space.</summary>
public class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    public override Bounds Bounds => new Bounds(Center, Size).TransformedBy(Transform.LocalToWorldMatrix);
}
