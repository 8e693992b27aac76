using System.Numerics;

namespace Tessaro.Engine;

/// <summary>
/// Sits on a scroll view's content and makes its children an endless list: children that scroll more
/// than half the list away from the panel's centre jump to the other end. With culling, children outside
/// the panel are deactivated.
/// </summary>
public sealed class WrapContent : Behaviour
{
    private ScrollView? _scrollView;

    /// <summary>Distance between neighbouring children along the scroll axis, in units.</summary>
    public int ItemSize { get; set; } = 100;

    public bool CullContent { get; set; } = true;

    protected internal override void Start() => _scrollView = Transform.Parent is { } parent ? parent.SceneObject.GetComponentInParent<ScrollView>() : null;

    protected internal override void LateUpdate()
    {
        if (_scrollView != null && ItemSize > 0)
        {
            Wrap();
        }
    }

    /// <summary>Moves the children that left the list's span to its other end.</summary>
    public void Wrap()
    {
        ScrollView view = _scrollView!;
        Panel? panel = view.Panel;
        if (panel == null)
        {
            return;
        }

        bool horizontal = view.CanMoveHorizontally && !view.CanMoveVertically;
        int count = Transform.ChildCount;
        float extent = ItemSize * count * 0.5f;
        Vector4 clip = panel!.FinalClipRegion;
        Vector3 centre = Transform.InverseTransformPoint(panel.Transform.TransformPoint(new Vector3(clip.X, clip.Y, 0)));
        float halfView = (horizontal ? clip.Z : clip.W) / 2f;
        for (int i = 0; i < count; i++)
        {
            Transform child = Transform.GetChild(i);
            Vector3 p = child.LocalPosition;
            float distance = horizontal ? p.X - centre.X : p.Y - centre.Y;
            if (distance < -extent || distance > extent)
            {
                float shift = distance < 0 ? extent * 2f : -extent * 2f;
                child.LocalPosition = horizontal ? p with { X = p.X + shift } : p with { Y = p.Y + shift };
                distance += shift;
            }

            if (CullContent)
            {
                bool visible = MathF.Abs(distance) < halfView + ItemSize;
                if (child.SceneObject.ActiveSelf != visible)
                {
                    child.SceneObject.SetActive(visible);
                }
            }
        }
    }
}
