namespace Tessaro.Engine;

/// <summary>
/// The camera of the 3D scene: where the scene is seen from (its object's transform) and the shape of
/// the view. The desktop host draws no 3D scene; the camera is there so that the framework can hand it
/// on and games can read and set its view.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> Cameras = new();

    /// <summary>The vertical field of view, in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Draw order among cameras: lower first.</summary>
    public float Depth { get; set; }

    /// <summary>The first enabled camera on an active object, or none.</summary>
    public static Camera? Main => Cameras.Count > 0 ? Cameras[0] : null;

    protected internal override void OnEnable()
    {
        if (!Cameras.Contains(this))
        {
            Cameras.Add(this);
        }
    }

    protected internal override void OnDisable() => Cameras.Remove(this);

    internal static void ResetForTests() => Cameras.Clear();
}
