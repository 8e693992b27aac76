namespace Tessaro.Engine;

/// <summary>
/// A 3D camera of the scene. The desktop host draws only the widget toolkit, so a camera here carries
/// what the framework reads and sets on it: its depth (cameras draw in depth order), its clip planes
/// and its target. <see cref="Main"/> is the first live camera tagged "MainCamera".
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> Cameras = new();

    public float Depth { get; set; }

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Where the camera draws; none: the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public Color32 BackgroundColor { get; set; } = new(31, 33, 41, 255);

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Whether it projects orthographically (<see cref="OrthographicSize"/> is then half the view's height).</summary>
    public bool Orthographic { get; set; }

    public float OrthographicSize { get; set; } = 5f;

    /// <summary>The layers whose objects it draws; every layer by default. The UI is drawn when it selects <see cref="LayerMask.UI"/>.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>How many times it has drawn into its target.</summary>
    public int RenderCount { get; private set; }

    /// <summary>The ray from the camera through a screen point (pixels, y from the bottom).</summary>
    public Ray ScreenPointToRay(System.Numerics.Vector3 screenPoint)
    {
        float width = System.Math.Max(1, EngineScreen.Width), height = System.Math.Max(1, EngineScreen.Height);
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float x = (screenPoint.X / width * 2f - 1f) * tan * width / height;
        float y = (screenPoint.Y / height * 2f - 1f) * tan;
        var local = new System.Numerics.Vector3(x, y, 1f);
        return new Ray(Transform.Position, System.Numerics.Vector3.Transform(local, Transform.Rotation));
    }

    /// <summary>
    /// The viewport point of a world point: x and y from 0 to 1 across the view (y up), z the distance in
    /// front of the camera. The inverse of <see cref="ScreenPointToRay"/>'s projection.
    /// </summary>
    public System.Numerics.Vector3 WorldToViewportPoint(System.Numerics.Vector3 world)
    {
        float width = System.Math.Max(1, EngineScreen.Width), height = System.Math.Max(1, EngineScreen.Height);
        System.Numerics.Vector3 local = System.Numerics.Vector3.Transform(world - Transform.Position, System.Numerics.Quaternion.Inverse(Transform.Rotation));
        if (Orthographic)
        {
            float halfHeight = OrthographicSize, halfWidth = OrthographicSize * width / height;
            return new System.Numerics.Vector3(local.X / halfWidth * 0.5f + 0.5f, local.Y / halfHeight * 0.5f + 0.5f, local.Z);
        }
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float depth = local.Z == 0 ? float.Epsilon : local.Z;
        float x = local.X / depth / (tan * width / height);
        float y = local.Y / depth / tan;
        return new System.Numerics.Vector3((x + 1f) * 0.5f, (y + 1f) * 0.5f, local.Z);
    }

    /// <summary>The world point at <paramref name="screenPoint"/>'s z (distance from the camera) along its screen ray.</summary>
    public System.Numerics.Vector3 ScreenToWorldPoint(System.Numerics.Vector3 screenPoint) =>
        ScreenPointToRay(screenPoint).GetPoint(screenPoint.Z);

    /// <summary>
    /// Draws what the camera sees into its target now, then runs the image effects on its object in
    /// order. The desktop host draws the shapes of the layers it selects and, when it selects the UI
    /// layer, the frame's UI drawing; headless, the target is cleared to the background colour. The
    /// render callbacks of its object run just before and just after. Nothing happens without a target.
    /// </summary>
    public void Render()
    {
        if (TargetTexture is not { } target)
        {
            return;
        }

        var callbacks = new List<ICameraRenderCallbacks>();
        foreach (Component component in SceneObject.Components)
        {
            if (component is ICameraRenderCallbacks callback)
            {
                callbacks.Add(callback);
            }
        }

        foreach (ICameraRenderCallbacks callback in callbacks)
        {
            callback.OnPreRender();
        }

        try
        {
            if (CameraRendering.Renderer is { } renderer)
            {
                renderer.Render(this, target);
            }
            else
            {
                Array.Fill(target.Pixels, BackgroundColor);
            }

            RenderCount++;
            target.Rendered();
        }
        finally
        {
            foreach (ICameraRenderCallbacks callback in callbacks)
            {
                callback.OnPostRender();
            }
        }

        foreach (Component component in SceneObject.Components)
        {
            if (component is IImageEffect effect and Behaviour { IsActiveAndEnabled: true })
            {
                effect.OnRenderImage(target, target);
            }
        }
    }

    /// <summary>The live cameras, in the order they became live.</summary>
    public static IReadOnlyList<Camera> AllCameras => Cameras;

    public static Camera? Main
    {
        get
        {
            for (int i = 0; i < Cameras.Count; i++)
            {
                if (Cameras[i].SceneObject.Tag == MainCameraTag)
                {
                    return Cameras[i];
                }
            }

            return null;
        }
    }

    protected internal override void OnEnable() => Cameras.Add(this);

    protected internal override void OnDisable() => Cameras.Remove(this);

    /// <summary>Raised for each enabled camera before the frame's drawing, in the order the cameras became live.</summary>
    public static event Action<Camera>? PreRender;

    /// <summary>Raised for each enabled camera after the frame's drawing, in the same order.</summary>
    public static event Action<Camera>? PostRender;

    /// <summary>Tells the subscribers that every enabled camera is about to draw the frame, or has drawn it.</summary>
    internal static void NotifyFrameRendering(bool drawn)
    {
        Action<Camera>? handlers = drawn ? PostRender : PreRender;
        if (handlers == null)
        {
            return;
        }
        for (int i = 0; i < Cameras.Count; i++)
        {
            Camera camera = Cameras[i];
            if (camera.IsActiveAndEnabled)
            {
                EngineLog.Guarded(handlers, camera, camera);
            }
        }
    }

    internal static void ResetForTests()
    {
        Cameras.Clear();
        PreRender = null;
        PostRender = null;
    }
}
