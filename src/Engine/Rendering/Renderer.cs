using System.Numerics;

namespace Tessaro.Engine;

/// <summary>
/// Something drawn for a scene object. The desktop host draws only the widget toolkit, so a renderer
/// here carries its box and its enabled flag: <see cref="LocalBounds"/> is set by whoever builds the
/// object (a unit box around the object's origin by default) and <see cref="Bounds"/> is that box in
/// the world, through the object's transform.
/// </summary>
public class Renderer : Behaviour
{
    public Bounds LocalBounds { get; set; } = new(Vector3.Zero, Vector3.One);

    /// <summary>The world-space box around the local box as placed by the transform.</summary>
    public Bounds Bounds => LocalBounds.TransformedBy(Transform.LocalToWorldMatrix);
}
