using System.Numerics;
using Tessaro.Engine;

/// <summary>
/// A two-finger pinch tracker to poll: whether a pinch is going on, how far the fingers spread or closed
/// since their presses began (a pixel difference and a ratio), the change since the last frame, the phase,
/// and what lies under the point between the fingers. It reads the gesture handler's first two finger
/// states; the handler updates it once a frame.
/// </summary>
public static class Pinch
{
    private const float SmallestStartDistance = 1e-4f;

    private static TouchPhase phase = TouchPhase.Ended;
    private static bool active;
    private static float pinchDelay = 0.1f;
    private static float distance;
    private static float ratio = 1f;
    private static float lastDistance;
    private static float lastRatio = 1f;
    private static bool warnedNoCamera;

    public static bool IsPinching() => active;

    public static float GetPinchDistance() => distance;

    public static float GetPinchDistanceDelta() => distance - lastDistance;

    public static float GetPinchRatio() => ratio;

    public static float GetPinchRatioDelta() => ratio - lastRatio;

    public static TouchPhase GetPinchPhase() => phase;

    public static void SetPinchDelay(float _pinchDelay) => pinchDelay = _pinchDelay;

    public static bool GetPinchRayHit3D(ref RaycastHit hit, int[]? layersToIgnore) => Raycast3D(ref hit, layersToIgnore);

    public static bool GetPinchRayHit2D(ref RaycastHit2D hit, int[]? layersToIgnore) => Raycast2D(ref hit, layersToIgnore);

    public static void Update()
    {
        List<TouchInstance> fingers = TouchHandler.Inputs();
        if (fingers.Count == 2)
        {
            active = fingers[0].totalPressTime > pinchDelay && fingers[1].totalPressTime > pinchDelay;
        }
        else
        {
            phase = TouchPhase.Ended;
            active = false;
        }

        if (!active)
        {
            lastDistance = distance = 0f;
            lastRatio = ratio = 1f;
            return;
        }

        float now = Vector2.Distance(fingers[0].position, fingers[1].position);
        float start = Vector2.Distance(fingers[0].startPos, fingers[1].startPos);
        lastDistance = distance;
        distance = now - start;
        lastRatio = ratio;
        // Presses that began at one point have no start distance to compare with: the ratio stays 1.
        ratio = start < SmallestStartDistance ? lastRatio : now / start;

        if (phase == TouchPhase.Ended)
        {
            phase = TouchPhase.Began;
        }
        else
        {
            float threshold = TouchHandler.Instance?.dragThreshold ?? 0.5f;
            phase = MathF.Abs(GetPinchDistanceDelta()) > threshold ? TouchPhase.Moved : TouchPhase.Stationary;
        }
    }

    /// <summary>The main camera's ray through the midpoint of the pinch; false without a pinch (or a main camera).</summary>
    public static bool Raycast3D(ref RaycastHit hit, int[]? layerMask)
    {
        hit = default;
        List<TouchInstance> fingers = TouchHandler.Inputs();
        if (!active || fingers.Count < 2)
        {
            return false;
        }

        Vector2 mid = (fingers[0].position + fingers[1].position) / 2f;
        return MainCameraRay(new Vector3(mid, 0f), out Ray ray) &&
            Physics.Raycast(ray, out hit, float.PositiveInfinity, ~Bits(layerMask), QueryTriggerInteraction.Ignore);
    }

    /// <summary>The 2D point query at the midpoint's world point; false without a pinch (or a main camera).</summary>
    public static bool Raycast2D(ref RaycastHit2D hit, int[]? layerMask)
    {
        hit = default;
        List<TouchInstance> fingers = TouchHandler.Inputs();
        if (!active || fingers.Count < 2 || Camera.Main is not { } camera)
        {
            if (active)
            {
                MainCameraRay(Vector3.Zero, out _);
            }

            return false;
        }

        Vector2 mid = (fingers[0].position + fingers[1].position) / 2f;
        Vector3 world = camera.ScreenToWorldPoint(new Vector3(mid, 0f));
        hit = Physics2DQueries.PointHit(new Vector2(world.X, world.Y), ~Bits(layerMask));
        return hit.Collider != null;
    }

    /// <summary>The main camera's ray through <paramref name="screenPoint"/>; without a main camera false, with one warning.</summary>
    internal static bool MainCameraRay(Vector3 screenPoint, out Ray ray)
    {
        if (Camera.Main is { } camera)
        {
            ray = camera.ScreenPointToRay(screenPoint);
            return true;
        }

        ray = default;
        if (!warnedNoCamera)
        {
            warnedNoCamera = true;
            EngineLog.Log(LogType.Warning, "Touch ray queries need a main camera: nothing is hit.");
        }

        return false;
    }

    internal static void ResetForTests()
    {
        phase = TouchPhase.Ended;
        active = false;
        pinchDelay = 0.1f;
        distance = lastDistance = 0f;
        ratio = lastRatio = 1f;
        warnedNoCamera = false;
    }

    private static int Bits(int[]? layers)
    {
        int bits = 0;
        if (layers is not null)
        {
            foreach (int layer in layers)
            {
                bits |= 1 << (layer & 31);
            }
        }

        return bits;
    }
}
