namespace Tessaro.Engine;

/// <summary>The built-in shapes a <see cref="MeshRenderer"/> draws.</summary>
public enum PrimitiveType
{
    Cube,
    Sphere,

    /// <summary>A flat unit square facing the camera along Z.</summary>
    Quad,
}

/// <summary>
/// Draws a built-in shape (a unit cube, or a sphere of diameter 1) at its object's transform, in one
/// colour. Cameras draw the live renderers whose object's layer their culling mask selects.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private static readonly List<MeshRenderer> LiveRenderers = new();

    public PrimitiveType Primitive { get; set; }

    public Color32 Color { get; set; } = new(255, 255, 255, 255);

    /// <summary>The enabled renderers of active objects, in the order they became live.</summary>
    public static IReadOnlyList<MeshRenderer> All => LiveRenderers;

    /// <summary>A new object named after the shape, carrying a renderer of it and a box collider around it.</summary>
    public static SceneObject CreatePrimitive(PrimitiveType primitive)
    {
        var sceneObject = new SceneObject(primitive.ToString());
        sceneObject.AddComponent<MeshRenderer>().Primitive = primitive;
        sceneObject.AddComponent<BoxCollider>().Size = primitive == PrimitiveType.Quad ? new System.Numerics.Vector3(1, 1, 0) : System.Numerics.Vector3.One;
        return sceneObject;
    }

    protected internal override void OnEnable() => LiveRenderers.Add(this);

    protected internal override void OnDisable() => LiveRenderers.Remove(this);

    internal static void ResetForTests() => LiveRenderers.Clear();
}
