using System.Numerics;
using Tessaro.Engine;

namespace Framework.Helpers;

public static partial class EngineHelper
{
    /// <summary>Moves the parent to the average world position of its direct children; they stay where they are.</summary>
    public static void CenterOnChildren(Transform parent)
    {
        if (parent.ChildCount == 0)
        {
            return;
        }

        List<Transform> children = DetachChildren(parent);
        Vector3 sum = Vector3.Zero;
        foreach (Transform child in children)
        {
            sum += child.Position;
        }

        parent.Position = sum / children.Count;
        Reattach(children, parent);
    }

    /// <summary>Moves the parent to the centre of its rendered bounds; its children stay where they are.</summary>
    public static void CenterOnVisibleChildrenBounds(Transform parent, bool includeInactive)
    {
        if (parent.ChildCount == 0)
        {
            return;
        }

        Bounds bounds = CalculateBoundsRecursively(parent, includeInactive);
        List<Transform> children = DetachChildren(parent);
        parent.Position = bounds.Center;
        Reattach(children, parent);
    }

    /// <summary>Shifts the children vertically so that the vertical centre of the parent's bounds lies at the parent's height.</summary>
    public static void CenterOnBound(Transform parent)
    {
        if (parent.ChildCount != 0)
        {
            Bounds bounds = CalculateBoundsRecursively(parent);
            ShiftChildrenToHeight(parent, bounds.Center.Y);
        }
    }

    /// <summary>Shifts the children vertically so that the bottom of the parent's bounds lies at the parent's height.</summary>
    public static void CenterOnLowermostBound(Transform parent)
    {
        if (parent.ChildCount != 0)
        {
            Bounds bounds = CalculateBoundsRecursively(parent);
            ShiftChildrenToHeight(parent, bounds.Center.Y - bounds.Extents.Y);
        }
    }

    /// <summary>Resets every direct child's local placement while that child's own children keep their world placement.</summary>
    public static void ResetToChildren(Transform parent)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            Transform child = parent.GetChild(i);
            List<Transform> grandChildren = DetachChildren(child);
            Reset(child);
            Reattach(grandChildren, child);
        }
    }

    /// <summary>
    /// Moves the parent to <paramref name="height"/> without its children, then back to where it was,
    /// which carries the children by the difference.
    /// </summary>
    private static void ShiftChildrenToHeight(Transform parent, float height)
    {
        Vector3 remembered = parent.Position;
        List<Transform> children = DetachChildren(parent);
        parent.Position = new Vector3(remembered.X, height, remembered.Z);
        Reattach(children, parent);
        parent.Position = remembered;
    }

    private static List<Transform> DetachChildren(Transform parent)
    {
        var children = new List<Transform>(parent.ChildCount);
        for (int i = 0; i < parent.ChildCount; i++)
        {
            children.Add(parent.GetChild(i));
        }

        foreach (Transform child in children)
        {
            child.SetParent(null, true);
        }

        return children;
    }

    private static void Reattach(List<Transform> children, Transform parent)
    {
        foreach (Transform child in children)
        {
            child.SetParent(parent, true);
        }
    }
}
