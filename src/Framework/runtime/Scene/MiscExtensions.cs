using Tessaro.Engine;

namespace Framework.Helpers;

public static class MiscExtensions
{
    /// <summary>
    /// Gives <paramref name="toSet"/> the placement of <paramref name="from"/>: local position and rotation in
    /// <see cref="Space.Self"/>, world position and rotation otherwise; the local scale in both cases.
    /// </summary>
    public static void CopyCoordinates(this Transform toSet, Transform from, Space space)
    {
        if (space == Space.Self)
        {
            toSet.LocalPosition = from.LocalPosition;
            toSet.LocalRotation = from.LocalRotation;
        }
        else
        {
            toSet.Position = from.Position;
            toSet.Rotation = from.Rotation;
        }

        toSet.LocalScale = from.LocalScale;
    }
}
