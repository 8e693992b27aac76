using System.Numerics;

namespace Tessaro.Engine;

/// <summary>
/// Finds the topmost enabled box collider under a point of a UI root: the one in the panel of highest
/// depth, then on the widget of highest depth, then nearest the camera (lowest z), then drawn last.
/// Colliders outside the clip region of a clipping panel above them are not hit. Allocates nothing.
/// </summary>
internal static class UIRaycaster
{
    private static BoxCollider? _best;
    private static (int Panel, int Widget, float Z) _bestKey;

    public static BoxCollider? Cast(UIRoot root, Vector3 worldPoint)
    {
        _best = null;
        Visit(root.Transform, worldPoint, int.MinValue, int.MinValue);
        BoxCollider? best = _best;
        _best = null;
        return best;
    }

    private static void Visit(Transform transform, Vector3 point, int panelDepth, int widgetDepth)
    {
        SceneObject obj = transform.SceneObject;
        if (!obj.ActiveSelf)
        {
            return;
        }

        List<Component> components = obj.Components;
        BoxCollider? collider = null;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Panel panel when panel.Enabled:
                    panelDepth = panel.Depth;
                    if (panel.HasClipping && !panel.IsVisible(point))
                    {
                        return;
                    }

                    break;
                case Widget widget when widget.Enabled:
                    widgetDepth = widget.Depth;
                    break;
                case BoxCollider box when box.Enabled && !box.IsDestroyed:
                    collider ??= box;
                    break;
            }
        }

        if (collider is not null && collider.Contains(point))
        {
            var key = (panelDepth, widgetDepth, collider.Transform.Position.Z);
            if (_best is null || Beats(key, _bestKey))
            {
                _best = collider;
                _bestKey = key;
            }
        }

        List<Transform> children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Visit(children[i], point, panelDepth, widgetDepth);
        }
    }

    /// <summary>Ties go to the later collider, which is drawn above.</summary>
    private static bool Beats((int Panel, int Widget, float Z) a, (int Panel, int Widget, float Z) b)
    {
        if (a.Panel != b.Panel)
        {
            return a.Panel > b.Panel;
        }

        if (a.Widget != b.Widget)
        {
            return a.Widget > b.Widget;
        }

        return a.Z <= b.Z;
    }
}
