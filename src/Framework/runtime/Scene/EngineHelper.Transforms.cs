using System.Numerics;
using Tessaro.Engine;

namespace Framework.Helpers;

public static partial class EngineHelper
{
    /// <summary>Local position zero, local rotation identity, local scale one.</summary>
    public static void Reset(Transform transform) => Reset(transform, true, true);

    public static void Reset(Transform transform, bool resetScale) => Reset(transform, true, resetScale);

    /// <summary>Local position zero; the local rotation and scale only when asked.</summary>
    public static void Reset(Transform transform, bool resetRotation, bool resetScale)
    {
        transform.LocalPosition = Vector3.Zero;
        if (resetRotation)
        {
            transform.LocalRotation = Quaternion.Identity;
        }

        if (resetScale)
        {
            transform.LocalScale = Vector3.One;
        }
    }

    /// <summary>Gives <paramref name="to"/> the world position and rotation of <paramref name="from"/>, and its parent when asked.</summary>
    public static void Copy(Transform? from, Transform? to, bool applyParent)
    {
        if (from == null || to == null)
        {
            return;
        }

        if (applyParent)
        {
            to!.SetParent(from!.Parent, true);
        }

        to!.Position = from!.Position;
        to.Rotation = from.Rotation;
    }

    /// <summary>Moves the transform so that the point now at <paramref name="childPosition"/> lands on <paramref name="targetPosition"/>.</summary>
    public static void SetPositionFromChildPos(Transform transform, Vector3 childPosition, Vector3 targetPosition) =>
        transform.Position = targetPosition + (transform.Position - childPosition);

    /// <summary>
    /// Limits the rotation around the x axis to [<paramref name="minimum"/>, <paramref name="maximum"/>]
    /// degrees. The result keeps y and z divided by w and is not normalised.
    /// </summary>
    public static Quaternion ClampRotationAroundXAxis(Quaternion q, float minimum, float maximum)
    {
        q.X /= q.W;
        q.Y /= q.W;
        q.Z /= q.W;
        q.W = 1f;
        float angle = 114.59156f * MathF.Atan(q.X);
        angle = angle < minimum ? minimum : angle > maximum ? maximum : angle;
        q.X = MathF.Tan(0.008726646f * angle);
        return q;
    }
}
