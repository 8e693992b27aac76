using System.Numerics;

namespace Tessaro.Engine;

/// <summary>
/// Finds the topmost enabled box collider under a point of a UI root, in the order the drawing pass
/// draws (<see cref="UIDrawList"/>): the panel of highest depth, between panels of equal depth the later
/// one in the tree, then the widget of highest depth within that panel, then the later in the tree.
/// Colliders outside the clip region of a clipping panel above them are not hit. Allocates nothing.
/// </summary>
internal static class UIRaycaster
{
    private static BoxCollider? _best;
    private static (int Panel, int PanelOrder, int Widget) _bestKey;
    private static int _panels;

    public static BoxCollider? Cast(UIRoot root, Vector3 worldPoint)
    {
        _best = null;
        _panels = 0;
        Visit(root.Transform, worldPoint, int.MinValue, 0, int.MinValue);
        BoxCollider? best = _best;
        _best = null;
        return best;
    }

    private static void Visit(Transform transform, Vector3 point, int panelDepth, int panelOrder, int widgetDepth)
    {
        SceneObject obj = transform.SceneObject;
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        List<Component> components = obj.Components;
        BoxCollider? collider = null;
        Panel? ownPanel = null;
        int ownWidget = int.MinValue;
        bool hasWidget = false;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Panel panel when panel.Enabled:
                    ownPanel ??= panel;
                    break;
                case Widget widget when widget.Enabled && !hasWidget:
                    ownWidget = widget.Depth;
                    hasWidget = true;
                    break;
                case BoxCollider box when box.Enabled && !box.IsDestroyed:
                    collider ??= box;
                    break;
            }
        }

        if (ownPanel is not null)
        {
            if (ownPanel.HasClipping && !ownPanel.IsVisible(point))
            {
                return;
            }

            // A panel starts its own order: its widgets are ordered among themselves only.
            panelDepth = ownPanel.Depth;
            panelOrder = ++_panels;
            widgetDepth = int.MinValue;
        }

        if (hasWidget)
        {
            widgetDepth = ownWidget;
        }

        if (collider is not null && collider.Contains(point))
        {
            var key = (panelDepth, panelOrder, widgetDepth);
            if (_best is null || Beats(key, _bestKey))
            {
                _best = collider;
                _bestKey = key;
            }
        }

        List<Transform> children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Visit(children[i], point, panelDepth, panelOrder, widgetDepth);
        }
    }

    /// <summary>Full ties go to the later collider in the tree, which is drawn above.</summary>
    private static bool Beats((int Panel, int PanelOrder, int Widget) a, (int Panel, int PanelOrder, int Widget) b)
    {
        if (a.Panel != b.Panel)
        {
            return a.Panel > b.Panel;
        }

        if (a.PanelOrder != b.PanelOrder)
        {
            return a.PanelOrder > b.PanelOrder;
        }

        return a.Widget >= b.Widget;
    }
}
