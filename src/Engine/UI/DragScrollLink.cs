using System.Numerics;

namespace Tessaro.Engine;

/// <summary>Hands presses, drags and the mouse wheel on its object's collider to a scroll view (none: it hands nothing on).</summary>
public sealed class DragScrollLink : Behaviour, IPressHandler, IDragHandler, IScrollHandler
{
    public ScrollView? ScrollView { get; set; }

    public void OnPress(bool pressed)
    {
        if (ScrollView != null && ScrollView!.IsActiveAndEnabled)
        {
            ScrollView.Press(pressed);
        }
    }

    public void OnDragStart()
    {
    }

    public void OnDrag(Vector2 delta)
    {
        if (ScrollView != null && ScrollView!.IsActiveAndEnabled)
        {
            ScrollView.Drag(delta);
        }
    }

    public void OnDragEnd()
    {
    }

    public void OnScroll(float delta)
    {
        if (ScrollView != null && ScrollView!.IsActiveAndEnabled)
        {
            ScrollView.Scroll(delta);
        }
    }
}
