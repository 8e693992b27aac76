using System.Numerics;
using QuilWin;
using Tessaro.Engine;

namespace Framework.UI;

/// <summary>
/// Keeps its UI object over a 3D object of the scene: each frame the target's position is projected through
/// a camera and the object moved to the matching place in the UI's layout, directly or through a spring.
/// </summary>
public class Track3DObject : Behaviour
{
    // Where the object is parked while there is nothing to follow.
    private static readonly Vector3 ParkedPosition = new(0, 100, 0);
    // With smoothing, the object stays within this fraction of the layout width from the centre.
    private const float DampedLimit = 0.45f;

    public Transform? Target;
    public Vector3 offset;
    public QLWElement? Container;
    public Camera? CameraTarget;
    public float damp;
    public Vector3 Velocity;
    public bool autoChangeCamera;
    public Vector2 screenLimit = Vector2.One;
    public bool onlyDisplayWhenOutOfScreen;
    private Transform? tr;

    protected internal override void Awake() => tr = Transform;

    protected internal override void Update()
    {
        if (!TryView(out Vector3 v, out Vector2 size))
        {
            return;
        }
        if (damp != 0)
        {
            var goal = new Vector3(size.X * Math.Clamp(v.X, -DampedLimit, DampedLimit), v.Y * size.Y, 0);
            tr!.LocalPosition = Smoothing.SmoothDamp(tr.LocalPosition, goal, ref Velocity, damp, EngineTime.DeltaTime);
        }
        else
        {
            tr!.LocalPosition = new Vector3(v.X * size.X, v.Y * size.Y, 0);
        }
    }

    /// <summary>Places the object at once, without smoothing, limits or checks of the target.</summary>
    public void HardUpdate()
    {
        if (tr == null || CameraTarget == null || Target == null)
        {
            return;
        }
        Vector3 v = View(CameraTarget, Target);
        Vector2 size = LayoutSize();
        tr.LocalPosition = new Vector3(v.X * size.X, v.Y * size.Y, 0);
    }

    /// <summary>The limited variant: the object stays within <see cref="screenLimit"/> and may show <see cref="Container"/> only off screen.</summary>
    public void UpdateTest()
    {
        if (!TryView(out Vector3 v, out Vector2 size))
        {
            return;
        }
        if (onlyDisplayWhenOutOfScreen && Container != null)
        {
            Container.Visible = MathF.Abs(v.X) >= screenLimit.X;
        }
        if (damp != 0)
        {
            var goal = new Vector3(size.X * Math.Clamp(v.X, -DampedLimit, DampedLimit), v.Y * size.Y, 0);
            Smoothing.SmoothDamp(tr!.LocalPosition, goal, ref Velocity, damp, EngineTime.DeltaTime);
        }
        float limitX = size.X * screenLimit.X, limitY = size.Y * screenLimit.Y;
        tr!.LocalPosition = new Vector3(Math.Clamp(v.X * size.X, -limitX, limitX), Math.Clamp(v.Y * size.Y, -limitY, limitY), 0);
    }

    // The target's offset from the view centre and the layout size; false when the frame has nothing to do
    // (the object is parked when the target or the main camera is missing, and left alone without a camera).
    private bool TryView(out Vector3 v, out Vector2 size)
    {
        v = default;
        size = default;
        if (tr == null)
        {
            return false;
        }
        if (Target == null || Camera.Main == null)
        {
            tr.LocalPosition = ParkedPosition;
            return false;
        }
        if (autoChangeCamera)
        {
            CameraTarget = Camera.Main;
        }
        if (CameraTarget == null)
        {
            return false;
        }
        v = View(CameraTarget, Target);
        size = LayoutSize();
        return true;
    }

    private Vector3 View(Camera camera, Transform target) =>
        camera.WorldToViewportPoint(target.Position + offset) - new Vector3(0.5f, 0.5f, 0);

    private static Vector2 LayoutSize() => QLWWindowManager.Instance?.LayoutSize ?? Vector2.Zero;
}
